#!/usr/bin/env bash
# How long the song loading screen shows before the run's first frame, for a song already in the
# cache: "LoadGame"'s first frame to "Game"'s, as the game's own frame log gives them. A first
# start fills the cache with EN104's media; then RUNS starts (default 5) play it again from a copy
# of that data folder, with the cached audio swapped for the 3-minute fixture so the clip decoded
# is as long as the longest song. Prints each figure and the median; the goal is 500 ms.
#
#   tools/window-checks/load-time.sh [OUT] [RUNS]     (the game must be built in Release, or APP names it)
set -euo pipefail

WINDOW_OUT=${1:-${WINDOW_OUT:-}}
runs=${2:-5}
# shellcheck source=tools/window-checks/common.sh
source "$(dirname "${BASH_SOURCE[0]}")/common.sh"
trap stop_display EXIT
start_display

fixture="$window_checks_root/tests/fixtures/audio/song-3min.mp3"
seed_data="$WINDOW_OUT/load-time-seed"

# play DATA LOG: the run's start, until its first frame is logged.
play() {
    TAVRUNE_DATA_DIR="$1" start_game "$2" --play EN104 --player returning --autoplay --seed 7
    wait_log "$2" 'scene Game: first frame' 60
    stop_game
}

rm -rf "$seed_data"
play "$seed_data" "$WINDOW_OUT/load-time-seed.log"
figures=()
for i in $(seq 1 "$runs"); do
    data="$WINDOW_OUT/load-time-$i"
    rm -rf "$data"
    cp -r "$seed_data" "$data"
    cp "$fixture" "$data/Download/bgm/EN104.mp3"
    sha256sum "$data/Download/bgm/EN104.mp3" | cut -d' ' -f1 | tr -d '\n' >"$data/Download/bgm/EN104.mp3.sha256"
    log="$WINDOW_OUT/load-time-$i.log"
    play "$data" "$log"
    from=$(grep -oE 'scene LoadGame: first frame [0-9]+' "$log" | grep -oE '[0-9]+$')
    to=$(grep -oE 'scene Game: first frame [0-9]+' "$log" | grep -oE '[0-9]+$')
    figures+=($((to - from)))
    echo "run $i: LoadGame to Game $((to - from)) ms"
done

median=$(printf '%s\n' "${figures[@]}" | sort -n | awk '{a[NR]=$1} END {print a[int((NR + 1) / 2)]}')
echo "median of $runs: $median ms (goal 500 ms)"
