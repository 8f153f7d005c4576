#!/bin/sh
# Makes the effect sounds into content/aa/sounds/, installing the MPEG encoder when it is missing.
set -eu
here=$(dirname "$0")
if ! command -v lame >/dev/null 2>&1; then
    if [ "$(id -u)" -eq 0 ]; then
        apt-get update -qq && apt-get install -y -qq --no-install-recommends lame
    else
        sudo apt-get update -qq && sudo apt-get install -y -qq --no-install-recommends lame
    fi
fi
exec python3 "$here/make_sounds.py" "$@"
