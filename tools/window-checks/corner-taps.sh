# Sourced by the window checks that open the developer overlay.

# corner_taps WINDOW COUNT: COUNT taps at window (30, 30), where the overlay's corner is and no
# control of the game's screens: down, 50 ms, up, 150 ms apart, as quick as a series allows.
corner_taps() {
    local window=$1 count=$2
    for _ in $(seq 1 "$count"); do
        xdotool mousemove --window "$window" 30 30 mousedown 1
        sleep 0.05
        xdotool mouseup 1
        sleep 0.1
    done
}
