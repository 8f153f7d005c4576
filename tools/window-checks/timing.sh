#!/usr/bin/env bash
# How well a run keeps time in the window, on a display of its own, in real time: the 3D gallery
# as this session's yardstick, then an autoplayed song without and with the post effect. Prints
# the clock's drift from the song, the hits' offsets from their notes and the frames' cost.
# Fails only past the clock's snap bound (100 ms) or on a gross regression of the frames.
#
#   tools/window-checks/timing.sh [OUT]    (OUT defaults to .ci/out/window; the game must be built
#                                           in Release, or APP names it)
#
# The song must be heard on a sound device that plays in real time (a card, or PulseAudio's null
# sink: .ci/run starts one and sets PULSE_SERVER); a device that drains as fast as it is fed, or
# none at all, leaves the clock with no song to follow and the drift figures say nothing.
set -euo pipefail

WINDOW_OUT=${1:-${WINDOW_OUT:-}}
# shellcheck source=tools/window-checks/common.sh
source "$(dirname "${BASH_SOURCE[0]}")/common.sh"
trap stop_display EXIT
judge=(python3 "$(dirname "${BASH_SOURCE[0]}")/report.py")

song=EN104
seed=7
start_display

TAVRUNE_DATA_DIR="$WINDOW_OUT/gallery-data" start_game "$WINDOW_OUT/gallery-3d.log" --gallery 3d --frames 1200 --frame-stats
wait_game 120

rc=0
for look in no-post post; do
    name="timing-$look"
    extra=()
    [ "$look" = no-post ] && extra=(--no-post)
    rm -rf "$WINDOW_OUT/$name-data" "$WINDOW_OUT/$name.json"
    TAVRUNE_DATA_DIR="$WINDOW_OUT/$name-data" start_game "$WINDOW_OUT/$name.log" --play "$song" --player returning \
        --autoplay --seed "$seed" --run-report "$WINDOW_OUT/$name.json" --frame-stats "${extra[@]}"
    wait_game 300 || { cat "$WINDOW_OUT/$name.log"; exit 1; }
    if grep -q 'no sound device' "$WINDOW_OUT/$name.log"; then
        echo "FAIL: the game found no sound device, so the clock had no song to follow"
        rc=1
    fi

    echo "== $song, autoplayed, ${look/-/ } effect"
    if [ "$look" = no-post ]; then
        "${judge[@]}" sync "$WINDOW_OUT/$name.json" || rc=1
        "${judge[@]}" perf "$WINDOW_OUT/$name.json" --label "frames, no post effect" \
            --stats "$WINDOW_OUT/$name.log" --gallery "$WINDOW_OUT/gallery-3d.log" || rc=1
    else
        "${judge[@]}" perf "$WINDOW_OUT/$name.json" --label "frames, with the post effect" \
            --stats "$WINDOW_OUT/$name.log" --gallery "$WINDOW_OUT/gallery-3d.log" || rc=1
    fi
done
exit "$rc"
