#!/usr/bin/env bash
# Kills a preference writer with SIGKILL at random moments and checks the container after each kill.
#   tools/prefs/kill_trial.sh [iterations] [folder] [seed]
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
iterations="${1:-1000}"
folder="${2:-$(mktemp -d -t vantorel-kill-trial-XXXXXX)}"
dotnet build -c Release -v quiet -nologo "$here/KillTrial/KillTrial.csproj" >/dev/null
exec dotnet "$here/KillTrial/bin/Release/net10.0/KillTrial.dll" trial "$iterations" "$folder" ${3:+"$3"}
