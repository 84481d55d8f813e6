#!/usr/bin/env bash
# BindingBench's instance rows as the instance-call probe measures them (obj:Inc(1), obj.Value read
# and written, through the binding's ordinary exports and through bare lua_CFunctions), under LuaJIT
# and PUC Lua 5.1. With another checkout (e.g. a worktree of the build before a change) both builds
# run interleaved, process by process, so that the machine's load falls on both alike.
# Nanoseconds per call, the lowest of RUNS processes (each the best of five rounds of 1 M calls).
# With --first: the first rounds of 100 k calls of a fresh process instead (obj:Inc(1), obj.Value,
# Target.Add(i, 1); each kind in processes of its own, with the app's runtime configuration), the
# median over RUNS processes of rounds 1, 2, 3, 10 and of the steady figure (best of rounds 41-50),
# the lowest process in brackets (a loaded machine runs a whole process at half speed at times).
# Usage: bench/instance-calls.sh [--first] [OTHER_CHECKOUT] [RUNS]   (RUNS defaults to 6)
set -uo pipefail
root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
cd "$root"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
first=0
if [ "${1:-}" = "--first" ]; then first=1; shift; fi
source scripts/bench-build.sh
dlls=("$(bench_dll)") || { echo "build failed"; exit 1; }
names=("this")
if [ $# -ge 1 ] && [ -n "$1" ]; then
  other=$(bench_dll "$1") || { echo "build of $1 failed"; exit 1; }
  dlls=("$other" "${dlls[0]}"); names=("$(basename "$1")" "this")
fi
runs="${2:-6}"
cd bench/Corvane.Bench
if [ "$first" = 1 ]; then
  echo "| Runtime | Call | Build | round 1 | round 2 | round 3 | round 10 | steady |"
  echo "|-------- |----- |------ |------: |------: |------: |------: |------: |"
  for lua in luajit lua51; do
    for kind in read call static; do
      out=$(for run in $(seq "$runs"); do for i in "${!dlls[@]}"; do
        CORVANE_LUA=$lua dotnet exec --runtimeconfig "$(dirname "${dlls[$i]}")/corvane.runtimeconfig.json" "${dlls[$i]}" instance-calls first $kind \
          | sed "s/^/$i /" || echo "$i failed" >&2; done; done)
      for i in "${!dlls[@]}"; do
        med() { echo "$out" | awk -v b="$i" -v c="$1" '$1 == b { print $c }' | sort -n | awk '{ v[NR] = $1 } END { print v[int((NR + 1) / 2)] " (" v[1] ")" }'; }
        echo "| $lua | $kind | ${names[$i]} | $(med 3) | $(med 4) | $(med 5) | $(med 6) | $(med 7) |"
      done
    done
  done
  exit 0
fi
echo "| Runtime | Build | obj:Inc | read obj.Value | obj.Value = | raw Inc | raw read | raw write |"
echo "|-------- |------ |------: |------: |------: |------: |------: |------: |"
for lua in luajit lua51; do
  out=$(for run in $(seq "$runs"); do for i in "${!dlls[@]}"; do
    CORVANE_LUA=$lua dotnet "${dlls[$i]}" instance-calls | sed "s/^/$i /"; done; done)
  for i in "${!dlls[@]}"; do
    low() { echo "$out" | awk -v b="$i" -v k="$1" '$1 == b && $2 == k { if (m == "" || $3 < m) m = $3 } END { print m }'; }
    echo "| $lua | ${names[$i]} | $(low call) | $(low read) | $(low write) | $(low rawcall) | $(low rawread) | $(low rawwrite) |"
  done
done
