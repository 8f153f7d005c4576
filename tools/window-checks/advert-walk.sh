#!/usr/bin/env bash
# The desktop advert SDK (--sdk on) by pointer, in real time on a display of its own, its buttons
# found through the UI map and the run trace, every call into the SDK in its vendor log:
#   1. the hall of a returning player: a song row's video button, the wait panel, the advert
#      counting down (ad-video.png), Close once the countdown is over: the song is stored
#      unlocked and its run starts;
#   2. the same with --ad-video refuse: nothing paid, the song stays locked; then Escape opens the
#      exit dialog (exit-dialog.png), whose Exit ends the game with 0;
#   2b. with --ad-video none the wait panel asks twelve times and shows the no-advert notice;
#   3. a run of EN101 left unsteered (the banner at the bottom in run-banner.png) into its crash:
#      the revive page's video, Close, the start page again, and a drag resumes with one heart;
#   4. the same crash with the revive's video skipped: nothing paid, the countdown goes on to the
#      loss. The runs go in the fast mode, the hall's video in real time.
#
#   bash tools/window-checks/advert-walk.sh [OUT]
set -euo pipefail

WINDOW_OUT=${1:-"$(cd "$(dirname "${BASH_SOURCE[0]}")/../.." && pwd)/.ci/out/adverts"}
# shellcheck source=common.sh
source "$(dirname "${BASH_SOURCE[0]}")/common.sh"

out=$WINDOW_OUT
probe=(python3 "$window_checks_root/tools/png_probe.py")
ui_map=(python3 "$window_checks_root/tools/ui_map.py")
trap stop_display EXIT
start_display
started=$SECONDS

fail() {
    echo "FAIL: $* ($((SECONDS - started)) s)"
    exit 1
}

tap() {
    local x y
    read -r x y <<<"$1"
    xdotool mousemove --window "$game_window" "$x" "$y"
    sleep 0.08
    xdotool mousedown 1
    sleep 0.08
    xdotool mouseup 1
    sleep "${2:-1}"
}

key() {
    xdotool windowfocus --sync "$game_window" 2>/dev/null || true
    xdotool keydown "$1"
    sleep 0.1
    xdotool keyup "$1"
}

shot() {
    import -window "$game_window" "png24:$out/$1.png"
}

# The centre of the first tappable object whose path ends in $2, in the map $1, within 15 s.
ending() {
    python3 - "$1" "$2" <<'PY'
import json, sys, time
path, suffix = sys.argv[1], sys.argv[2]
deadline = time.monotonic() + 15
while True:
    try:
        objects = json.load(open(path, encoding="utf-8"))["objects"]
    except (OSError, ValueError, KeyError):
        objects = []
    for o in objects:
        if o["path"].endswith(suffix) and o["hit"]:
            r = o.get("visible", o["rect"])
            print(int(r["x"] + r["w"] / 2), int(r["y"] + r["h"] / 2))
            sys.exit(0)
    if time.monotonic() > deadline:
        print(f"nothing tappable ending in {suffix}", file=sys.stderr)
        sys.exit(1)
    time.sleep(0.05)
PY
}

# "ROW<tab>TITLE": the first shown row locked behind a video and the title it shows.
video_row() {
    python3 - "$1" <<'PY'
import json, sys, time
path = sys.argv[1]
deadline = time.monotonic() + 15
while True:
    try:
        objects = json.load(open(path, encoding="utf-8"))["objects"]
    except (OSError, ValueError, KeyError):
        objects = []
    by_path = {o["path"]: o for o in objects}
    for o in objects:
        if o["path"].endswith("/PlayBtn/AD") and o["hit"] and o["drawn"]:
            row = o["path"][: -len("/PlayBtn/AD")]
            title = by_path.get(row + "/view_rect_music/music_name", {}).get("text")
            if title:
                print(row + "\t" + title)
                sys.exit(0)
    if time.monotonic() > deadline:
        print("no row with a video lock", file=sys.stderr)
        sys.exit(1)
    time.sleep(0.2)
PY
}

# The stored value of the setting $2 in the data folder $1 ("" when unset).
stored() {
    python3 - "$1/settings.json" "$2" <<'PY'
import json, sys
try:
    entries = json.load(open(sys.argv[1], encoding="utf-8"))["entries"]
except (OSError, ValueError, KeyError):
    entries = {}
print(entries.get(sys.argv[2], {}).get("value", ""))
PY
}

# start_hall NAME ARGS...: a returning player's hall with the SDK on, its files named NAME-*,
# until its rows have slid in; then $row and $title name the first row locked behind a video.
start_hall() {
    local name=$1
    shift
    data="$out/$name-data" map="$out/$name-map.json" log="$out/$name.log" vendor="$out/$name-vendor.jsonl"
    rm -rf "$data" "$map" "$vendor"
    start_game "$log" --hall --player returning --sdk on --ad-inters never --data-dir "$data" \
        --ui-map "$map" --vendor-log "$vendor" "$@"
    find_window
    wait_log "$log" "scene Hall$" 40 || fail "the hall never opened"
    sleep 3
    IFS=$'\t' read -r row title < <(video_row "$map") || fail "no row locked behind a video"
}

# start_run NAME: a returning player's EN101 past the second run (so its crash offers the video
# revive) in the fast mode, its files named NAME-*, started by a drag that keeps the centre lane.
start_run() {
    local name=$1
    data="$out/$name-data" trace="$out/$name-trace.log" vendor="$out/$name-vendor.jsonl" map="$out/$name-map.json"
    rm -rf "$data" "$vendor" "$map"
    start_game "$trace" --play EN101 --player returning --play-count 2 --seed 7 --sdk on --ad-inters never \
        --trace-run --data-dir "$data" --vendor-log "$vendor" --ui-map "$map" --fixed-step --uncapped
    find_window
    wait_log "$trace" " open StartInit " 60 || fail "the start page never opened"
    sleep 0.3
    drag 270 700 10
    wait_log "$trace" " open GameUI " 5 || fail "the drag did not start the run"
}

# The revive page's video button, "x y", once the unsteered car's crash has opened the page.
revive_button() {
    wait_log "$trace" " open Remake " 60 || fail "no revive page after the crash"
    grep ' open Remake ' "$trace" | tail -n 1 | sed -nE 's/.* adunlock=([0-9]+),([0-9]+).*/\1 \2/p'
}

# ---- 1. a row's video in the hall, Close after the countdown.
start_hall hall
echo "row: $title ($row)"
tap "$("${ui_map[@]}" "$map" --scene Hall --wait 10 center "$row/PlayBtn/AD")" 0.4
# The wait panel is up for the frame the SDK takes to answer, the advert right after it.
tap_at=$SECONDS
ending "$map" "/AdVideo/Skip" >/dev/null || fail "the advert never showed"
sleep 1.5
shot ad-video
# The blue advert swaying over the page and the countdown's gold number at the top right.
"${probe[@]}" "$out/ad-video.png" --size 540x960 \
    --many 0,0,540,960=64,150,230/30:20000 \
    --many 400,20,130,110=255,214,90/40:30 || fail "ad-video.png shows no advert counting down"
grep -q '"call":"ShowVideo","args":"","result":"shown"' "$vendor" || fail "the vendor log shows no video shown"
sleep $((5 - (SECONDS - tap_at) + 1))
tap "$(ending "$map" "/AdVideo/Close")" 0.5 || fail "no Close after the countdown"
wait_log "$log" "scene LoadGame" 10 || fail "the song's run did not start"
grep -q '"call":"ShowVideo","args":"","result":"success"' "$vendor" || fail "the vendor log shows no paid video"
stop_game
id=$(python3 - "$window_checks_root/assets/Data/MusicList.json" "$title" <<'PY'
import json, sys
print(next(s["musicId"] for s in json.load(open(sys.argv[1], encoding="utf-8")) if s["musicName"] == sys.argv[2]))
PY
) || fail "no song titled $title in the packaged song list"
[ "$(stored "$data" "${id}unlock")" = 1 ] || fail "song $id is not stored unlocked"
echo "the video paid: $id stored unlocked and its run started"

# ---- 2. a refused video pays nothing; Escape opens the exit dialog and Exit ends with 0.
start_hall refuse --ad-video refuse
tap "$("${ui_map[@]}" "$map" --scene Hall --wait 10 center "$row/PlayBtn/AD")" 2
grep -q '"call":"ShowVideo","args":"refused","result":"fail"' "$vendor" || fail "the vendor log shows no refused video"
"${ui_map[@]}" "$map" --scene Hall --wait 5 center "$row/PlayBtn/AD" >/dev/null || fail "the refused row is no longer locked"
grep -q 'scene LoadGame' "$log" && fail "a refused video started the run"
key Escape
exit_at=$(ending "$map" "/ExitDialog/Card/Exit") || fail "Escape opened no exit dialog"
sleep 0.5
shot exit-dialog
# The dialog's card and its gold Exit.
"${probe[@]}" "$out/exit-dialog.png" --size 540x960 \
    --many 60,480,420,120=255,214,90/20:5000 \
    --many 50,350,440,120=30,32,44/4:20000 || fail "exit-dialog.png shows no exit dialog"
tap "$exit_at" 0
wait_game 10 || fail "Exit did not end the game with 0"
echo "refused: nothing paid, the row still locked; Escape, Exit: the game ended with 0"

# ---- 2b. with no video ever ready the wait panel asks twelve times, then says so.
start_hall none --ad-video none
tap "$("${ui_map[@]}" "$map" --scene Hall --wait 10 center "$row/PlayBtn/AD")" 0
python3 - "$map" <<'PY' || fail "no no-advert notice within 6 s"
import json, sys, time
deadline = time.monotonic() + 6
while time.monotonic() < deadline:
    try:
        objects = json.load(open(sys.argv[1], encoding="utf-8"))["objects"]
    except (OSError, ValueError, KeyError):
        objects = []
    if any("NoADPanel" in o["path"] and o["drawn"] and o.get("text") for o in objects):
        sys.exit(0)
    time.sleep(0.1)
sys.exit(1)
PY
shot no-video
polls=$(grep -c '"call":"VideoFlag","args":"","result":"false"' "$vendor" || true)
[ "$polls" = 12 ] || fail "the wait panel asked $polls times, not 12"
grep -q '"call":"ShowVideo"' "$vendor" && fail "a video was shown with none ready"
"${ui_map[@]}" "$map" --scene Hall --wait 5 center "$row/PlayBtn/AD" >/dev/null || fail "the row is no longer locked"
stop_game
echo "no video: twelve asks, the notice, the row still locked"

# ---- 3. the revive page's video.
start_run revive
sleep 4
shot run-banner
# The banner strip along the bottom of the run.
"${probe[@]}" "$out/run-banner.png" --size 540x960 --many 0,890,540,70=30,32,44/4:25000 ||
    fail "run-banner.png shows no banner"
read -r rx ry < <(revive_button) || true
[ -n "${rx:-}" ] || fail "the revive page lists no video button"
starts=$(grep -cE ' open StartInit( |$)' "$trace")
tap "$rx $ry" 0.3
tap "$(ending "$map" "/AdVideo/Close")" 1
for _ in $(seq 1 50); do
    [ "$(grep -cE ' open StartInit( |$)' "$trace")" -gt "$starts" ] && break
    sleep 0.1
done
[ "$(grep -cE ' open StartInit( |$)' "$trace")" -gt "$starts" ] || fail "Close did not lead back to the start page"
drag 270 700 10
sleep 1
grep -q ' revive video' "$trace" || fail "the trace shows no video revive"
hearts=$(grep -E ' life [0-9]+$' "$trace" | tail -n 1 | awk '{print $4}')
[ "$(grep -c ' open GameUI ' "$trace")" -ge 2 ] || fail "the drag did not resume the run"
[ "$hearts" = 1 ] || fail "the run resumed with $hearts hearts, not 1"
stop_game
echo "revived by video: the start page again, and the drag resumed with one heart"

# ---- 4. the same crash, the revive's video skipped: nothing paid, the countdown goes on to the loss.
start_run skip
read -r rx ry < <(revive_button) || true
[ -n "${rx:-}" ] || fail "the revive page lists no video button"
# Fast frames run the advert's 5 s countdown in less: Skip is pressed as soon as it is drawn.
tap "$rx $ry" 0
tap "$(ending "$map" "/AdVideo/Skip")" 0
wait_log "$trace" "scene GameResult" 15 || fail "the countdown did not go on to the result"
grep -q ' revive video' "$trace" && fail "a skipped video revived the car"
grep -q "scene GameResult lose" "$trace" || fail "the result is not a loss"
grep -q '"call":"ShowVideo","args":"","result":"fail"' "$vendor" || fail "the vendor log shows no skipped video"
stop_game
echo "skipped: no revive, the countdown went on to the loss ($((SECONDS - started)) s in all)"
