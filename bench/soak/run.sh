#!/usr/bin/env bash
# Runs the scene-trip probe on the demo with the corvane launcher of a checkout (default: this one)
# and prints what it recorded. Usage: bench/soak/run.sh [CHECKOUT] [TRIPS]
set -euo pipefail
here="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
checkout="${1:-$here/../..}"
export TRIPS="${2:-4000}"
data="$(mktemp -d)"
results="$data/results.json"
trap 'rm -rf "$data"' EXIT
"$checkout/corvane" run --headless --data "$data/data" --script "$here/scene-trips.lua" --results "$results" >/dev/null 2>&1 || true
python3 -c 'import json,sys; r=json.load(open(sys.argv[1])); print(r["status"], r.get("error") or ""); [print(x["key"] + ": " + x["value"]) for x in r["records"]]' "$results"
