#!/usr/bin/env bash
# Resident memory of a run: an empty game (a folder holding only StreamingAssets/) in a window and
# headless, with the RSS sampled in the run's last moment and its peak; and the demo walk-through
# (the end-to-end tests' script) in a window, with the RSS once its first screen shows, its peak and
# its last sample. Usage: bench/memory.sh [SECONDS] (default 6).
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
read -r last peak < <(bash scripts/with-display.sh bash -c "$(declare -f sample); sample dotnet '$dll' run --game '$empty' --seconds $seconds")
echo "| empty game, window | $last | $peak |"
read -r last peak < <(sample dotnet "$dll" run --game "$empty" --headless --seconds "$seconds")
echo "| empty game, headless | $last | $peak |"

# The walk: a copy of the demo, sampled every 0.2 s; "first screen" is a second after the login scene loads.
walk="$(dirname "$empty")/walk"
cp -r game "$walk-game"; mkdir -p "$walk-data"
bash scripts/with-display.sh bash -s "$dll" "$walk" "$root/tests/Corvane.EndToEnd.Tests/Scripts/demo-walkthrough.lua" <<'WALK'
dll="$1"; walk="$2"; script="$3"
dotnet "$dll" run --game "$walk-game" --data "$walk-data" --script "$script" --results "$walk.json" --debug >"$walk.log" 2>&1 &
pid=$! first=0 last=0 peak=0 seenAt=0 t=0
while kill -0 "$pid" 2>/dev/null; do
  kb=$(awk '/^VmRSS/ { print $2 }' "/proc/$pid/status" 2>/dev/null)
  if [ -n "$kb" ]; then
    last=$kb; [ "$kb" -gt "$peak" ] && peak=$kb
    if [ "$seenAt" -eq 0 ] && grep -q 'scene_login' "$walk.log"; then seenAt=$t; fi
    if [ "$seenAt" -gt 0 ] && [ "$first" -eq 0 ] && [ $((t - seenAt)) -ge 5 ]; then first=$kb; fi
  fi
  sleep 0.2; t=$((t + 1))
done
wait "$pid" && ok=passed || ok="failed ($?)"
echo "| demo walk, window (script $ok): first screen / last | $((first / 1024)) / $((last / 1024)) | $((peak / 1024)) |"
WALK
