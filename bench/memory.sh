#!/usr/bin/env bash
# Resident memory of a run, sampled every 0.1 s (the last sample and the peak, in MB): an empty game
# (a folder holding only StreamingAssets/) in a window and headless, the game `corvane new` writes in a
# window, LÖVE (the Debian package `love`) drawing 2000 still sprites in the same window size as the
# peer, and the demo walk-through (the end-to-end tests' script) in a window, with the RSS once its first
# screen shows, its peak and its last sample. Window runs share one virtual display. For window runs the
# last column is the part of the end figure in the GL driver's own mappings (its LLVM, the DRI driver,
# the GL dispatch libraries and the X shared-memory image), which any GL program pays under that display.
# Usage: bench/memory.sh [SECONDS] (default 6). With CORVANE_BEFORE=DIR (a checkout of an earlier
# commit), its figures come first.
set -uo pipefail
root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
cd "$root"
seconds="${1:-6}"
bash scripts/install-deps.sh
source bench/love.sh
ensure_love memory
./corvane --help >/dev/null || { echo "build failed"; exit 1; }
dll="$root/.build/app/bin/Corvane.App/Release/net10.0/corvane.dll"
before=""
if [ -n "${CORVANE_BEFORE:-}" ]; then
  (cd "$CORVANE_BEFORE" && ./corvane --help >/dev/null 2>&1) || { echo "build of $CORVANE_BEFORE failed"; exit 1; }
  before="$CORVANE_BEFORE/.build/app/bin/Corvane.App/Release/net10.0/corvane.dll"
fi
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
mkdir -p "$work/empty/StreamingAssets"
dotnet "$dll" new "$work/newgame" >/dev/null

bash scripts/with-display.sh bash -s "$dll" "$before" "$work" "$seconds" "$root" <<'RUNS'
dll="$1"; before="$2"; work="$3"; seconds="$4"; root="$5"

# Runs the command, sampling its RSS every 0.1 s; prints "LAST PEAK GL" in MB, GL read a second before the end.
sample() {
  "$@" >/dev/null 2>&1 &
  local pid=$! last=0 peak=0 gl=0 kb t=0 at=$(( (seconds - 1) * 10 ))
  while kill -0 "$pid" 2>/dev/null; do
    kb=$(awk '/^VmRSS/ { print $2 }' "/proc/$pid/status" 2>/dev/null)
    if [ -n "$kb" ]; then last=$kb; [ "$kb" -gt "$peak" ] && peak=$kb; fi
    if [ "$t" -eq "$at" ]; then
      gl=$(awk '/^[0-9a-f]+-[0-9a-f]+ / { driver = ($6 ~ /libLLVM|_dri\.so|libz3|libGL|libglapi|libgallium|SYSV/) }
                /^Rss:/ && driver { sum += $2 } END { print sum + 0 }' "/proc/$pid/smaps" 2>/dev/null)
    fi
    sleep 0.1; t=$((t + 1))
  done
  wait "$pid"
  echo "$((last / 1024)) $((peak / 1024)) $((gl / 1024))"
}
# "before: END / PEAK | after: END / PEAK | GL" for one corvane run (its arguments after the program).
both() {
  local old="-" l p g
  if [ -n "$before" ]; then read -r l p g < <(sample dotnet "$before" "$@"); old="$l / $p"; fi
  read -r l p g < <(sample dotnet "$dll" "$@")
  echo "$old | $l / $p | $g"
}

echo "| Run | before: RSS at the end / peak MB | after: RSS at the end / peak MB | GL driver's part of the end MB |"
echo "|---- |--------------------------------: |-------------------------------: |------------------------------: |"
echo "| empty game, window | $(both run --game "$work/empty" --seconds "$seconds") |"
row=$(both run --game "$work/empty" --headless --realtime --seconds "$seconds"); echo "| empty game, headless | ${row% | *} | - |"
echo "| \`corvane new\` game, window | $(both run --game "$work/newgame" --data "$work/newgame-data" --seconds "$seconds") |"
if command -v love >/dev/null 2>&1; then
  read -r l p g < <(sample love "$root/bench/love-sprites" 2000 still "$seconds")
  echo "| peer: LÖVE, 2000 still sprites, window | - | $l / $p | $g |"
else
  echo "| peer: LÖVE, 2000 still sprites, window | - | skipped | - |"
fi

# The walk: a copy of the demo, sampled every 0.2 s; "first screen" is a second after the login scene loads.
walk() {
  local program="$1" w="$work/walk-$2"
  cp -r "$root/game" "$w-game"; mkdir -p "$w-data"
  dotnet "$program" run --game "$w-game" --data "$w-data" --script "$root/tests/Corvane.EndToEnd.Tests/Scripts/demo-walkthrough.lua" --results "$w.json" --debug >"$w.log" 2>&1 &
  local pid=$! first=0 last=0 peak=0 seenAt=0 t=0 kb ok
  while kill -0 "$pid" 2>/dev/null; do
    kb=$(awk '/^VmRSS/ { print $2 }' "/proc/$pid/status" 2>/dev/null)
    if [ -n "$kb" ]; then
      last=$kb; [ "$kb" -gt "$peak" ] && peak=$kb
      if [ "$seenAt" -eq 0 ] && grep -q 'scene_login' "$w.log"; then seenAt=$t; fi
      if [ "$seenAt" -gt 0 ] && [ "$first" -eq 0 ] && [ $((t - seenAt)) -ge 5 ]; then first=$kb; fi
    fi
    sleep 0.2; t=$((t + 1))
  done
  wait "$pid" && ok=passed || ok="failed ($?)"
  echo "$((first / 1024)) / $((last / 1024)) / $((peak / 1024)) (script $ok)"
}
old="-"; [ -n "$before" ] && old=$(walk "$before" before)
echo
echo "| Demo walk, window | before: first screen / end / peak MB | after: first screen / end / peak MB |"
echo "|------------------ |------------------------------------: |-----------------------------------: |"
echo "| demo walk-through | $old | $(walk "$dll" after) |"
RUNS
