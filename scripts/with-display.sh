#!/usr/bin/env bash
# Runs a command with a display: the current one, or a private Xvfb server started for it.
set -euo pipefail
if [ -n "${DISPLAY:-}" ] && xdpyinfo >/dev/null 2>&1; then
  exec "$@"
fi
# Job control gives Xvfb and the command process groups of their own, so Ctrl+C at the terminal
# reaches this script alone: it passes Ctrl+C and SIGTERM on to the command, which then closes
# cleanly with the display still there, and Xvfb is stopped only after it has ended.
set -m
# -displayfd lets Xvfb pick a free display itself, so parallel runs never race for one number.
display_file=$(mktemp)
Xvfb -displayfd 3 -screen 0 1600x1000x24 -nolisten tcp 3>"$display_file" >/dev/null 2>&1 &
xvfb_pid=$!
trap 'kill $xvfb_pid 2>/dev/null && wait $xvfb_pid 2>/dev/null || true; rm -f "$display_file"' EXIT
for _ in $(seq 1 100); do [ -s "$display_file" ] && break; sleep 0.1; done
display=":$(head -n 1 "$display_file")"
[ "$display" != ":" ] || { echo "with-display: Xvfb did not start" >&2; exit 1; }
DISPLAY="$display" "$@" &
command_pid=$!
for signal in INT TERM HUP QUIT; do
  trap "kill -$signal $command_pid 2>/dev/null || true" $signal
done
# A trapped signal ends the wait early: wait again until the command itself has ended.
status=0
while :; do
  wait $command_pid && status=0 || status=$?
  kill -0 $command_pid 2>/dev/null || break
done
exit $status
