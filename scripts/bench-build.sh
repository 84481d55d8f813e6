# Sourced by the bench scripts: bench_dll [CHECKOUT] builds a checkout's bench program in Release
# (default this one, into CORVANE_BUILD_DIR or .build/bench; another checkout into its own .build/bench)
# and prints the path of its program; the build's messages go to stderr.
bench_dll() {
  local here checkout build
  here="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
  checkout="${1:-$here}"
  if [ $# -eq 0 ]; then build="${CORVANE_BUILD_DIR:-$here/.build/bench}"; else build="$checkout/.build/bench"; fi
  DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 CORVANE_BUILD_DIR="$build" \
    dotnet build -c Release "$checkout/bench/Corvane.Bench" -nologo -v q -clp:ErrorsOnly >&2 || return 1
  echo "$build/bin/Corvane.Bench/Release/net10.0/Corvane.Bench.dll"
}
