#!/usr/bin/env python3
"""The alignment page's click track: 3.00 s of silence with one short click at 1.50 s.

The settings page sweeps a line down once per play of this clip, so the click sits where the line
is half-way; a 0.02 s step of the player's mark is then 1/150 of the sweep. Written as a 16-bit
mono WAV at 44.1 kHz, so its length is exact to the sample (an MPEG encoder would pad it).

    python3 tools/sounds/make_click_track.py [--out assets/Res/ClickTrack.wav]
"""

import argparse
import math
import os
import struct
import wave

RATE = 44100
SECONDS = 3.0
CLICK_AT = 1.5
CLICK_SECONDS = 0.012


def samples():
    out = [0.0] * int(SECONDS * RATE)
    start = int(CLICK_AT * RATE)
    length = int(CLICK_SECONDS * RATE)
    for i in range(length):
        t = i / RATE
        # A bright tick: two partials under a fast exponential decay, loud from the first sample.
        env = math.exp(-t * 600.0)
        out[start + i] = 0.8 * env * (0.7 * math.sin(2 * math.pi * 2200 * t) + 0.3 * math.sin(2 * math.pi * 4400 * t))
    return out


def main():
    here = os.path.dirname(os.path.abspath(__file__))
    default = os.path.join(here, "..", "..", "assets", "Res", "ClickTrack.wav")
    parser = argparse.ArgumentParser()
    parser.add_argument("--out", default=default)
    args = parser.parse_args()
    os.makedirs(os.path.dirname(os.path.abspath(args.out)), exist_ok=True)
    data = b"".join(struct.pack("<h", max(-32767, min(32767, int(v * 32767)))) for v in samples())
    with wave.open(args.out, "wb") as w:
        w.setnchannels(1)
        w.setsampwidth(2)
        w.setframerate(RATE)
        w.writeframes(data)


if __name__ == "__main__":
    main()
