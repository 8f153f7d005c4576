#!/usr/bin/env bash
# The alternative result screen's song list, by the pointer, on a display of its own: a returning
# player's EN101 autoplayed to a win on `--result-screen alt`; a tap on "Next Song" (where the UI
# map puts it) slides the other songs' rows in, and the screen with the list is kept.
#
#   tools/window-checks/result-alt-list.sh [OUT]   (OUT defaults to .ci/out/window; the game must
#                                                   be built in Release, or APP names it)
set -euo pipefail

WINDOW_OUT=${1:-${WINDOW_OUT:-}}
# shellcheck source=tools/window-checks/common.sh
source "$(dirname "${BASH_SOURCE[0]}")/common.sh"
trap stop_display EXIT

log="$WINDOW_OUT/result-alt-list.log"
map="$WINDOW_OUT/result-alt-list-ui.json"
shot="$WINDOW_OUT/result-alt-list.png"
data="$WINDOW_OUT/result-alt-list-data"
rm -rf "$data" "$map" "$shot"

start_display
TAVRUNE_DATA_DIR="$data" start_game "$log" --result-screen alt --play EN101 --player returning --autoplay \
    --ui-map "$map" --fixed-step --uncapped
find_window
wait_log "$log" 'scene GameResult' 240

next=""
for _ in $(seq 1 50); do
    sleep 0.2
    [ -s "$map" ] || continue
    next=$(python3 "$(dirname "${BASH_SOURCE[0]}")/../ui_map.py" "$map" --scene GameResult --wait 5 center 'ResultCanvas/nextMusic' 2>/dev/null || true)
    [ -n "$next" ] && break
done
if [ -z "$next" ]; then
    echo "FAIL - \"Next Song\" never took taps"
    exit 1
fi

# shellcheck disable=SC2086
xdotool mousemove --window "$game_window" $next
sleep 0.05
xdotool mousedown 1
sleep 0.1
xdotool mouseup 1
sleep 2.5
import -window "$game_window" "$shot"
echo "ok - the song list's screenshot: $shot"
