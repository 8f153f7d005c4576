#!/usr/bin/env bash
# The developer tools in the real window, on the display this script is run on (CI runs it under
# tools/window-checks/with-display.sh): each jump test scene saved in the fast mode, then a new
# install's tutorial run with --dev-tools, where "a" twice shows the speed at 0.5 ("s" puts it
# back), eleven taps at window (30, 30) (down, 50 ms, up, 150 ms apart) open the overlay, its
# close button closes it, f2 opens the effects panel, and the overlay's skip button on the
# tutorial's start page leads to the hall; the shots are probed.
# Then the hall (--hall): ten corner taps leave the overlay shut, eleven open it. Last, a fresh
# install held on the region picker: 法国, OK, and the start goes on into the run.
#
#   devtools.sh APP OUT_DIR
#
# Writes jumptest.png, playerjumptest.png, speed-*.png, overlay.png, panel.png, overlay-hall.png,
# picker.png and the logs in OUT_DIR.
set -euo pipefail

app=$1
out=$2
root=$(cd "$(dirname "${BASH_SOURCE[0]}")/../.." && pwd)
probe=(python3 "$root/tools/png_probe.py")
# shellcheck source=tools/window-checks/corner-taps.sh
source "$root/tools/window-checks/corner-taps.sh"
mkdir -p "$out"
rm -f "$out"/{jumptest,playerjumptest,overlay,panel}.png

game_pid=""
cleanup() {
    [ -n "$game_pid" ] && kill "$game_pid" 2>/dev/null || true
    wait 2>/dev/null || true
}
trap cleanup EXIT

# The cube on its grey lane under a blue sky, the red end marker and the restart button.
"$app" --test-scene JumpTest --fixed-step --uncapped --frames 90 --screenshot "$out/jumptest.png" >"$out/jumptest.log" 2>&1
"${probe[@]}" "$out/jumptest.png" --size 540x960 \
    --many 0,0,540,120=150,178,214/20:5000 \
    --many 0,0,540,960=255,204,51/70:20 \
    --many 0,0,540,960=240,90,90/50:50 \
    --many 140,400,100,100=48,48,58/4:3000

# The car mid-run over the ramps: its red paint, the purple spinning ramp or the green ones.
"$app" --test-scene PlayerJumpTest --fixed-step --uncapped --frames 150 --screenshot "$out/playerjumptest.png" >"$out/playerjumptest.log" 2>&1
"${probe[@]}" "$out/playerjumptest.png" --size 540x960 \
    --many 0,0,540,960=230,57,70/60:500 \
    --many 0,0,540,960=255,204,51/60:200

data="$out/data"
rm -rf "$data"
TAVRUNE_DATA_DIR="$data" "$app" --dev-tools >"$out/game.log" 2>&1 &
game_pid=$!
for _ in $(seq 1 600); do
    grep -q '^\[I\] scene Game$' "$out/game.log" && break
    kill -0 "$game_pid" 2>/dev/null || { echo "the game stopped before its run"; cat "$out/game.log"; exit 1; }
    sleep 0.1
done
grep -q '^\[I\] scene Game$' "$out/game.log" || { echo "the run never loaded"; cat "$out/game.log"; exit 1; }
window=$(xdotool search --sync --onlyvisible --pid "$game_pid" | head -n 1)
sleep 1

# "a" twice halves the game's speed: the readout's green number grows from "1" to "0.5".
xdotool windowfocus --sync "$window" 2>/dev/null || true
import -window "$window" "png24:$out/speed-1.png"
for _ in 1 2; do
    xdotool keydown a
    sleep 0.1
    xdotool keyup a
    sleep 0.2
done
import -window "$window" "png24:$out/speed-0.5.png"
"${probe[@]}" "$out/speed-1.png" --many 0,20,220,50=0,255,0/60:10
"${probe[@]}" "$out/speed-0.5.png" --many 0,20,220,50=0,255,0/60:90
xdotool keydown s
sleep 0.1
xdotool keyup s
sleep 0.2

corner_taps "$window" 11
sleep 0.5
import -window "$window" "png24:$out/overlay.png"

# The close button's dark face at (140, 420) and the white text of the lines above it.
"${probe[@]}" "$out/overlay.png" --size 540x960 \
    --many 150,425,280,40=48,48,58/6:3000 \
    --many 140,100,150,300=255,255,255/10:40

# The close button closes the overlay; the panel is then shot on its own.
xdotool mousemove --window "$window" 290 445 mousedown 1
sleep 0.05
xdotool mouseup 1
sleep 0.3

# Keys go to the focused window; each step gets frames of its own, as the taps do.
xdotool windowfocus --sync "$window" 2>/dev/null || true
xdotool keydown F2
sleep 0.1
xdotool keyup F2
sleep 0.5
import -window "$window" "png24:$out/panel.png"

# The panel's dark sheet in the middle of the screen and its buttons' faces.
"${probe[@]}" "$out/panel.png" --size 540x960 \
    --many 100,250,340,400=44,48,78/8:8000
# Off again, the overlay reopened: on the tutorial's start page its skip button leads to the hall.
xdotool keydown F2
sleep 0.1
xdotool keyup F2
sleep 0.3
corner_taps "$window" 11
sleep 0.3
xdotool mousemove --window "$window" 290 625 mousedown 1
sleep 0.05
xdotool mouseup 1
for _ in $(seq 1 50); do
    grep -q '^\[I\] scene Hall$' "$out/game.log" && break
    sleep 0.1
done
grep -q '^\[I\] scene Hall$' "$out/game.log" || { echo "the overlay's skip did not reach the hall"; tail -5 "$out/game.log"; exit 1; }
kill "$game_pid" 2>/dev/null || true
wait "$game_pid" 2>/dev/null || true

# The hall of a returning player (the data of the run above): ten taps at window (30, 30), where
# no hall control is, leave the overlay shut; eleven open it.
TAVRUNE_DATA_DIR="$data" "$app" --hall >"$out/hall.log" 2>&1 &
game_pid=$!
for _ in $(seq 1 300); do
    grep -q '^\[I\] scene Hall$' "$out/hall.log" && break
    sleep 0.1
done
grep -q '^\[I\] scene Hall$' "$out/hall.log" || { echo "the hall never opened"; tail -5 "$out/hall.log"; exit 1; }
window=$(xdotool search --sync --onlyvisible --pid "$game_pid" | head -n 1)
sleep 1.5
corner_taps "$window" 10
sleep 0.3
import -window "$window" "png24:$out/hall-10-taps.png"
if "${probe[@]}" "$out/hall-10-taps.png" --many 150,425,280,40=48,48,58/6:3000 >/dev/null; then
    echo "ten taps opened the overlay"
    exit 1
fi

# The shot took longer than the half second a series allows, so eleven taps start afresh.
sleep 0.6
corner_taps "$window" 11
sleep 0.3
import -window "$window" "png24:$out/overlay-hall.png"
"${probe[@]}" "$out/overlay-hall.png" --size 540x960 --many 150,425,280,40=48,48,58/6:3000
grep -q '^\[I\] scene Hall$' "$out/hall.log"
kill "$game_pid" 2>/dev/null || true
wait "$game_pid" 2>/dev/null || true

# A fresh install held on the region picker: 法国 from its list, OK, and the start goes on into
# the tutorial's run. The picker's log line names the region and song list it chose.
rm -rf "$data"
TAVRUNE_DATA_DIR="$data" "$app" --region-picker >"$out/picker.log" 2>&1 &
game_pid=$!
window=$(xdotool search --sync --onlyvisible --pid "$game_pid" | head -n 1)
sleep 2
import -window "$window" "png24:$out/picker.png"
tap() {
    xdotool mousemove --window "$window" "$1" "$2" mousedown 1
    sleep 0.08
    xdotool mouseup 1
    sleep 0.4
}
tap 270 380
tap 270 655
tap 270 520
for _ in $(seq 1 300); do
    grep -q '^\[I\] scene Game$' "$out/picker.log" && break
    sleep 0.1
done
grep -q '^\[I\] region picker: FR, rc_musiclist_fr$' "$out/picker.log" && grep -q '^\[I\] scene Game$' "$out/picker.log" ||
    { echo "the picker did not choose FR and go on into the run"; tail -5 "$out/picker.log"; exit 1; }
echo "dev tools: jump scenes, overlay, panel and picker saved in $out; the overlay's skip reached the hall"
