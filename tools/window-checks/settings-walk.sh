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

# The centre of the touchable object whose path ends in $1, from the map written each second.
centre() {
    python3 - "$map" "$1" <<'PY'
import json, sys
with open(sys.argv[1]) as f:
    objects = json.load(f)["objects"]
hits = [o["rect"] for o in objects if o["hit"] and o["path"].endswith(sys.argv[2])]
if hits:
    r = hits[-1]
    print(int(r["x"] + r["w"] / 2), int(r["y"] + r["h"] / 2))
PY
}

press() {
    local at
    at=$(centre "$1")
    if [ -z "$at" ]; then
        echo "no $1 on the screen" >&2
        exit 1
    fi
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

press SetBtn/Touch; settle
press Row3/Btn; settle
import -window "$window" "$out/settings.png"
press Row1; settle
press LR_Speed/Bg/Btn/high; sleep 0.3
import -window "$window" "$out/lr.png"
press LR_Speed/Bg/comfirm; settle
press Row0; settle
for _ in 1 2 3 4 5; do press MusicAlignment/Bg/add; done
# The clip plays 3 s from the page's opening; the shot comes in its second half, the line below the top.
sleep 0.2
import -window "$window" "$out/alignment.png"
press MusicAlignment/Bg/comfirm; settle
press Row7; settle
import -window "$window" "$out/about.png"
press About/Bg/close; sleep 0.5
