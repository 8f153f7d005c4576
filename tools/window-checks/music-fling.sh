#!/usr/bin/env bash
# The song list flung up and down for about 12 s while a row's preview plays, in real time on a
# display of its own (--hall, --frame-stats): prints the frame report, whose "from 2 s on" part
# is the hall's, and fails when its 99th-percentile whole frame passes 20 ms.
#
#   bash tools/window-checks/music-fling.sh [OUT]
set -euo pipefail

WINDOW_OUT=${1:-"$(cd "$(dirname "${BASH_SOURCE[0]}")/../.." && pwd)/.ci/out/music-fling"}
# shellcheck source=common.sh
source "$(dirname "${BASH_SOURCE[0]}")/common.sh"

out=$WINDOW_OUT
map="$out/ui-map.json"
log="$out/game.log"
rm -rf "$out/data" "$map"
trap stop_display EXIT
start_display
# 60 frames a second: 1.2 s to the hall, 3 s to settle, then about 25 s of flinging; it ends by itself.
start_game "$log" --hall --data-dir "$out/data" --ui-map "$map" --frame-stats --frames 2000
find_window

play=$(python3 "$window_checks_root/tools/ui_map.py" "$map" --scene Hall --wait 20 center \
    "HallCanvas/UIMain/MusicPage/MusicPageContent/Scroll View/Viewport/MusicContent/musicItem(Clone)[1]/FM/fm/Play")
sleep 3
read -r x y <<<"$play"
xdotool mousemove --window "$game_window" "$x" "$y"
sleep 0.08
xdotool mousedown 1
sleep 0.08
xdotool mouseup 1
sleep 1

fling() {
    local from=$1 to=$2 step
    xdotool mousemove --window "$game_window" 270 "$from"
    sleep 0.03
    xdotool mousedown 1
    for step in 1 2 3 4 5 6; do
        sleep 0.016
        xdotool mousemove --window "$game_window" 270 $((from + (to - from) * step / 6))
    done
    xdotool mouseup 1
    sleep 0.35
}

for _ in $(seq 1 12); do
    fling 800 500
    fling 800 500
    fling 500 800
    fling 500 800
done

wait_game 30
sed -n '/^first scene/,$p' "$log"
python3 - "$log" <<'PY'
import re, sys
text = open(sys.argv[1], encoding="utf-8").read()
part = text.split("from 2 s on", 1)[1]
p99 = float(re.search(r"whole frame .*?p99 ([0-9.]+) ms", part).group(1))
print(f"the hall's frames from 2 s on, flung with a preview playing: p99 {p99} ms (at most 20)")
sys.exit(0 if p99 <= 20 else 1)
PY
