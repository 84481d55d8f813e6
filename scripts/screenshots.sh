#!/usr/bin/env bash
# Regenerates the README's screenshots: walks through the demo in a 1280x720 window (a debug run,
# so the tools screen shows the log band and the frame rate) and copies what it saw into docs/screenshots.
set -euo pipefail
root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
mkdir -p "$work/home"
HOME="$work/home" bash "$root/scripts/with-display.sh" "$root/corvane" run --debug --data "$work/data" \
  --script "$root/tests/Corvane.EndToEnd.Tests/Scripts/demo-walkthrough.lua" --results "$work/shots/walkthrough.json" >"$work/run.log" 2>&1 \
  || { cat "$work/run.log" >&2; exit 1; }
grep -q '"status": "done"' "$work/shots/walkthrough.json" || { cat "$work/shots/walkthrough.json" >&2; exit 1; }
for shot in login-guide:login lobby battle battle-dusk update tools; do
  cp "$work/shots/${shot%%:*}.png" "$root/docs/screenshots/demo-${shot##*:}.png"
done
echo "screenshots: docs/screenshots updated"
