#!/usr/bin/env bash
# A trivial engine call from a Lua loop (Time.DeltaTime, 1 M calls, the best of five rounds) under
# LuaJIT and PUC Lua 5.1: through the FFI as the game's bindings export it, through the binding's
# C closure, and as a bare lua_CFunction; LÖVE's love.timer.getDelta beside them (the Debian package
# `love`, installed when missing; its column is skipped when it cannot be). Nanoseconds per call,
# the median of five processes each. Usage: bench/engine-call.sh
set -uo pipefail
root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
cd "$root"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
bash scripts/install-deps.sh
source bench/love.sh
ensure_love engine-call
source scripts/bench-build.sh
dll=$(bench_dll) || { echo "build failed"; exit 1; }

median() { sort -n | awk '{ v[NR] = $1 } END { print v[int((NR + 1) / 2)] }'; }
peer="skipped"
if command -v love >/dev/null 2>&1; then
  peer=$(for run in 1 2 3 4 5; do love bench/love-timer 2>/dev/null | awk '/^ns-per-call/ { print $2 }'; done | median)
fi
echo "| Runtime | FFI ns | C closure ns | raw lua_CFunction ns | love ns |"
echo "|-------- |------: |-----------: |--------------------: |-------: |"
for lua in luajit lua51; do
  out=$(for run in 1 2 3 4 5; do CORVANE_LUA=$lua dotnet "$dll" engine-call; done)
  col() { echo "$out" | awk -v k="$1" '$1 == k { print $2 }' | median; }
  echo "| $lua | $(col fast) | $(col closure) | $(col raw) | ${peer:-failed} |"
done
