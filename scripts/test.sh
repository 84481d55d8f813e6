#!/usr/bin/env bash
# Builds everything and runs every test: the window tests under a virtual display, and the
# Lua and shell tests once per Lua runtime. Ends with one summary line of all counts.
#   bash scripts/test.sh                          every test project
#   bash scripts/test.sh PROJECT [FILTER]         one project (Corvane.Shell.Tests), optionally
#                                                 only the tests a dotnet test filter selects
#   bash scripts/test.sh all FILTER               the filter over every project
set -uo pipefail
root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
cd "$root"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
export CORVANE_BUILD_DIR="$root/.build/test"
log="$(mktemp)"
trap 'rm -f "$log"' EXIT

only="${1:-all}"
filter=()
[ -n "${2:-}" ] && filter=(--filter "$2")
if [ "$only" != all ] && [ ! -d "tests/$only" ]; then echo "test.sh: no test project tests/$only"; exit 2; fi

dotnet build Corvane.slnx -nologo -v q -clp:ErrorsOnly || { echo "build failed"; exit 1; }

status=0
run() {
  "$@" 2>&1 | tee -a "$log"
  [ "${PIPESTATUS[0]}" -eq 0 ] || status=1
}
# One test project at a time, each with a display of its own: window tests of different
# projects never share an X server or compete for the GL driver.
export MESA_SHADER_CACHE_DISABLE=true
display=(bash "$root/scripts/with-display.sh")
chosen() { [ "$only" = all ] || [ "$only" = "$1" ]; }
for project in tests/*/; do
  name="$(basename "$project")"
  chosen "$name" || continue
  # the shared test kit is a library beside the test projects, not one of them
  grep -q '<IsTestProject>true</IsTestProject>' "$project$name.csproj" || continue
  run "${display[@]}" dotnet test "$project" --no-build -nologo "${filter[@]}"
done
# The projects whose tests run Lua run again on the second runtime.
for name in Corvane.Lua.Tests Corvane.Shell.Tests; do
  chosen "$name" && run env CORVANE_LUA=lua51 dotnet test "tests/$name" --no-build -nologo "${filter[@]}"
done

# Sum the per-assembly result lines into one.
awk '/^(Passed|Failed)!/ {
       for (i = 1; i <= NF; i++) { gsub(",", "", $(i+1)); if ($i == "Failed:") f += $(i+1); if ($i == "Passed:") p += $(i+1); if ($i == "Skipped:") s += $(i+1) }
     }
     END { printf "Tests: %d passed, %d failed, %d skipped\n", p, f, s }' "$log"
exit $status
