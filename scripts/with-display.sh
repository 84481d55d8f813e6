#!/usr/bin/env bash
# Runs a command under a virtual display of its own, 1280x720. The X server picks a free display
# number itself (-displayfd) and says so when it is ready, so runs started side by side never pick
# the same number (as xvfb-run -a can) and end up on another run's server. -noreset: a server that
# resets whenever its last client leaves refuses the next one for a moment.
set -uo pipefail
ready="$(mktemp)"
trap 'rm -f "$ready"' EXIT
Xvfb -displayfd 3 -screen 0 1280x720x24 -nolisten tcp -noreset 3>"$ready" 2>/dev/null &
server=$!
for _ in $(seq 300); do
  [ -s "$ready" ] && break
  kill -0 "$server" 2>/dev/null || { echo "with-display: the X server did not start" >&2; exit 1; }
  sleep 0.1
done
[ -s "$ready" ] || { echo "with-display: the X server did not get ready" >&2; kill "$server"; exit 1; }
DISPLAY=":$(head -n 1 "$ready")" "$@"
status=$?
kill "$server" 2>/dev/null
wait "$server" 2>/dev/null
exit $status
