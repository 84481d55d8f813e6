#!/usr/bin/env bash
# Window frame time of N sprites of one picture, still and moving: Corvane's beside LÖVE's (the Debian
# package `love`), both under one virtual display. Installs `love` when it is missing; when it cannot
# be installed its column says so and the rest still runs. Usage: bench/ui-window.sh [N ...] (default 5000).
# With CORVANE_BEFORE=DIR (a checkout of an earlier commit that has the probe), its figures come first.
# The peers run interleaved (before, corvane, love, before, corvane, love, ...) for ROUNDS rounds
# (default 5), so a machine whose load drifts weighs on all of them alike.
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

# One display for every run, so all draw through the same X server and GL driver.
bash scripts/with-display.sh bash -s "$dll" "$before" "${ROUNDS:-5}" "${counts[@]}" <<'RUNS'
dll="$1"; before="$2"; rounds="$3"; shift 3
# One run's "wall cpu" milliseconds per frame, or nothing when it failed.
frame() { "$@" 2>/dev/null | awk '/^frame-ms/ { print $2, $3 }'; }
runs=$(mktemp); trap 'rm -f "$runs"' EXIT
for n in "$@"; do
  for mode in still moving; do
    for round in $(seq "$rounds"); do
      [ -n "$before" ] && echo "$n $mode before $round $(frame dotnet "$before" sprites "$n" "$mode")" >>"$runs"
      echo "$n $mode corvane $round $(frame dotnet "$dll" sprites "$n" "$mode")" >>"$runs"
      command -v love >/dev/null 2>&1 && echo "$n $mode love $round $(frame love bench/love-sprites "$n" "$mode")" >>"$runs"
    done
  done
done
# Per column: the median wall time with the lowest and highest in brackets, then the median processor
# time; the ratio is the median, over the rounds, of corvane's wall time over love's in the same round.
awk -v rounds="$rounds" '
  function median(list,   k, n, i, j, t, v) {
    n = split(list, v, " ")
    for (i = 2; i <= n; i++) for (j = i; j > 1 && v[j - 1] + 0 > v[j] + 0; j--) { t = v[j]; v[j] = v[j - 1]; v[j - 1] = t }
    lo = v[1]; hi = v[n]
    return n == 0 ? "" : (n % 2 ? v[(n + 1) / 2] : (v[n / 2] + v[n / 2 + 1]) / 2)
  }
  function cell(key,   m, c) {
    if (!(key in wall)) return "-"
    m = median(wall[key]); l = lo; h = hi; c = median(cpu[key])
    return sprintf("%.1f (%.1f-%.1f) / %.1f", m, l, h, c)
  }
  NF == 6 { key = $1 " " $2 " " $3; wall[key] = wall[key] " " $5; cpu[key] = cpu[key] " " $6; at[$1 " " $2 " " $3 " " $4] = $5
            if (!(($1 " " $2) in seen)) { seen[$1 " " $2] = 1; order[++rows] = $1 " " $2 } }
  NF == 4 && !(($1 " " $2) in seen) { seen[$1 " " $2] = 1; order[++rows] = $1 " " $2 }
  END {
    print "| Sprites | Mode   | before ms       | corvane ms      | love ms         | ratio (spread)    |"
    print "|-------- |------- |---------------: |---------------: |---------------: |-----------------: |"
    for (r = 1; r <= rows; r++) {
      split(order[r], p, " "); ratios = ""
      for (i = 1; i <= rounds; i++) {
        a = at[order[r] " corvane " i]; b = at[order[r] " love " i]
        if (a != "" && b != "" && b > 0) ratios = ratios " " a / b
      }
      ratio = "-"
      if (ratios != "") { m = median(ratios); ratio = sprintf("%.2f (%.2f-%.2f)", m, lo, hi) }
      printf "| %s | %s | %s | %s | %s | %s |\n", p[1], p[2], cell(order[r] " before"), cell(order[r] " corvane"), cell(order[r] " love"), ratio
    }
  }' "$runs"
RUNS
