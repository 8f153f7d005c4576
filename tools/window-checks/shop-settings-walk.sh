#!/usr/bin/env bash
# Walks the hall's shop and settings by pointer, as one player's visit, in a window on the
# current display (--hall --player returning --coins 2000): the shop, card 4 for 1500 coins bought and equipped,
# card 5's two videos; side speed set high and confirmed; the alignment mark five steps up
# ("0.10s") and confirmed; the about page; the language switched to 中文; then a song of the
# music page, whose run must drive car 5. Buttons are found in the --ui-map picture of the
# window and pressed with xdotool; English labels are read before the switch (LC_ALL picks the
# first language). Screenshots in OUT_DIR: shop.png (on arrival), shop-car4.png (car 4 bought and
# on the turntable), settings.png (the rows, one switch turned off), lr.png (side speed after the
# high preset), alignment.png (the line mid-sweep), about.png, music.png (the music page in
# Chinese) and run-car.png (car 5 on the run's start page).
#
#   tools/window-checks/shop-settings-walk.sh APP OUT_DIR
#
# Exits 1, naming the step, when the hall, a button or a label does not show up as it should.
set -u
app=$1
out=$2
mkdir -p "$out"
map="$out/ui-map.json"
log="$out/walk.log"
rm -rf "$map" "$out/data" "$out"/{shop,shop-car4,settings,lr,alignment,about,music,run-car}.png
# The walk times the alignment sweep by the wall clock, so the game runs in real time.
# Card 5's videos are the advert SDK's, each closing itself after its 5 s countdown; no
# interstitial comes up over a press.
LC_ALL=en_US.UTF-8 TAVRUNE_DATA_DIR="$out/data" "$app" --hall --player returning --coins 2000 --ui-map "$map" \
    --ad-video auto --ad-inters never >"$log" 2>&1 &
game=$!
trap 'kill $game 2>/dev/null' EXIT
here=$(cd "$(dirname "${BASH_SOURCE[0]}")/../.." && pwd)
ui() { python3 "$here/tools/ui_map.py" "$map" "$@"; }
fail() {
    echo "$*" >&2
    exit 1
}
ui --scene Hall --wait 60 center HallCanvas/NavigationBar/ShopBtn/Touch >/dev/null || fail "the hall never showed"
window=$(xdotool search --onlyvisible --name '^Tavrune$' | head -n 1)
[ -n "$window" ] || fail "no game window"

at() {
    local x y
    read -r x y <<<"$1"
    xdotool mousemove --window "$window" "$x" "$y"
    sleep 0.1
    xdotool mousedown 1
    sleep 0.08
    xdotool mouseup 1
    sleep 0.1
}
# Presses the middle of the object at $1 once the map shows it taking taps, then waits $2 s.
press() {
    local centre
    centre=$(ui --scene Hall --wait 10 center "$1") || fail "no $1 to press"
    at "$centre"
    sleep "${2:-0}"
}
# The text at $1 must read $2.
reads() {
    local shown
    shown=$(ui --scene Hall --wait 5 text "$1")
    [ "$shown" = "$2" ] || fail "$1 reads '$shown', not '$2'"
}
# The middle of the first object whose path ends with $1 and takes taps, in the map as it is.
first_taking_taps() {
    python3 - "$map" "$1" <<'PY'
import json, sys
objects = json.load(open(sys.argv[1], encoding="utf-8"))["objects"]
for o in objects:
    if o["path"].endswith(sys.argv[2]) and o["hit"]:
        r = o.get("visible", o["rect"])
        print(int(r["x"] + r["w"] / 2), int(r["y"] + r["h"] / 2))
        break
PY
}
shot() { import -window "$window" "$out/$1"; }
# The text at $1 comes to read $2 within $3 seconds (an advert video counts down first).
comes_to_read() {
    local shown
    for _ in $(seq 1 $(($3 * 2))); do
        shown=$(ui --scene Hall --wait 5 text "$1")
        [ "$shown" = "$2" ] && return 0
        sleep 0.5
    done
    fail "$1 reads '$shown', not '$2', $3 s on"
}
# The map is written once a second: after a page changes, wait for the next picture.
settle() { sleep 1.3; }

cards="HallCanvas/UIMain/ShopPage/Content"
bar="HallCanvas/UIMain/ShopPage/ShopUsePar"
rows="HallCanvas/UIMain/SetPage/Scroll View/Content"
pages="HallCanvas/UIMain/SetPage/pages"

press HallCanvas/NavigationBar/ShopBtn/Touch 1.5
shot shop.png
press "$cards/carItem(Clone)[4]"; settle
reads "$bar/COIN/Text" 1500
press "$bar/COIN"; settle
press "$bar/USE"; settle
reads "$bar/isUse/Text" "In use"
shot shop-car4.png
press "$cards/carItem(Clone)[5]"; settle
reads "$bar/AD/Text" "Watch 2 videos to unlock"
press "$bar/AD" 1
comes_to_read "$bar/AD/Text" "1 more video to unlock" 12
press "$bar/AD" 1
comes_to_read "$bar/isUse/Text" "In use" 12

press HallCanvas/NavigationBar/SetBtn/Touch; settle
press "$rows/Row3/Btn"; settle
shot settings.png
press "$rows/Row1"
press "$pages/LR_Speed/Bg/Btn/high" 0.3
shot lr.png
press "$pages/LR_Speed/Bg/comfirm"; settle
press "$rows/Row0"
opened=$(date +%s.%N)
for _ in 1 2 3 4 5; do press "$pages/MusicAlignment/Bg/add"; done
settle
reads "$pages/MusicAlignment/Bg/DelayTime" "0.10s"
# The line sweeps once per 3 s play of the click track from the page's opening: the shot waits
# for the middle of a sweep, the line about at the mark.
sleep "$(awk -v o="$opened" -v n="$(date +%s.%N)" 'BEGIN { e = (n - o) % 3; w = 1.4 - e; if (w < 0) w += 3; print w }')"
shot alignment.png
press "$pages/MusicAlignment/Bg/comfirm"; settle
press "$rows/Row7"
ui --scene Hall --wait 10 center "$pages/About/Bg/serviceT" >/dev/null || fail "the about page never showed"
shot about.png
press "$pages/About/Bg/close" 0.5

# The language list opens over the canvas; its items are named by their place in the list.
press "$rows/Row6/DP"; settle
item=$(first_taking_taps "/Item 0")
[ -n "$item" ] || fail "the language list never opened"
at "$item"; settle
reads "$rows/Row6/DP/Label" "中文"

# The first song a new player may start: its row's start button.
press HallCanvas/NavigationBar/MusicBtn/Touch 2; settle
shot music.png
begin=$(first_taking_taps /PlayBtn/Begin)
[ -n "$begin" ] || fail "no song to start on the music page"
at "$begin"
ui --scene Game --wait 40 center UIRoot/TOP/back >/dev/null || fail "the song's run never opened"
# The car stands on the start page once its model has arrived.
sleep 3
shot run-car.png
echo "car 5's run opened"
exit 0
