#!/usr/bin/env bash
# The hall's music page by pointer, in real time on a display of its own (--hall, the packaged
# song list, 200 coins): the hard tab, two hearts and the favourites tab, a row's preview, a
# search, one coin short of Golden Hour Drive (300) and the popup's video (+500), then the coin
# unlock, which starts that song's run. Buttons are found through the UI map (--ui-map), rows by
# the title they show. Screenshots stay in OUT: all-songs, hard, favourites, previewing, search,
# popup.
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
start_game "$log" --hall --data-dir "$out/data" --ui-map "$map" --ad-video ok
find_window

# The window pixel at the middle of PATH, or of the part PART of the shown row titled TITLE.
centre() {
    python3 "$window_checks_root/tools/ui_map.py" "$map" --scene Hall --wait 15 center "$1"
}

row_part() {
    python3 - "$map" "$1" "$2" <<'PY'
import json, sys, time
path, title, part = sys.argv[1], sys.argv[2], sys.argv[3]
deadline = time.monotonic() + 15
while True:
    try:
        objects = json.load(open(path, encoding="utf-8"))["objects"]
    except (OSError, ValueError, KeyError):
        objects = []
    rows = [o["path"][: -len("/view_rect_music/music_name")] for o in objects
            if o["path"].endswith("/view_rect_music/music_name") and o.get("text") == title and o["drawn"]]
    for o in objects:
        if rows and o["path"] == rows[0] + "/" + part and o["hit"]:
            r = o.get("visible", o["rect"])
            print(int(r["x"] + r["w"] / 2), int(r["y"] + r["h"] / 2))
            sys.exit(0)
    if time.monotonic() > deadline:
        print(f"no {part} on a shown row titled {title}", file=sys.stderr)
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

shot() {
    import -window "$game_window" "$out/$1.png"
}

wait_log "$log" "scene Hall" 40
# The map is rewritten each second; the rows slide in over their first second.
sleep 3
shot all-songs

tap "$(centre "$page/LevelChoose/Toggle1")"
shot hard
tap "$(centre "$page/LevelChoose/Toggle0")"
tap "$(row_part "Neon Avenue" love)" 0.5
tap "$(row_part "Midnight Relay" love)" 0.5
tap "$(centre "$page/LevelChoose/Toggle3")" 1.5
shot favourites

tap "$(centre "$page/LevelChoose/Toggle0")" 2
tap "$(row_part "Midnight Relay" FM/fm/Play)" 2.5
shot previewing

tap "$(centre "$page/btnSeach")" 1.5
tap "$(python3 "$window_checks_root/tools/ui_map.py" "$map" --wait 15 center "SeachCanvas/SeachPage/InputField")" 0.5
xdotool type --delay 150 "ne"
sleep 1.5
shot search
tap "$(python3 "$window_checks_root/tools/ui_map.py" "$map" --wait 15 center "SeachCanvas/SeachPage/btnClose")" 2

tap "$(row_part "Golden Hour Drive" PlayBtn/MoneyLock)" 1.5
shot popup
tap "$(python3 "$window_checks_root/tools/ui_map.py" "$map" --wait 15 center "MusicPopup/CoinLess/child/adunlock")" 2
sleep 1.2
coins=$(python3 "$window_checks_root/tools/ui_map.py" "$map" --wait 5 text "HallCanvas/TopBar/Money/CoinNumBar/CoinNum")
echo "coins after the popup's video: $coins"
[ "$coins" = "700" ] || { echo "the popup's video did not pay 500 (wanted 700)"; exit 1; }

tap "$(row_part "Golden Hour Drive" PlayBtn/MoneyLock)" 1
wait_log "$log" "scene LoadGame" 10
wait_log "$log" "scene Game" 20
echo "the coin unlock started Golden Hour Drive's run"
