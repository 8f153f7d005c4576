#!/usr/bin/env bash
# Runs one command on a virtual display of its own, as xvfb-run does, but race-free: Xvfb picks
# a free display number itself and writes it to the descriptor we give it, so checks running side
# by side (or other sessions on the same machine) never take the same number.
#
#   tools/window-checks/with-display.sh COMMAND [ARG...]
#
# Exits with the command's exit code, or 1 when the display did not start.
set -u

fifo=$(mktemp -u "${TMPDIR:-/tmp}/tavrune-display.XXXXXX")
log=$(mktemp "${TMPDIR:-/tmp}/tavrune-xvfb.XXXXXX")
mkfifo "$fifo"
Xvfb -displayfd 3 -screen 0 1280x1024x24 -nolisten tcp -noreset 3>"$fifo" >"$log" 2>&1 &
xvfb=$!
number=""
read -r -t 20 number <"$fifo" || true
rm -f "$fifo"
if [ -z "$number" ]; then
    echo "the virtual display did not start; its log:" >&2
    cat "$log" >&2
    rm -f "$log"
    kill "$xvfb" 2>/dev/null
    exit 1
fi

# A time-out that stops this script stops the command and the display with it.
command=""
stop() {
    [ -n "$command" ] && kill "$command" 2>/dev/null
    kill "$xvfb" 2>/dev/null
    wait "$xvfb" 2>/dev/null
    rm -f "$log"
}
trap 'stop; exit 143' TERM INT

DISPLAY=":$number" "$@" &
command=$!
wait "$command"
status=$?
command=""
stop
exit "$status"
