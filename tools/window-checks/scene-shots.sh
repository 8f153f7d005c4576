#!/usr/bin/env bash
# Every scene of the game in the real window, saved by --scene-shots on its 10th drawn frame and
# probed for its own colours. One run per result screen layout, each into a folder of its own
# (both save GameResult.png): a returning player's EN101, held on the region picker in "Gameroot"
# until OK is tapped, then "LoadHall", "LoadGame", "Game" (the hands-free driver steered into the
# obstacles, so the run is lost), "GameResult", whose return button, tapped where the UI map puts
# it, opens "Hall". The layouts run side by side, each on a display of its own; the alternative
# one only when the game takes --result-screen. Then the two jump test scenes. All in the fast
# mode (--fixed-step --uncapped).
#
#   tools/window-checks/scene-shots.sh [OUT]   (OUT defaults to .ci/out/window; the game must be
#                                               built in Release, or APP names it)
#
# Writes OUT/scenes-standard/*.png, OUT/scenes-alt/*.png and OUT/scenes-test/*.png, with the logs
# beside them.
set -euo pipefail

WINDOW_OUT=${1:-${WINDOW_OUT:-}}
# shellcheck source=tools/window-checks/common.sh
source "$(dirname "${BASH_SOURCE[0]}")/common.sh"
trap stop_display EXIT
probe=(python3 "$window_checks_root/tools/png_probe.py")

tap() {
    xdotool mousemove --window "$game_window" "$1" "$2"
    sleep 0.05
    xdotool mousedown 1
    sleep 0.08
    xdotool mouseup 1
}

# wait_file PATH SECONDS: until the game has written PATH.
wait_file() {
    for _ in $(seq 1 $(($2 * 10))); do
        [ -s "$1" ] && return 0
        kill -0 "$game_pid" 2>/dev/null || break
        sleep 0.1
    done
    echo "no $1 within $2 s"
    return 1
}

# walk_scenes LAYOUT RETURN_BUTTON ARGS...: the six scenes of one run into OUT/scenes-LAYOUT,
# leaving the result screen by RETURN_BUTTON (its UI-map path); ARGS pick the layout.
walk_scenes() {
    local layout=$1 return_button=$2
    shift 2
    local shots="$WINDOW_OUT/scenes-$layout" log="$WINDOW_OUT/scenes-$layout.log" map="$WINDOW_OUT/scenes-$layout-ui.json"
    rm -rf "$shots" "$map" "$WINDOW_OUT/scenes-$layout-data"
    TAVRUNE_DATA_DIR="$WINDOW_OUT/scenes-$layout-data" start_game "$log" --region-picker \
        --play EN101 --player returning --play-count 2 --autoplay --crash-at 1 \
        --fixed-step --uncapped --scene-shots "$shots" --ui-map "$map" --frames 6000 "$@"
    find_window
    wait_file "$shots/Gameroot.png" 20
    tap 270 520
    wait_file "$shots/GameResult.png" 60
    # The way back to the hall shows 2 s after the result screen opens.
    local x y
    read -r x y < <(python3 "$window_checks_root/tools/ui_map.py" "$map" --scene GameResult --wait 20 center "$return_button") ||
        { echo "no return button on the $layout result screen"; return 1; }
    sleep 2.5
    tap "$x" "$y"
    wait_file "$shots/Hall.png" 20
    stop_game
    grep -E '^\[I\] scene ' "$log" | sed 's/^/    /'
    probe_scenes "$shots" "$layout"
}

# The scenes every layout shares, then the result screen by its layout.
probe_scenes() {
    local shots=$1 layout=$2
    # The picker on the night background: its dark buttons (OK, skip) and the lighter list.
    "${probe[@]}" "$shots/Gameroot.png" --size 540x960 \
        --pixel 10,10=17,19,38 --many 100,480,340,80=44,48,78/4:10000
    # The start-up's gold logo and the bar's track.
    "${probe[@]}" "$shots/LoadHall.png" --size 540x960 \
        --pixel 10,10=24,28,48 --somewhere 100,300,340,120=255,214,90 --pixel 400,810=52,58,86
    # The song's cover in its white frame and the bar's gold fill.
    "${probe[@]}" "$shots/LoadGame.png" --size 540x960 --min-colours 200 \
        --pixel 94,390=255,255,255 --somewhere 55,735,200,30=255,214,90
    # The road's lane lines in a shaded 3D frame.
    "${probe[@]}" "$shots/Game.png" --size 540x960 --min-colours 300 \
        --many 100,500,340,460=226,230,242/30:2000
    # The hall's music tab, chosen: its gold disc at the bottom left.
    "${probe[@]}" "$shots/Hall.png" --size 540x960 \
        --many 40,850,100,80=255,214,90/30:500
    "probe_result_$layout" "$shots/GameResult.png"
}

# The standard result screen after a loss, on its night blue: the coin counter's gold along the
# top and the green play-again button.
probe_result_standard() {
    "${probe[@]}" "$1" --size 540x960 \
        --pixel 10,500=30,28,66 \
        --many 0,0,540,60=255,214,90/30:500 \
        --many 100,750,340,80=64,200,120/12:10000
}

# The alternative one, flat and light: the slate header, the cream page, and its three buttons
# (the slate hall, the coral play again, the teal next song).
probe_result_alt() {
    "${probe[@]}" "$1" --size 540x960 \
        --many 0,0,540,190=112,124,132/6:50000 \
        --pixel 10,600=246,239,226 \
        --many 30,855,140,50=112,124,132/6:3000 \
        --many 200,855,140,50=240,112,86/6:3000 \
        --many 370,855,140,50=26,150,140/6:3000
}

# One layout's walk on a display of its own, in the background; its output in OUT/scenes-LAYOUT.out.
walk_apart() {
    local layout=$1
    (
        trap stop_display EXIT
        # A folder of its own for the display's hand-over pipe and log: the walks start together.
        mkdir -p "$WINDOW_OUT/display-$layout"
        WINDOW_OUT="$WINDOW_OUT/display-$layout" start_display
        walk_scenes "$@"
    ) >"$WINDOW_OUT/scenes-$1.out" 2>&1 &
    walks+=("$!:$layout")
}

walks=()
walk_apart standard ResultRoot/button_return
if "$APP" --help 2>/dev/null | grep -q -- '--result-screen'; then
    walk_apart alt ResultCanvas/backHall --result-screen alt
else
    echo "scene shots: this build has one result screen; the alternative layout's walk is left out"
fi
rc=0
for walk in "${walks[@]}"; do
    if ! wait "${walk%%:*}"; then
        echo "FAIL - the ${walk#*:} result layout's walk:"
        rc=1
    fi
    sed 's/^/    /' "$WINDOW_OUT/scenes-${walk#*:}.out"
done
[ "$rc" -eq 0 ]

# The jump test scenes: the cube on its grey lane under a blue sky; the car's red over the ramps.
start_display
tests="$WINDOW_OUT/scenes-test"
rm -rf "$tests"
for scene in JumpTest PlayerJumpTest; do
    "$APP" --test-scene "$scene" --fixed-step --uncapped --frames 30 --scene-shots "$tests" >"$tests-$scene.log" 2>&1
done
"${probe[@]}" "$tests/JumpTest.png" --size 540x960 \
    --many 0,0,540,120=150,178,214/20:5000 \
    --many 140,400,100,100=48,48,58/4:3000
"${probe[@]}" "$tests/PlayerJumpTest.png" --size 540x960 \
    --many 0,0,540,120=150,178,214/20:5000 \
    --many 0,0,540,960=230,57,70/60:500
echo "scene shots: each result layout's run in $WINDOW_OUT/scenes-<layout>/, the jump test scenes in $tests"
