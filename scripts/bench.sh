#!/usr/bin/env bash
# Builds the benchmarks in Release and runs the ones whose name holds NAME:
#   bash scripts/bench.sh NAME [BENCHMARKDOTNET OPTIONS...]     e.g. bash scripts/bench.sh UiFrameBench --job Short
# The bench program's own probes (jit-probe, boot, first-frames, download-frames, ...) and arguments
# starting with '-' pass through as they are.
set -uo pipefail
root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
cd "$root"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
[ $# -ge 1 ] || { echo "usage: scripts/bench.sh NAME [options]" >&2; exit 2; }
source scripts/bench-build.sh
dll=$(bench_dll) || { echo "build failed"; exit 1; }
cd bench/Corvane.Bench
name="$1"; shift
# LÖVE's first frame stands beside the boot's.
[ "$name" = boot ] && { source "$root/bench/love.sh"; ensure_love boot || true; }
case "$name" in
  -*|jit-probe|jit-loop|sprites|boot|engine-call|bundle-ratios|instance-calls|first-frames|first-frames-child|download-frames)
    exec dotnet "$dll" "$name" "$@" ;;
  *) exec dotnet "$dll" --filter "*$name*" "$@" ;;
esac
