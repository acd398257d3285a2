#!/usr/bin/env bash
# Start-up benchmark: the time from spawning a process to its first drawn frame, for a bare raylib window of the
# game's size (bench/Vantorel.HelloWindow, spawn to exit) and for the game (spawn to its "First home frame" log line).
# Both are built in Release first. Without a display the whole run goes under one virtual display.
#
#   bench/startup/run.sh [RUNS]            (default 7 runs of each)
#   STARTUP_ROOT=/tmp/base bench/startup/run.sh    time the game of another checkout with this script
#   STARTUP_GAME=path/to/Vantorel.App bench/startup/run.sh    time a game already built
set -euo pipefail
runs=${1:-7}
here=$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)
root=${STARTUP_ROOT:-$(cd "$here/../.." && pwd)}

if [ -z "${DISPLAY:-}" ] && [ -z "${WAYLAND_DISPLAY:-}" ]; then
  export LIBGL_ALWAYS_SOFTWARE=1
  exec xvfb-run -a -s "-screen 0 1280x1024x24" "$0" "$@"
fi

# Both are published as a player gets them (the game's project settings decide ahead-of-time compilation).
out=$(mktemp -d)
trap 'rm -rf "$out"' EXIT
dotnet publish "$here/../Vantorel.HelloWindow" -c Release -o "$out/hello" -v q -nologo >/dev/null
dotnet publish "$root/src/Vantorel.App" -c Release -o "$out/game" -v q -nologo >/dev/null
hello=$out/hello/Vantorel.HelloWindow
game=${STARTUP_GAME:-$out/game/Vantorel.App}
data=$out/data

exec python3 - "$runs" "$hello" "$game" "$root/assets" "$data" <<'PY'
import os, re, statistics, subprocess, sys, time

runs, hello, game, assets, data = int(sys.argv[1]), *sys.argv[2:]
line = re.compile(r"First home frame after (\d+) ms")

def time_hello():
    start = time.perf_counter()
    subprocess.run([hello], check=True, stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
    return time.perf_counter() - start

def time_game(run):
    # Every run is a first launch with fresh settings, as the player's first start is.
    folder = os.path.join(data, str(run))
    start = time.perf_counter()
    proc = subprocess.Popen([game, "--assets", assets, "--data-dir", folder, "--log-level", "debug"],
                            stdout=subprocess.PIPE, stderr=subprocess.STDOUT, text=True)
    log = []
    try:
        for text in proc.stdout:
            log.append(text)
            match = line.search(text)
            if match:
                return time.perf_counter() - start, int(match.group(1)), log
        raise SystemExit("the game exited without a first home frame:\n" + "".join(log[-30:]))
    finally:
        proc.kill()
        proc.wait()

hello_times, game_times, own_times, last_log = [], [], [], []
time_hello()
time_game("warm")
for run in range(runs):
    hello_times.append(time_hello())
    wall, own, last_log = time_game(run)
    game_times.append(wall)
    own_times.append(own / 1000)

def show(name, values):
    print(f"{name:<32} median {statistics.median(values) * 1000:7.0f} ms   "
          f"min {min(values) * 1000:5.0f}   max {max(values) * 1000:5.0f}")

print(f"{runs} runs each, after one warm-up run")
show("hello window: spawn to exit", hello_times)
show("game: spawn to first home frame", game_times)
show("game: as the game logs it", own_times)
print(f"ratio game / hello window: {statistics.median(game_times) / statistics.median(hello_times):.2f}")
print()
print("boot phases of the last run (debug log):")
for text in last_log:
    if "[DEBUG] Boot:" in text or "First home frame" in text:
        print("  " + text.rstrip().split("] ", 1)[-1])
PY
