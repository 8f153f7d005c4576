#!/usr/bin/env bash
# Regenerates the bundled font from the game's texts: run it after adding text the font may lack
# (the font coverage test says so). It cuts the Simplified Chinese face of the Noto Sans CJK
# collection down to the characters the game shows, writes the list to tools/font-chars.txt and
# the font with its licence to assets/fonts/. The result is committed, so building and testing
# need none of this.
set -euo pipefail

cd "$(dirname "${BASH_SOURCE[0]}")/.."
root=$(pwd)

collection=/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc
# The collection's faces are Japanese, Korean, Simplified Chinese, Traditional Chinese, Hong Kong.
face=2
# fontTools comes from Debian's own Python; another python3 on PATH may not have it.
python=/usr/bin/python3

packages=(fonts-noto-cjk python3-fonttools)
missing=()
for package in "${packages[@]}"; do
    if ! dpkg-query -W -f='${Status}' "$package" 2>/dev/null | grep -q 'install ok installed'; then
        missing+=("$package")
    fi
done
if ((${#missing[@]} > 0)); then
    echo "installing ${missing[*]}"
    sudo=()
    if [ "$(id -u)" -ne 0 ]; then
        sudo=(sudo)
    fi
    "${sudo[@]}" apt-get update -qq
    DEBIAN_FRONTEND=noninteractive "${sudo[@]}" apt-get install -y -qq --no-install-recommends "${missing[@]}"
fi

"$python" "$root/tools/make_font.py" \
    --root "$root" \
    --source "$collection" \
    --face "$face" \
    --output "$root/assets/fonts/NotoSansCJKsc-Subset.otf" \
    --chars "$root/tools/font-chars.txt" \
    --licence-from /usr/share/doc/fonts-noto-cjk/copyright \
    --licence-to "$root/assets/fonts/OFL.txt"
