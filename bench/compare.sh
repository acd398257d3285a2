#!/usr/bin/env bash
# Runs the same benchmarks against an earlier commit and against the working tree, one after the other on this
# machine, and prints both summaries. The benchmark sources of the working tree are used on both sides, so a
# benchmark compared this way must build against the earlier commit too.
#
#   bench/compare.sh BASE FILTER [BenchmarkDotNet options...]
#   bench/compare.sh HEAD~3 '*ScrollView*' --job short
#   bench/compare.sh HEAD~3 '*ScrollView* *FormOpen*' --job short     (several patterns, separated by spaces)
set -euo pipefail
if [ $# -lt 2 ]; then
  echo "usage: bench/compare.sh BASE FILTER [BenchmarkDotNet options...]" >&2
  exit 2
fi
base=$1
filter=$2
shift 2
read -r -a patterns <<<"$filter"

root=$(git rev-parse --show-toplevel)
base_commit=$(git -C "$root" rev-parse --verify "$base^{commit}")
work=$(mktemp -d)
cleanup() {
  git -C "$root" worktree remove --force "$work/base" >/dev/null 2>&1 || true
  rm -rf "$work"
}
trap cleanup EXIT

git -C "$root" worktree add --detach "$work/base" "$base_commit" >/dev/null
rm -rf "$work/base/bench"
mkdir -p "$work/base/bench"
(cd "$root/bench" && tar --exclude=bin --exclude=obj --exclude=BenchmarkDotNet.Artifacts -cf - .) | (cd "$work/base/bench" && tar -xf -)

run() {
  local side=$1 tree=$2
  shift 2
  echo "== $side: $(git -C "$tree" log -1 --format='%h %s')$([ "$side" = head ] && echo ' + working tree changes')"
  # BenchmarkDotNet looks for the project below the current directory, so each side runs from its own tree.
  (cd "$tree" && dotnet run -c Release --project bench/Vantorel.Benchmarks -- \
    --filter "${patterns[@]}" --artifacts "$work/$side" --exporters github "$@") >"$work/$side.log" 2>&1 \
    || { tail -40 "$work/$side.log"; echo "compare: the $side run failed" >&2; exit 1; }
}

run base "$work/base" "$@"
run head "$root" "$@"

for side in base head; do
  echo
  echo "## $side"
  for report in "$work/$side"/results/*-report-github.md; do
    [ -e "$report" ] || continue
    sed -n '/^|/p' "$report"
  done
done
