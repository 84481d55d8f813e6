#!/usr/bin/env bash
# Window frame time of N sprites of one picture, still and moving: Corvane's beside LÖVE's (the Debian
# package `love`), both under one virtual display. Installs `love` when it is missing; when it cannot
# be installed its column says so and the rest still runs. Usage: bench/ui-window.sh [N ...] (default 5000).
# With CORVANE_BEFORE=DIR (a checkout of an earlier commit that has the probe), its figures come first.
set -uo pipefail
root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
cd "$root"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
counts=("$@"); [ ${#counts[@]} -eq 0 ] && counts=(5000)

bash scripts/install-deps.sh
source bench/love.sh
ensure_love ui-window

source scripts/bench-build.sh
dll=$(bench_dll) || { echo "build failed"; exit 1; }
before=""
if [ -n "${CORVANE_BEFORE:-}" ]; then
  before=$(bench_dll "$CORVANE_BEFORE" 2>/dev/null) || { echo "build of $CORVANE_BEFORE failed"; exit 1; }
fi

# One display for every run, so both draw through the same X server and GL driver.
bash scripts/with-display.sh bash -s "$dll" "$before" "${counts[@]}" <<'RUNS'
dll="$1"; before="$2"; shift 2
# Each figure is "wall / processor" milliseconds per frame, the median of three runs by wall time;
# the ratio is of the wall times.
frame() {
  for run in 1 2 3; do "$@" 2>/dev/null | awk '/^frame-ms/ { print $2, $3 }'; done | sort -n | awk 'NR == 2 { print $1 " / " $2 }'
}
wall() { echo "${1%% / *}"; }
echo "| Sprites | Mode   | before ms | corvane ms | love ms | ratio |"
echo "|-------- |------- |---------: |----------: |-------: |-----: |"
for n in "$@"; do
  for mode in still moving; do
    if [ -n "$before" ]; then old=$(frame dotnet "$before" sprites "$n" "$mode"); else old=""; fi
    ours=$(frame dotnet "$dll" sprites "$n" "$mode")
    if command -v love >/dev/null 2>&1; then peer=$(frame love bench/love-sprites "$n" "$mode"); else peer=""; fi
    if [ -n "$peer" ] && [ -n "$ours" ]; then ratio=$(awk -v a="$(wall "$ours")" -v b="$(wall "$peer")" 'BEGIN { printf "%.2f", a / b }'); else ratio="-"; fi
    echo "| $n | $mode | ${old:--} | ${ours:-failed} | ${peer:-skipped} | $ratio |"
  done
done
RUNS
