#!/usr/bin/env bash
# Resident memory of a run: an empty game (a folder holding only StreamingAssets/) in a window and
# headless, and the demo walk's first screen beside its end. Prints the RSS sampled in the run's
# last second and its peak. Usage: bench/memory.sh [SECONDS] (default 6).
set -uo pipefail
root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
cd "$root"
seconds="${1:-6}"
bash scripts/install-deps.sh
./corvane --help >/dev/null || { echo "build failed"; exit 1; }
dll="$root/.build/app/bin/Corvane.App/Release/net10.0/corvane.dll"
empty="$(mktemp -d)/empty-game"
mkdir -p "$empty/StreamingAssets"
trap 'rm -rf "$(dirname "$empty")"' EXIT

# Runs the command, sampling its RSS every 0.1 s; prints "LAST PEAK" in MB.
sample() {
  "$@" >/dev/null 2>&1 &
  local pid=$! last=0 peak=0 kb
  while kill -0 "$pid" 2>/dev/null; do
    kb=$(awk '/^VmRSS/ { print $2 }' "/proc/$pid/status" 2>/dev/null)
    if [ -n "$kb" ]; then last=$kb; [ "$kb" -gt "$peak" ] && peak=$kb; fi
    sleep 0.1
  done
  wait "$pid"
  echo "$((last / 1024)) $((peak / 1024))"
}

echo "| Run | RSS at the end MB | peak MB |"
echo "|---- |-----------------: |-------: |"
read -r last peak < <(xvfb-run -a -s "-screen 0 1280x720x24" bash -c "$(declare -f sample); sample dotnet '$dll' run --game '$empty' --seconds $seconds")
echo "| empty game, window | $last | $peak |"
read -r last peak < <(sample dotnet "$dll" run --game "$empty" --headless --seconds "$seconds")
echo "| empty game, headless | $last | $peak |"
