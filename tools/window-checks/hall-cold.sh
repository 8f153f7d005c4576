#!/usr/bin/env bash
# The cold first hall visit: RUNS starts (default 5) of a returning player's install straight into
# the hall (--hall), each on a fresh data folder, in real time. Prints, from the game's own frame
# log, the hall's longest frame (and which it was), its building frame and the methods compiled
# in that frame, then the median longest frame; the goal is under 50 ms.
#
#   tools/window-checks/hall-cold.sh [OUT] [RUNS]     (the game must be built in Release, or APP names it)
set -euo pipefail

WINDOW_OUT=${1:-${WINDOW_OUT:-}}
# shellcheck source=tools/window-checks/common.sh
source "$(dirname "${BASH_SOURCE[0]}")/common.sh"
runs=${2:-5}
figures=()
trap stop_display EXIT
start_display

for i in $(seq 1 "$runs"); do
    data="$WINDOW_OUT/hall-cold-$i"
    log="$WINDOW_OUT/hall-cold-$i.log"
    rm -rf "$data"
    # Two seconds of the hall after the start-up loading; the summary is logged as the game quits.
    start_game "$log" --hall --player returning --data-dir "$data" --frames 240
    wait_game 60
    longest=$(grep -oE 'scene Hall: [0-9]+ frames, the longest [0-9.]+ ms \(its frame [0-9]+\)' "$log" | head -n 1)
    woken=$(grep -oE 'scene Hall: woken in a frame of [0-9.]+ ms \([0-9]+ methods' "$log" | head -n 1)
    [ -n "$longest" ] && [ -n "$woken" ] || { echo "run $i: the hall's frames were not logged"; tail -5 "$log"; exit 1; }
    ms=$(echo "$longest" | grep -oE 'the longest [0-9.]+' | grep -oE '[0-9.]+$')
    figures+=("$ms")
    echo "run $i: longest ${longest#*the longest }; building frame ${woken#*of } compiled in it)"
done

median=$(printf '%s\n' "${figures[@]}" | sort -n | awk '{a[NR]=$1} END {print a[int((NR + 1) / 2)]}')
echo "median of $runs: the hall's longest frame $median ms (goal under 50 ms)"
