#!/usr/bin/env bash
# A player's path through a run, by the pointer, in real time on a display of its own: a drag on
# the start page starts the run, and drags steer it. Two runs of one seeded song (so one layout):
# one held in the centre lane, then steered two lanes left, then two lanes right, then back, and
# one never steered. The reports must show the car moving by 24 x drag / window width at each
# drag, the notes it drove into counted as hits, and the unsteered run missing notes and breaking
# its combo. A run may end early on an obstacle (a crash with no revive taken ends it): the drags
# made before its end are the ones judged.
#
#   tools/window-checks/steer.sh [OUT]     (OUT defaults to .ci/out/window; the game must be built
#                                           in Release, or APP names it)
set -euo pipefail

WINDOW_OUT=${1:-${WINDOW_OUT:-}}
# shellcheck source=tools/window-checks/common.sh
source "$(dirname "${BASH_SOURCE[0]}")/common.sh"
trap stop_display EXIT

song=EN101
seed=7
width=540
height=960
# Two lanes left, four right, two left: a lane is one unit and a window width 24, so 45 pixels
# take the car's one-unit box clear of the centre lane's notes.
drags=(-45 90 -45)
shot="$WINDOW_OUT/steered-20s.png"

start_display

mid_x=$((width / 2))
mid_y=$((height * 2 / 3))

# run NAME STEER [ARGS...]: one run of the song in real time (no fixed step, no uncapped frames),
# started by a drag on the start page; with STEER "yes" the drags below follow.
run() {
    local name=$1 steer=$2
    shift 2
    local log="$WINDOW_OUT/$name.log" data="$WINDOW_OUT/$name-data"
    rm -rf "$data"
    TAVRUNE_DATA_DIR="$data" start_game "$log" --play "$song" --player returning --seed "$seed" \
        --size "${width}x${height}" "$@"
    find_window
    # The start page is up as scene "Game" loads; the media come from the loopback host first.
    wait_log "$log" "^\[I\] scene Game$" 60
    sleep 3
    drag "$mid_x" "$mid_y" 60

    : >"$WINDOW_OUT/$name.drags"
    if [ "$steer" = yes ]; then
        # Each drag starts from the middle, so the finger never leaves the window. The car keeps
        # to the centre for the first notes, as the unsteered one does, then holds each side for
        # some ten notes, so it meets notes there whatever lanes the layout chose.
        sleep 16
        for dx in "${drags[@]}"; do
            # The screenshot's run ends at its shot, and a crash may end a run, before the last drags.
            kill -0 "$game_pid" 2>/dev/null || break
            drag "$mid_x" "$mid_y" "$dx"
            echo "$dx" >>"$WINDOW_OUT/$name.drags"
            sleep 10
        done
    fi

    wait_game 240
}

# The screenshot ends its run, so it has one of its own, steered the same way: at 20 s of the
# clock the car is two lanes left, a few seconds clear of the drags either side.
rm -f "$shot"
run shot yes --screenshot "$shot" --shot-at 20
run steered yes --run-report "$WINDOW_OUT/steered.json"
run unsteered no --run-report "$WINDOW_OUT/unsteered.json"

python3 "$(dirname "${BASH_SOURCE[0]}")/report.py" steer "$WINDOW_OUT/steered.json" "$WINDOW_OUT/unsteered.json" \
    --width "$width" --drags="$(paste -s -d, "$WINDOW_OUT/steered.drags")"
