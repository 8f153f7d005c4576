#!/usr/bin/env bash
# Walks the hall's settings page by pointer, in a window on the current display, and saves a
# screenshot of each page: settings.png (the rows, one switch turned off), lr.png (side speed
# after the high preset), alignment.png (the line mid-sweep, five + pressed: "0.10s"),
# about.png. Buttons are found in the --ui-map picture of the window, pressed with xdotool.
#
#   tools/window-checks/settings-walk.sh APP OUT_DIR
#
# Exits 1 when the hall or a button does not show up.
set -u
app=$1
out=$2
mkdir -p "$out"
map="$out/ui-map.json"
rm -f "$map" "$out"/{settings,lr,alignment,about}.png
TAVRUNE_DATA_DIR="$out/data" "$app" --hall --ui-map "$map" >"$out/settings-walk.log" 2>&1 &
game=$!
trap 'kill $game 2>/dev/null' EXIT
for _ in $(seq 1 120); do
    grep -q '"scene":"Hall"' "$map" 2>/dev/null && break
    sleep 0.5
done
grep -q '"scene":"Hall"' "$map" 2>/dev/null || { echo "the hall never showed" >&2; exit 1; }
sleep 1
window=$(xdotool search --onlyvisible --name . | tail -1)

here=$(cd "$(dirname "${BASH_SOURCE[0]}")/../.." && pwd)
rows="HallCanvas/UIMain/SetPage/Scroll View/Content"
pages="HallCanvas/UIMain/SetPage/pages"

# Presses the middle of the object at $1 once the map shows it taking taps.
press() {
    local at
    at=$(python3 "$here/tools/ui_map.py" "$map" --scene Hall --wait 10 center "$1") || exit 1
    # shellcheck disable=SC2086
    xdotool mousemove --window "$window" $at
    sleep 0.1
    xdotool mousedown 1
    sleep 0.08
    xdotool mouseup 1
    sleep 0.1
}

# The map is written once a second: after a page changes, wait for the next picture.
settle() { sleep 1.3; }

press HallCanvas/NavigationBar/SetBtn/Touch; settle
press "$rows/Row3/Btn"; settle
import -window "$window" "$out/settings.png"
press "$rows/Row1"
press "$pages/LR_Speed/Bg/Btn/high"; sleep 0.3
import -window "$window" "$out/lr.png"
press "$pages/LR_Speed/Bg/comfirm"; settle
press "$rows/Row0"
opened=$(date +%s.%N)
for _ in 1 2 3 4 5; do press "$pages/MusicAlignment/Bg/add"; done
# The line sweeps once per 3 s play of the click track from the page's opening: the shot waits
# for the middle of a sweep, the line about at the mark.
sleep "$(awk -v o="$opened" -v n="$(date +%s.%N)" 'BEGIN { e = (n - o) % 3; w = 1.4 - e; if (w < 0) w += 3; print w }')"
import -window "$window" "$out/alignment.png"
press "$pages/MusicAlignment/Bg/comfirm"; settle
press "$rows/Row7"
python3 "$here/tools/ui_map.py" "$map" --scene Hall --wait 10 center "$pages/About/Bg/serviceT" >/dev/null || exit 1
import -window "$window" "$out/about.png"
press "$pages/About/Bg/close"; sleep 0.5
