#!/usr/bin/env bash
# Plays one run in the real window as a player would, by pointer, on a virtual display of its own:
# a returning player past the second run (so a crash offers the video revive) drags to start,
# steers a little and back, pauses on the display's pause button, resumes, then stops steering
# until the bomb across the centre lane takes the last heart, and gives up on the revive page.
# The run trace says where each page's buttons rest and when each moment came; the script waits
# on it, clicks there and keeps a screenshot of each page.
#
#   window-run-walk.sh APP OUT_DIR
#
# Writes start.png, hud.png, pause.png, revive.png, result.png and trace.log in OUT_DIR. Exits 0
# when the walk reached the result screen with the outcome lose and the trace kept its order.
set -euo pipefail

app=$1
out=$2
song=${WALK_SONG:-EN101}
mkdir -p "$out"
rm -f "$out"/{start,hud,pause,revive,result}.png "$out/trace.log"
trace="$out/trace.log"

xvfb_pid=""
game_pid=""
cleanup() {
    [ -n "$game_pid" ] && kill "$game_pid" 2>/dev/null || true
    [ -n "$xvfb_pid" ] && kill "$xvfb_pid" 2>/dev/null || true
    wait 2>/dev/null || true
}
trap cleanup EXIT

# A display of our own: other sessions on the machine run theirs, and walks may start together.
# A number is ours once its lock file holds our server's pid and the server answers; a server
# that lost the race for its number quits, and another number is tried.
display=""
for _ in $(seq 1 20); do
    n=$((200 + RANDOM % 700))
    if [ -e "/tmp/.X11-unix/X$n" ] || [ -e "/tmp/.X$n-lock" ]; then
        continue
    fi
    Xvfb ":$n" -screen 0 1280x1024x24 -nolisten tcp >"$out/xvfb.log" 2>&1 &
    xvfb_pid=$!
    for _ in $(seq 1 200); do
        kill -0 "$xvfb_pid" 2>/dev/null || break
        if [ "$(tr -dc '0-9' 2>/dev/null <"/tmp/.X$n-lock")" = "$xvfb_pid" ] &&
            DISPLAY=":$n" xdotool getdisplaygeometry >/dev/null 2>&1; then
            display=$n
            break
        fi
        sleep 0.05
    done
    [ -n "$display" ] && break
    kill "$xvfb_pid" 2>/dev/null || true
    wait "$xvfb_pid" 2>/dev/null || true
    xvfb_pid=""
done
[ -n "$display" ] || { echo "the virtual display did not start"; cat "$out/xvfb.log"; exit 1; }
export DISPLAY=":$display"

data="$out/data"
rm -rf "$data"
TAVRUNE_DATA_DIR="$data" "$app" --play "$song" --player returning --play-count 2 --seed 7 --trace-run \
    >"$out/game.log" 2>"$trace" &
game_pid=$!

started=$SECONDS
fail() {
    echo "FAIL: $* ($((SECONDS - started)) s)"
    echo "trace:"
    sed 's/^/    /' "$trace"
    exit 1
}

# Waits (up to $2 s) for a trace line matching the pattern $1, and prints the last one.
await() {
    local pattern=$1 limit=$2 line=""
    local until=$((SECONDS + limit))
    while [ "$SECONDS" -le "$until" ]; do
        line=$(grep -E "$pattern" "$trace" | tail -n 1 || true)
        if [ -n "$line" ]; then
            echo "$line"
            return 0
        fi
        kill -0 "$game_pid" 2>/dev/null || return 1
        sleep 0.05
    done
    return 1
}

# The centre "x y" of the button named $2 on the trace line $1.
button() {
    sed -nE "s/.* $2=([0-9]+),([0-9]+).*/\1 \2/p" <<<"$1"
}

# The seconds on trace line $1.
at() {
    cut -d' ' -f2 <<<"$1"
}

shot() {
    import -window "$window" "png24:$out/$1.png"
}

# A press, a short hold and a release at window pixel $1 $2, each step given frames of its own.
click() {
    xdotool mousemove --window "$window" "$1" "$2"
    sleep 0.05
    xdotool mousedown 1
    sleep 0.08
    xdotool mousemove --window "$window" "$1" "$2"
    sleep 0.05
    xdotool mouseup 1
}

# A drag from $1 $2 by $3 pixels sideways in steps, held there $4 s, and back in steps before the
# release: the car follows the finger, so it ends in the lane it started in.
drag() {
    local x=$1 y=$2 by=$3 hold=$4 step
    xdotool mousemove --window "$window" "$x" "$y"
    sleep 0.05
    xdotool mousedown 1
    sleep 0.05
    for step in 1 2 3 4 5 6 6 5 4 3 2 1 0; do
        [ "$step" = 6 ] && [ "$hold" != 0 ] && sleep "$hold" && hold=0
        xdotool mousemove --window "$window" $((x + by * step / 6)) "$y"
        sleep 0.03
    done
    xdotool mouseup 1
}

start_line=$(await ' open StartInit ' 60) || fail "the start page never opened"
window=$(xdotool search --sync --onlyvisible --pid "$game_pid" | head -n 1)
[ -n "$window" ] || fail "no window of the game"
sleep 0.3
shot start

# Drag to start, keeping the centre lane.
drag 270 700 40 0.3
hud_line=$(await ' open GameUI ' 5) || fail "the drag did not start the run"

# Steer right, hold, and back.
sleep 0.5
drag 270 700 60 0.4

sleep 2.5
shot hud

read -r px py < <(button "$hud_line" puase) || fail "the display lists no pause button"
click "$px" "$py"
pause_line=$(await ' open Pause ' 3) || fail "the pause button did not open the pause page"
shot pause

read -r rx ry < <(button "$pause_line" resume) || fail "the pause page lists no resume button"
shown=$(grep -c ' open GameUI ' "$trace")
click "$rx" "$ry"
closed=$(await ' close Pause$' 3) || fail "resume did not close the pause page"
until=$((SECONDS + 3))
while [ "$(grep -c ' open GameUI ' "$trace")" -le "$shown" ]; do
    [ "$SECONDS" -le "$until" ] || fail "the display never came back after resuming"
    sleep 0.05
done
back=$(grep -E ' open GameUI ' "$trace" | tail -n 1)
gap=$(python3 -c "print(f'{$(at "$back") - $(at "$closed"):.3f}')")
echo "pause closed at $(at "$closed") s, display back $gap s later"
python3 -c "import sys; sys.exit(0 if 0.15 <= $gap <= 0.3 else 1)" || fail "the display came back $gap s after the pause closed, not 0.2 s"

# No steering from here: the bomb across the centre lane takes the heart.
await ' life 0$' 60 >/dev/null || fail "the unsteered car never crashed"
revive_line=$(await ' open Remake ' 3) || fail "no revive page after the crash"
shot revive

# The give-up button grows in 1.8 s after the page opens.
sleep 2.2
read -r bx by < <(button "$revive_line" back) || fail "the revive page lists no give-up button"
click "$bx" "$by"
result=$(await '^run [0-9.]+ scene GameResult ' 5) || fail "giving up never reached the result"
sleep 0.5
shot result
echo "$result"
[[ "$result" == *" scene GameResult lose" ]] || fail "the result is not a loss"

# The trace's moments in their order, each once where it matters.
order=$(cut -d' ' -f3,4 "$trace" | grep -E '^(open StartInit|open GameUI|open Pause|close Pause|life 0|open Remake|close Remake|scene GameResult)' | uniq | tr '\n' ',')
want="open StartInit,open GameUI,open Pause,close Pause,open GameUI,life 0,open Remake,close Remake,scene GameResult,"
[ "$order" = "$want" ] || fail "the trace's order: $order (want $want)"
echo "walked in $((SECONDS - started)) s"
