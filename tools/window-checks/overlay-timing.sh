#!/usr/bin/env bash
# The developer overlay's cost in the hall, in real time on a display of its own: a returning
# player's hall (`--hall --frame-stats`) with the overlay shut, then with it opened by eleven taps
# at window (30, 30), each judged over its frames from 5 s after the hall opened (at least 600).
# Runs the pair ROUNDS times (default 3), alternating, and prints each run and the medians: the
# whole frame's p99 with the overlay open against shut, and the meter's readings against the
# frames per second the window counted over the same frames. Fails past the goals: the median of
# the rounds' p99 gaps (open less shut) over 1 ms, or any reading more than 1 fps off.
#
#   tools/window-checks/overlay-timing.sh [OUT] [ROUNDS]   (OUT defaults to .ci/out/window; the
#                                                          game must be built in Release, or APP names it)
set -euo pipefail

WINDOW_OUT=${1:-${WINDOW_OUT:-}}
rounds=${2:-3}
# shellcheck source=tools/window-checks/common.sh
source "$(dirname "${BASH_SOURCE[0]}")/common.sh"
# shellcheck source=tools/window-checks/corner-taps.sh
source "$(dirname "${BASH_SOURCE[0]}")/corner-taps.sh"
trap stop_display EXIT

# Enough frames for the loading, the hall's first 5 s and 600 frames after them at 60 a second.
frames=1500

start_display
one_run() {
    local kind=$1 round=$2
    local log="$WINDOW_OUT/overlay-timing-$kind-$round.log" data="$WINDOW_OUT/overlay-timing-data"
    rm -rf "$data"
    TAVRUNE_DATA_DIR="$data" start_game "$log" --hall --player returning --frame-stats --frames "$frames"
    find_window
    wait_log "$log" '^\[I\] scene Hall$' 60
    if [ "$kind" = open ]; then
        sleep 1.5
        corner_taps "$game_window" 11
    fi
    wait_game 120
}

for round in $(seq 1 "$rounds"); do
    one_run shut "$round"
    one_run open "$round"
done

python3 - "$WINDOW_OUT" "$rounds" <<'PY'
import re, statistics, sys
out, rounds = sys.argv[1], int(sys.argv[2])
failed = False
runs = {"shut": [], "open": []}
for kind in runs:
    for r in range(1, rounds + 1):
        text = open(f"{out}/overlay-timing-{kind}-{r}.log").read()
        block = text.split('scene "Hall" from 5 s after it opened:')
        if len(block) < 2:
            print(f"FAIL - run {kind} {r}: no stretch of the hall in the report")
            failed = True
            continue
        block = block[1]
        count = int(re.match(r"\s*(\d+) frames", block).group(1))
        p99 = float(re.search(r"whole frame .*?p99 ([0-9.]+) ms", block).group(1))
        work = float(re.search(r"work .*?p99 ([0-9.]+) ms", block).group(1))
        meter = re.search(r"meter +(\d+) readings, mean ([0-9.]+) fps .*?the window ([0-9.]+) fps; overlay (.+)", block)
        if count < 600 or meter is None:
            print(f"FAIL - run {kind} {r}: {count} frames, meter line {meter and meter.group(0)!r}")
            failed = True
            continue
        overlay = meter.group(4).strip()
        want = "open" if kind == "open" else "closed"
        if overlay != want:
            print(f"FAIL - run {kind} {r}: the overlay was {overlay}, not {want}")
            failed = True
        reading, window = float(meter.group(2)), float(meter.group(3))
        runs[kind].append((p99, work, reading, window))
        print(f"{kind:5} {r}: {count} frames, whole p99 {p99:.2f} ms, work p99 {work:.2f} ms, meter {reading:.1f} fps over {meter.group(1)} readings, window {window:.1f} fps")
if not failed:
    med = {k: [statistics.median(x[i] for x in v) for i in range(4)] for k, v in runs.items()}
    # Each round's two runs follow each other, so they share the machine's load of the moment:
    # the judged gap is the median of the rounds' own gaps.
    gaps = [o[0] - s[0] for s, o in zip(runs["shut"], runs["open"])]
    gap = statistics.median(gaps)
    print(f"median whole p99: shut {med['shut'][0]:.2f} ms, open {med['open'][0]:.2f} ms")
    print(f"open - shut, round by round: {', '.join(f'{g:+.2f}' for g in gaps)} ms; median {gap:+.2f} ms (goal within 1 ms)")
    print(f"median work p99: shut {med['shut'][1]:.2f} ms, open {med['open'][1]:.2f} ms")
    worst = max(abs(x[2] - x[3]) for v in runs.values() for x in v)
    print(f"meter against the window: at most {worst:.2f} fps apart (goal within 1 fps)")
    failed = gap > 1.0 or worst > 1.0
sys.exit(1 if failed else 0)
PY
