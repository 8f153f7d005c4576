#!/usr/bin/env bash
# The result screen in real time at 60 frames a second, on a display of its own: a returning
# player's EN107 autoplayed to a win with one step of the gift track already reached, so the
# screen plays its open animation, stars and coin count-up and then opens the reward cards.
# Three cards are tapped and the unlock reveal's use button pressed, which leads on as next does.
# Prints the frame that woke the screen, the screen's frames (p50, p99), and the time from the
# press to the first frame of "Game" with the song the screen fetched while it showed; fails past the goals
# (a 50 ms wake, a 20 ms p99, 0.8 s to the run).
#
#   tools/window-checks/result-timing.sh [OUT]   (OUT defaults to .ci/out/window; the game must be
#                                                built in Release, or APP names it)
set -euo pipefail

WINDOW_OUT=${1:-${WINDOW_OUT:-}}
# shellcheck source=tools/window-checks/common.sh
source "$(dirname "${BASH_SOURCE[0]}")/common.sh"
trap stop_display EXIT

log="$WINDOW_OUT/result-timing.log"
map="$WINDOW_OUT/result-timing-ui.json"
data="$WINDOW_OUT/result-timing-data"
rm -rf "$data" "$map"

start_display
TAVRUNE_DATA_DIR="$data" start_game "$log" --play EN107 --player returning --play-count 2 --autoplay \
    --gift-steps 1 --trace-run --ui-map "$map" --frame-stats
find_window
wait_log "$log" ' result cards' 240

if ! cards=$(reward_cards); then
    echo "FAIL - the nine cards never took taps"
    exit 1
fi
for pick in 4 0 8; do
    line=$(printf '%s\n' "$cards" | awk -v i="$pick" '$1 == i { print $2, $3 }')
    # shellcheck disable=SC2086
    [ -n "$line" ] && tap $line
    sleep 0.4
done

wait_log "$log" ' result reveal' 10
if ! use=$(reveal_use_button); then
    echo "FAIL - the reveal's use button never took taps"
    exit 1
fi
# shellcheck disable=SC2086
tap $use
wait_log "$log" ' result leave LoadGame' 10
# The run was "Game" once already; the second is the next song's.
for _ in $(seq 1 100); do
    [ "$(grep -cE '^run [0-9.]+ scene Game$' "$log")" -ge 2 ] && break
    sleep 0.1
done
sleep 1
stop_game

python3 - "$log" <<'PY'
import re, sys
text = open(sys.argv[1]).read()
failed = False
def figure(pattern, what):
    m = re.search(pattern, text, re.M)
    if not m:
        print(f"FAIL - no line for {what}")
        sys.exit(1)
    return float(m.group(1))
wake = figure(r'scene GameResult: woken in a frame of ([\d.]+) ms', "the wake")
p50 = figure(r'scene GameResult: frames p50 ([\d.]+) ms', "the frames")
p99 = figure(r'scene GameResult: frames p50 [\d.]+ ms, p99 ([\d.]+) ms', "the frames")
longest = figure(r'scene GameResult: \d+ frames, the longest ([\d.]+) ms', "the longest frame")
# The press closes the screen, which leaves 0.3 s later; the run's clock is the trace's.
left = figure(r'^run ([\d.]+) result leave LoadGame', "leaving")
runs = [float(t) for t in re.findall(r'^run ([\d.]+) scene Game$', text, re.M)]
if len(runs) < 2:
    print("FAIL - the next song's run never started")
    sys.exit(1)
game = runs[-1]
to_game = game - (left - 0.3)
for name, value, goal, unit in [("the frame that woke the screen", wake, 50, "ms"),
                                ("the screen's frames p99", p99, 20, "ms"),
                                ("next pressed to the first frame of Game", to_game, 0.8, "s")]:
    ok = value <= goal
    failed |= not ok
    print(f"{'ok' if ok else 'FAIL'} - {name}: {value:.3g} {unit} (goal {goal} {unit})")
print(f"    the screen's frames p50 {p50} ms, the longest {longest} ms")
sys.exit(1 if failed else 0)
PY
