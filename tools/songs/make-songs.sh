#!/usr/bin/env bash
# Makes the songs (music, beat maps, covers) and the packaged song list, installing the MPEG
# encoder and fontTools when they are missing. The results are committed, so building and
# testing need none of this. Arguments go on to make_songs.py (--only, --no-audio, --jobs).
set -euo pipefail

cd "$(dirname "${BASH_SOURCE[0]}")/../.."

# fontTools comes from Debian's own Python; another python3 on PATH may not have it.
python=/usr/bin/python3

need=()
command -v lame >/dev/null 2>&1 || need+=(lame)
"$python" -c 'import fontTools' 2>/dev/null || need+=(python3-fonttools)
if ((${#need[@]} > 0)); then
    echo "installing ${need[*]}"
    sudo=()
    [ "$(id -u)" -eq 0 ] || sudo=(sudo)
    "${sudo[@]}" apt-get update -qq
    DEBIAN_FRONTEND=noninteractive "${sudo[@]}" apt-get install -y -qq --no-install-recommends "${need[@]}"
fi

exec "$python" tools/songs/make_songs.py "$@"
