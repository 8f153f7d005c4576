# Sourced by the window checks: a virtual display of their own, the game started on it in real
# time, and a pointer driven over its window as a player's finger would.
#
# The caller sets WINDOW_OUT (a folder for logs and reports) and APP (the built game); both are
# defaulted from the checkout when unset.

window_checks_root=$(cd "$(dirname "${BASH_SOURCE[0]}")/../.." && pwd)
APP=${APP:-"$window_checks_root/src/Tavrune.App/bin/Release/net10.0/Tavrune"}
WINDOW_OUT=${WINDOW_OUT:-"$window_checks_root/.ci/out/window"}
mkdir -p "$WINDOW_OUT"

xvfb_pid=""
game_pid=""

# A display nobody else uses: Xvfb picks the number itself and writes it to the descriptor we
# give it, so two checks (or CI's own xvfb-run) never race for one. It must not reset when a
# game closes: the next one would find no display while it does.
start_display() {
    local fifo="$WINDOW_OUT/display.fifo" number=""
    rm -f "$fifo"
    mkfifo "$fifo"
    Xvfb -displayfd 3 -screen 0 1280x1024x24 -nolisten tcp -noreset 3>"$fifo" >"$WINDOW_OUT/xvfb.log" 2>&1 &
    xvfb_pid=$!
    read -r -t 20 number <"$fifo" || true
    rm -f "$fifo"
    if [ -z "$number" ]; then
        echo "the virtual display did not start; its log:"
        cat "$WINDOW_OUT/xvfb.log"
        return 1
    fi

    export DISPLAY=":$number"
}

stop_display() {
    stop_game
    if [ -n "$xvfb_pid" ]; then
        kill "$xvfb_pid" 2>/dev/null || true
        wait "$xvfb_pid" 2>/dev/null || true
        xvfb_pid=""
    fi
}

# start_game LOG ARGS...: the game in the background on our display, its output in LOG.
start_game() {
    local log=$1
    shift
    "$APP" "$@" >"$log" 2>&1 &
    game_pid=$!
}

# wait_game SECONDS: waits for the game to end by itself; 0 when it exited with 0 in time.
wait_game() {
    local limit=$1 rc=0
    for _ in $(seq 1 $((limit * 10))); do
        kill -0 "$game_pid" 2>/dev/null || break
        sleep 0.1
    done
    if kill -0 "$game_pid" 2>/dev/null; then
        echo "the game did not end within $limit s"
        stop_game
        return 1
    fi

    wait "$game_pid" || rc=$?
    game_pid=""
    [ "$rc" -eq 0 ] || echo "the game exited with $rc"
    return "$rc"
}

stop_game() {
    if [ -n "$game_pid" ]; then
        kill "$game_pid" 2>/dev/null || true
        wait "$game_pid" 2>/dev/null || true
        game_pid=""
    fi
}

# wait_log LOG PATTERN SECONDS: until the game's log holds a line matching PATTERN.
wait_log() {
    local log=$1 pattern=$2 limit=$3
    for _ in $(seq 1 $((limit * 10))); do
        grep -qE "$pattern" "$log" 2>/dev/null && return 0
        kill -0 "$game_pid" 2>/dev/null || break
        sleep 0.1
    done
    echo "the game's log never said /$pattern/ within $limit s"
    return 1
}

game_window=""

# The game's window on our display, once it is mapped.
find_window() {
    for _ in $(seq 1 200); do
        game_window=$(xdotool search --onlyvisible --name '^Tavrune$' 2>/dev/null | head -n 1 || true)
        [ -n "$game_window" ] && return 0
        sleep 0.1
    done
    echo "no game window appeared"
    return 1
}

# drag X Y DX: a finger down at X,Y, then one move of DX pixels sideways, then up. Every step
# lasts at least a frame or two: the game reads the pointer once a frame and would miss a press
# and release that fall within one.
drag() {
    local x=$1 y=$2 dx=$3
    xdotool mousemove --window "$game_window" "$x" "$y"
    sleep 0.05
    xdotool mousedown 1
    sleep 0.05
    xdotool mousemove --window "$game_window" $((x + dx)) "$y"
    sleep 0.05
    xdotool mouseup 1
    sleep 0.05
}

# centres PATTERN: the centres "x y" of the UI objects taking taps whose path matches PATTERN, from
# the newest UI map in $map (written about once a second); a pattern with a group gives
# "index x y" lines.
centres() {
    python3 - "$map" "$1" <<'PY'
import json, re, sys
objects = json.load(open(sys.argv[1]))["objects"]
pattern = re.compile(sys.argv[2])
for o in objects:
    m = pattern.search(o["path"])
    if m and o.get("hit"):
        r = o["rect"]
        index = m.group(1) if m.groups() else ""
        print(index, int(r["x"] + r["w"] / 2), int(r["y"] + r["h"] / 2))
PY
}

# tap X Y: a press and release at X,Y in the game's window, each step lasting a few frames.
tap() {
    xdotool mousemove --window "$game_window" "$1" "$2"
    sleep 0.05
    xdotool mousedown 1
    sleep 0.1
    xdotool mouseup 1
    sleep 0.1
}

# reward_cards: the result screen's nine reward cards as "index x y" lines once the UI map in $map
# shows them all taking taps (they are dealt one a frame and fade in); fails when they never do,
# printing what the map holds.
reward_cards() {
    local cards=""
    for _ in $(seq 1 50); do
        sleep 0.2
        [ -s "$map" ] || continue
        cards=$(centres 'awardParent/[^/]*\[(\d+)\]$' || true)
        [ "$(printf '%s\n' "$cards" | grep -c .)" -ge 9 ] && break
    done
    printf '%s\n' "$cards"
    [ "$(printf '%s\n' "$cards" | grep -c .)" -ge 9 ]
}

# reveal_use_button: the centre "x y" of the unlock reveal's use button once it takes taps; fails
# when it never does.
reveal_use_button() {
    local use=""
    for _ in $(seq 1 20); do
        sleep 0.3
        use=$(centres 'unlockpanel/.*UseBtn$' | head -n 1 || true)
        [ -n "$use" ] && break
    done
    printf '%s\n' "$use"
    [ -n "$use" ]
}
