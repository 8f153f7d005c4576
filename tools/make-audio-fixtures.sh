#!/usr/bin/env bash
# Makes the audio files the engine tests and benchmarks read: sine tones written as WAV by a small
# generator, then encoded to MPEG with lame. The results are committed under tests/fixtures/audio,
# so neither the tests nor CI need lame; run this again only to change them.
#
#   sudo apt-get install --no-install-recommends lame python3
#   bash tools/make-audio-fixtures.sh
set -euo pipefail

cd "$(dirname "${BASH_SOURCE[0]}")/.."
out=tests/fixtures/audio
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
mkdir -p "$out"

command -v lame >/dev/null || { echo "lame is missing: apt-get install lame" >&2; exit 1; }

# tone RATE OUT.wav FREQ:SECONDS[:AMPLITUDE] ...
# Each segment is a sine with 5 ms fades at both ends, so the cuts between notes do not click.
tone() {
    python3 - "$@" <<'PY'
import math, struct, sys, wave
rate, path, segments = int(sys.argv[1]), sys.argv[2], sys.argv[3:]
frames = bytearray()
for segment in segments:
    parts = segment.split(":")
    freq, seconds = float(parts[0]), float(parts[1])
    amplitude = float(parts[2]) if len(parts) > 2 else 0.5
    count = round(seconds * rate)
    fade = max(1, round(0.005 * rate))
    for i in range(count):
        envelope = min(1.0, i / fade, (count - 1 - i) / fade)
        value = amplitude * envelope * math.sin(2 * math.pi * freq * i / rate)
        frames += struct.pack("<h", round(value * 32767))
with wave.open(path, "wb") as w:
    w.setnchannels(1)
    w.setsampwidth(2)
    w.setframerate(rate)
    w.writeframes(bytes(frames))
PY
}

# A2 minor arpeggio as the notes of a little song; used to build the long one too.
notes=(220:0.5 261.63:0.5 329.63:0.5 440:0.5)

# The everyday clip: two seconds of A4, CBR 64 kbps at 44.1 kHz with the encoder's info frame
# (at 32 kbps a mono frame is too small to hold it, and lame leaves it out).
tone 44100 "$work/a4.wav" 440:2
lame --quiet -m m -b 64 --resample 44.1 "$work/a4.wav" "$out/a4-2s-cbr.mp3"

# The same tone with no info frame, so its length has to come from walking the frame headers.
lame --quiet -m m -b 64 --resample 44.1 -t "$work/a4.wav" "$out/a4-2s-no-info-frame.mp3"

# Variable bit rate at 22.05 kHz (MPEG-2, 576 samples a frame) behind an ID3v2 tag.
tone 22050 "$work/arpeggio.wav" "${notes[@]}" 880:1
lame --quiet -m m -V 9 --resample 22.05 --id3v2-only --tt "arpeggio" --ta "Tavrune" \
    "$work/arpeggio.wav" "$out/arpeggio-3s-vbr-id3.mp3"

# A short effect for the one-shot tests: a quarter second of a high blip.
tone 44100 "$work/blip.wav" 1760:0.25:0.8
lame --quiet -m m -b 32 --resample 44.1 "$work/blip.wav" "$out/blip-0.25s.mp3"

# A WAV clip as packaged effects ship them: 16-bit mono PCM.
tone 22050 "$out/tick-1s.wav" 660:1

# A three-minute song for the opening benchmark: the arpeggio over and over, 32 kbps mono, so
# small enough to commit; it has no info frame, the slower case for finding a length.
song=()
for _ in $(seq 90); do song+=("${notes[@]}"); done
tone 44100 "$work/song.wav" "${song[@]}"
lame --quiet -m m -b 32 --resample 44.1 "$work/song.wav" "$out/song-3min.mp3"

ls -l "$out"
