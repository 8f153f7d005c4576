#!/usr/bin/env bash
# The hall's music page by pointer, in real time on a display of its own, reached as a returning
# player reaches it: a run of Neon Avenue (--play EN101 --player returning --play-count 2) and its
# start page's back button. Then: a drag of the list, which must move its rows; a row's preview
# (the row lit, its pause button shown, its long title scrolling); the hard tab; two hearts and
# the favourites tab; a search; one coin unlock short (Golden Hour Drive, 300) and the popup's
# video (+500); then the coin unlock, which starts that song's run. Buttons are found through the
# UI map (--ui-map), rows by the title they show. Screenshots stay in OUT: all-songs, dragged,
# previewing, hard, favourites, search, popup.
#
#   bash tools/window-checks/music-page.sh [OUT]
set -euo pipefail

WINDOW_OUT=${1:-"$(cd "$(dirname "${BASH_SOURCE[0]}")/../.." && pwd)/.ci/out/music"}
# shellcheck source=common.sh
source "$(dirname "${BASH_SOURCE[0]}")/common.sh"

out=$WINDOW_OUT
map="$out/ui-map.json"
log="$out/game.log"
page="HallCanvas/UIMain/MusicPage/MusicPageContent"
rm -rf "$out/data" "$map"
trap stop_display EXIT
start_display
# The advert SDK's video closes itself after its 5 s countdown, and no interstitial comes up over a
# tap: the walk is about the music page, the adverts have a walk of their own.
start_game "$log" --play EN101 --player returning --play-count 2 --coins 200 --data-dir "$out/data" \
    --ui-map "$map" --ad-video auto --ad-inters never
find_window

ui() {
    python3 "$window_checks_root/tools/ui_map.py" "$map" "$@"
}

# The window pixel at the middle of PATH in the hall.
centre() {
    ui --scene Hall --wait 15 center "$1"
}

# row QUERY TITLE [PART]: about the shown row titled TITLE, once the map has one (15 s at most):
#   at PART   the window pixel at the middle of its part PART, when that takes taps
#   y         the window y of its title
#   centre    the window pixel at the middle of its title (a place to drag the list from)
#   x         the window x of its title (it moves while a long title scrolls)
#   lit       "lit" when the row is drawn with the highlight, else "plain"
#   pause     "pause" when its pause button is drawn, else "play"
#   long      "long" when its title is wider than the view it scrolls in, else "short"
row() {
    python3 - "$map" "$@" <<'PY'
import json, sys, time
path, query, title = sys.argv[1], sys.argv[2], sys.argv[3]
part = sys.argv[4] if len(sys.argv) > 4 else None
deadline = time.monotonic() + float(__import__("os").environ.get("ROW_WAIT", "15"))
while True:
    try:
        m = json.load(open(path, encoding="utf-8"))
        objects = m["objects"] if m.get("scene") == "Hall" else []
    except (OSError, ValueError, KeyError):
        objects = []
    by_path = {o["path"]: o for o in objects}
    names = [o for o in objects
             if o["path"].endswith("/view_rect_music/music_name") and o.get("text") == title and o["drawn"]]
    if names:
        name = names[0]
        root = name["path"][: -len("/view_rect_music/music_name")]
        answer = None
        if query == "at":
            o = by_path.get(root + "/" + part)
            if o and o["hit"]:
                r = o.get("visible", o["rect"])
                answer = f"{int(r['x'] + r['w'] / 2)} {int(r['y'] + r['h'] / 2)}"
        elif query == "centre":
            r = name.get("visible", name["rect"])
            answer = f"{int(r['x'] + r['w'] / 2)} {int(r['y'] + r['h'] / 2)}"
        elif query == "y":
            answer = str(int(name["rect"]["y"]))
        elif query == "x":
            answer = str(round(name["rect"]["x"], 1))
        elif query == "lit":
            answer = "lit" if by_path.get(root, {}).get("material") == "lgChoose" else "plain"
        elif query == "long":
            # The title overflows its view (178 of the row's 384 units) and so scrolls while it previews.
            row_rect = by_path.get(root, {}).get("rect")
            answer = "long" if row_rect and name["rect"]["w"] > row_rect["w"] * 178 / 384 else "short"
        elif query == "pause":
            o = by_path.get(root + "/FM/fm/Pause")
            answer = "pause" if o and o["drawn"] else "play"
        if answer is not None:
            print(answer)
            sys.exit(0)
    if time.monotonic() > deadline:
        print(f"no {part or query} on a shown row titled {title}", file=sys.stderr)
        sys.exit(1)
    time.sleep(0.2)
PY
}

tap() {
    local x y
    read -r x y <<<"$1"
    xdotool mousemove --window "$game_window" "$x" "$y"
    sleep 0.08
    xdotool mousedown 1
    sleep 0.08
    xdotool mouseup 1
    sleep "${2:-1.2}"
}

# A finger drawn up the list from X,Y by DY pixels over a few frames; with "hold" it rests before
# lifting, so the list stops where the finger does instead of gliding on.
swipe() {
    local x=$1 y=$2 dy=$3 hold=${4:-} step
    xdotool mousemove --window "$game_window" "$x" "$y"
    sleep 0.08
    xdotool mousedown 1
    for step in 1 2 3 4 5 6 7 8; do
        sleep 0.03
        xdotool mousemove --window "$game_window" "$x" $((y - dy * step / 8))
    done
    sleep 0.08
    [ -z "$hold" ] || sleep 0.4
    xdotool mouseup 1
}

# The titles of the rows shown now, one a line, top first.
shown_titles() {
    python3 - "$map" <<'PY'
import json, sys
objects = json.load(open(sys.argv[1], encoding="utf-8"))["objects"]
names = [o for o in objects if o["path"].endswith("/view_rect_music/music_name") and o["drawn"]
         and o["path"].startswith("HallCanvas/")]
for o in sorted(names, key=lambda o: o["rect"]["y"]):
    print(o["text"])
PY
}

# Scrolls the list, a row at a time from the top, until the row titled TITLE shows whole.
find_row() {
    local title=$1 i
    # Flung down from the top of the list, a few times, it comes back to its first row.
    for i in 1 2 3; do
        swipe "$list_x" "$list_top" $((list_top - list_bottom))
        sleep 0.3
    done
    sleep 1.2
    for i in $(seq 1 14); do
        local y
        if y=$(ROW_WAIT=1.5 row y "$title" 2>/dev/null) && [ "$y" -ge $((list_top - 30)) ] &&
            [ "$y" -le $((list_bottom + 10)) ]; then
            return 0
        fi
        swipe "$list_x" "$list_bottom" 120 hold
        sleep 0.6
    done
    fail "the list never showed $title"
}

shot() {
    import -window "$game_window" "$out/$1.png"
}

fail() {
    echo "$*"
    exit 1
}

# The run's start page: its back button leads to the hall.
ui --scene Game --wait 40 center UIRoot/TOP/back >/dev/null || fail "no back button on the run's start page"
# The top bar slides in as the run opens: take its back button where it rests.
sleep 2
read -r bx by < <(ui --scene Game --wait 5 center UIRoot/TOP/back) || fail "no back button on the run's start page"
tap "$bx $by" 0.5
wait_log "$log" "scene Hall" 20
# The map is rewritten each second; the rows slide in over their first second.
sleep 3
shot all-songs

# Where to put a finger on the list: the middle of the second row's title, and the first and
# last shown rows' titles, its top and bottom.
read -r list_x list_y <<<"$(row centre "$(shown_titles | sed -n 2p)")"
read -r _ list_top <<<"$(row centre "$(shown_titles | head -n 1)")"
read -r _ list_bottom <<<"$(row centre "$(shown_titles | tail -n 1)")"
echo "the list: a finger at x $list_x, from y $list_top to $list_bottom"

# A drag up the list carries its rows up with it: other songs come into view.
before=$(shown_titles | tr '\n' '|')
swipe "$list_x" "$list_y" 300
sleep 2.5
shot dragged
after=$(shown_titles | tr '\n' '|')
echo "shown before the drag: $before"
echo "shown after the drag:  $after"
[ "$before" != "$after" ] || fail "the drag did not move the list"

# A tap on a row's play button previews it: the row lit, the pause button in place of play, and
# its long title scrolling through its view.
long=""
while read -r title; do
    if [ "$(ROW_WAIT=2 row long "$title")" = long ]; then
        long=$title
        break
    fi
done < <(shown_titles)
[ -n "$long" ] || { find_row "Lantern Street 灯笼街"; long="Lantern Street 灯笼街"; }
echo "previewing $long"
tap "$(row at "$long" FM/fm/Play)" 2.5
[ "$(row lit "$long")" = lit ] || fail "the previewing row is not lit"
[ "$(row pause "$long")" = pause ] || fail "the previewing row shows no pause button"
x1=$(row x "$long")
sleep 1.5
x2=$(row x "$long")
echo "the previewing row's title: x $x1, then $x2"
python3 -c "import sys; sys.exit(0 if abs(float('$x1') - float('$x2')) >= 1 else 1)" ||
    fail "the previewing row's long title does not scroll"
shot previewing
tap "$(row at "$long" FM/fm/Pause)" 1.5
[ "$(row pause "$long")" = play ] || fail "the pause button did not pause the preview"

tap "$(centre "$page/LevelChoose/Toggle1")"
shot hard
tap "$(centre "$page/LevelChoose/Toggle0")"
find_row "Neon Avenue"
tap "$(row at "Neon Avenue" love)" 0.5
find_row "Midnight Relay"
tap "$(row at "Midnight Relay" love)" 0.5
tap "$(centre "$page/LevelChoose/Toggle3")" 1.5
shot favourites

tap "$(centre "$page/LevelChoose/Toggle0")" 2

tap "$(centre "$page/btnSeach")" 1.5
tap "$(ui --wait 15 center "SeachCanvas/SeachPage/InputField")" 0.5
xdotool type --delay 150 "ne"
sleep 1.5
shot search
tap "$(ui --wait 15 center "SeachCanvas/SeachPage/btnClose")" 2

coins=$(ui --wait 5 text "HallCanvas/TopBar/Money/CoinNumBar/CoinNum")
echo "coins in the hall: $coins"
find_row "Golden Hour Drive"
tap "$(row at "Golden Hour Drive" PlayBtn/MoneyLock)" 1.5
shot popup
tap "$(ui --wait 15 center "MusicPopup/CoinLess/child/adunlock")" 2
# The advert counts down 5 s before it pays; the map shows the balance within a second after.
for _ in $(seq 1 24); do
    coins=$(ui --wait 5 text "HallCanvas/TopBar/Money/CoinNumBar/CoinNum")
    [ "$coins" = "700" ] && break
    sleep 0.5
done
echo "coins after the popup's video: $coins"
[ "$coins" = "700" ] || fail "the popup's video did not pay 500 (wanted 700)"

tap "$(row at "Golden Hour Drive" PlayBtn/MoneyLock)" 1
wait_log "$log" "scene LoadGame" 10
wait_log "$log" "scene Game" 20
echo "the coin unlock started Golden Hour Drive's run"
