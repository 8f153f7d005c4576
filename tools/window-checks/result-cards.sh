#!/usr/bin/env bash
# The reward cards of a real win, by the pointer, on a display of its own: a returning player's
# EN107 autoplayed with one step of the gift track already reached, so the win completes the
# track and the cards open. Three taps on the cards (where the UI map puts them); the first
# opening ever turns the gift at the first tap's place; the unlock reveal shows (its screenshot
# is kept) and its use button leads on to the song loading screen.
#
#   tools/window-checks/result-cards.sh [OUT]   (OUT defaults to .ci/out/window; the game must be
#                                                built in Release, or APP names it)
set -euo pipefail

WINDOW_OUT=${1:-${WINDOW_OUT:-}}
# shellcheck source=tools/window-checks/common.sh
source "$(dirname "${BASH_SOURCE[0]}")/common.sh"
trap stop_display EXIT

log="$WINDOW_OUT/result-cards.log"
map="$WINDOW_OUT/result-cards-ui.json"
shot="$WINDOW_OUT/result-reveal.png"
data="$WINDOW_OUT/result-cards-data"
rm -rf "$data" "$map" "$shot"

start_display
TAVRUNE_DATA_DIR="$data" start_game "$log" --play EN107 --player returning --play-count 2 --autoplay \
    --gift-steps 1 --trace-run --ui-map "$map" --fixed-step --uncapped
find_window
wait_log "$log" ' result cards' 240

if ! cards=$(reward_cards); then
    echo "FAIL - the nine cards never took taps; the map's card entries:"
    printf '%s\n' "$cards"
    exit 1
fi

first=""
for pick in 4 0 8; do
    line=$(printf '%s\n' "$cards" | awk -v i="$pick" '$1 == i { print $2, $3 }')
    [ -n "$first" ] || first=$pick
    # shellcheck disable=SC2086
    tap $line
    sleep 0.4
done

wait_log "$log" ' result pick ' 10
pick_line=$(grep -m1 ' result pick ' "$log")
case "$pick_line" in
    *" result pick $first gift") echo "ok - the first tap (card $first) turned the gift: $pick_line" ;;
    *) echo "FAIL - the first tap was card $first, the trace says: $pick_line"; exit 1 ;;
esac

wait_log "$log" ' result reveal' 10
sleep 1.5
import -window "$game_window" "$shot"
echo "ok - the reveal's screenshot: $shot"

if ! use=$(reveal_use_button); then
    echo "FAIL - the reveal's use button never took taps"
    exit 1
fi

# shellcheck disable=SC2086
tap $use
wait_log "$log" ' result leave LoadGame' 10
echo "ok - the use button led on to LoadGame"
