#!/usr/bin/env python3
"""The game's effect sounds, made from sines, noise and envelopes.

Writes one 16-bit mono WAV per effect (44.1 kHz) and encodes it to MPEG with lame into
content/aa/sounds/<name>.mp3, where the asset catalogue picks them up under the label "Sound".
The names are the members of EnumSound. Everything is computed from fixed numbers and seeded noise,
so a run makes the same sounds every time.

    python3 tools/sounds/make_sounds.py [--out DIR] [--keep-wav DIR]
"""

import argparse
import math
import os
import random
import shutil
import struct
import subprocess
import sys
import tempfile
import wave

RATE = 44100

# The sound manager plays most effects at a volume scale of 2, so they are mastered with the
# headroom that keeps them under full scale then. The note hit plays at 0.3 to 0.5 and the level
# tip at 0.7, so those two are mastered louder to land at about the same level.
PEAK_AT_SCALE_2 = 0.45
PEAK = {"attack": 0.9, "leveltip": 0.64}

# Longest an effect may be; lame adds about 40 ms of delay and padding on top.
MAX_SECONDS = 1.3


def note(name):
    """Frequency of a note name such as "C6" or "Eb4" (equal temperament, A4 = 440 Hz)."""
    steps = {"C": -9, "D": -7, "E": -5, "F": -4, "G": -2, "A": 0, "B": 2}
    semis = steps[name[0]]
    rest = name[1:]
    if rest[0] == "#":
        semis += 1
        rest = rest[1:]
    elif rest[0] == "b":
        semis -= 1
        rest = rest[1:]
    octave = int(rest)
    return 440.0 * 2.0 ** ((semis + 12 * (octave - 4)) / 12.0)


class Track:
    """A buffer of samples that voices are mixed into at given start times."""

    def __init__(self, seconds):
        self.samples = [0.0] * int(seconds * RATE)

    def add(self, start, voice, gain=1.0):
        offset = int(start * RATE)
        for i, value in enumerate(voice):
            j = offset + i
            if j >= len(self.samples):
                break
            self.samples[j] += gain * value


def seconds(n):
    return int(n * RATE)


def envelope(n, attack, decay, hold=0.0):
    """Linear rise over `attack` s, flat for `hold` s, then exponential fall with time constant `decay` s."""
    out = []
    a = max(1, seconds(attack))
    h = seconds(hold)
    for i in range(n):
        if i < a:
            out.append(i / a)
        elif i < a + h:
            out.append(1.0)
        else:
            out.append(math.exp(-(i - a - h) / (decay * RATE)))
    return out


def tone(freq, length, attack=0.003, decay=0.2, partials=((1.0, 1.0),), glide_to=None, vibrato=0.0, hold=0.0):
    """A pitched voice: partials as (frequency ratio, level); optional glide to another pitch and vibrato."""
    n = seconds(length)
    env = envelope(n, attack, decay, hold)
    phases = [0.0] * len(partials)
    out = []
    for i in range(n):
        t = i / RATE
        f = freq if glide_to is None else freq * (glide_to / freq) ** (i / n)
        if vibrato:
            f *= 1.0 + vibrato * math.sin(2 * math.pi * 5.5 * t)
        value = 0.0
        for k, (ratio, level) in enumerate(partials):
            phases[k] += 2 * math.pi * f * ratio / RATE
            value += level * math.sin(phases[k])
        out.append(value * env[i])
    return out


def bell(freq, length, decay=0.35):
    """A struck chime: a sine with a quieter octave and an inharmonic partial that dies first."""
    n = seconds(length)
    out = []
    for i in range(n):
        t = i / RATE
        rise = min(1.0, i / seconds(0.002))
        value = (
            math.sin(2 * math.pi * freq * t) * math.exp(-t / decay)
            + 0.35 * math.sin(2 * math.pi * freq * 2.0 * t) * math.exp(-t / (decay * 0.6))
            + 0.18 * math.sin(2 * math.pi * freq * 2.76 * t) * math.exp(-t / (decay * 0.3))
        )
        out.append(rise * value)
    return out


def noise(length, seed, attack=0.001, decay=0.05, low=None, high=None):
    """Seeded white noise under an envelope, optionally one-pole low-passed at `low` Hz and high-passed at `high` Hz."""
    rng = random.Random(seed)
    n = seconds(length)
    env = envelope(n, attack, decay)
    lp = 0.0
    hp_state = 0.0
    a_low = 1.0 - math.exp(-2 * math.pi * low / RATE) if low else 1.0
    a_high = 1.0 - math.exp(-2 * math.pi * high / RATE) if high else 0.0
    out = []
    for i in range(n):
        x = rng.uniform(-1.0, 1.0)
        lp += a_low * (x - lp)
        y = lp
        if high:
            hp_state += a_high * (y - hp_state)
            y -= hp_state
        out.append(y * env[i])
    return out


def swept_band_noise(length, seed, centre, q=2.5):
    """Noise through a band-pass whose centre frequency follows `centre(fraction)`: a whoosh."""
    rng = random.Random(seed)
    n = seconds(length)
    low = band = 0.0
    out = []
    for i in range(n):
        x = rng.uniform(-1.0, 1.0)
        f = 2 * math.sin(math.pi * centre(i / n) / RATE)
        low += f * band
        high = x - low - band / q
        band += f * high
        shape = math.sin(math.pi * i / n) ** 2
        out.append(band * shape)
    return out


# ---- the effects --------------------------------------------------------------------------------


def attack():
    # The note hit: a bright transient and a short wooden body. It is played from 10 ms in, so the
    # click has to carry past that point.
    track = Track(0.12)
    track.add(0, noise(0.03, 1, attack=0.0003, decay=0.006, high=2500))
    track.add(0, tone(2400, 0.06, attack=0.0005, decay=0.018), 0.5)
    track.add(0, tone(700, 0.12, attack=0.0008, decay=0.035, glide_to=560), 0.8)
    return track


def normalBtn():
    track = Track(0.08)
    track.add(0, tone(1500, 0.08, attack=0.001, decay=0.016, glide_to=1150))
    track.add(0, noise(0.01, 2, attack=0.0005, decay=0.002, high=3000), 0.3)
    return track


def award():
    track = Track(0.95)
    for k, name in enumerate(["C6", "E6", "G6", "C7"]):
        track.add(0.08 * k, bell(note(name), 0.95 - 0.08 * k, decay=0.3), 0.8)
    return track


def boom():
    track = Track(0.9)
    track.add(0, noise(0.05, 3, attack=0.0005, decay=0.012, high=1500), 0.6)
    track.add(0, tone(110, 0.9, attack=0.002, decay=0.3, glide_to=32, partials=((1, 1.0), (2, 0.3))))
    track.add(0, noise(0.9, 4, attack=0.003, decay=0.22, low=500), 1.6)
    # A soft clip gives the rumble some weight without harsh edges.
    track.samples = [math.tanh(1.6 * s) for s in track.samples]
    return track


def fail():
    track = Track(1.1)
    soft_square = ((1, 1.0), (3, 0.18), (5, 0.06))
    for k, (name, hold) in enumerate([("G4", 0.12), ("Eb4", 0.12), ("C4", 0.3)]):
        length = 0.32 if k < 2 else 0.62
        track.add(0.3 * k, tone(note(name), length, attack=0.01, decay=0.12 if k < 2 else 0.25,
                                partials=soft_square, vibrato=0.012 if k == 2 else 0.0, hold=hold))
    return track


def funBtn():
    track = Track(0.14)
    soft_square = ((1, 1.0), (3, 0.25))
    track.add(0, tone(880, 0.06, attack=0.001, decay=0.03, partials=soft_square))
    track.add(0.05, tone(1320, 0.09, attack=0.001, decay=0.03, partials=soft_square))
    return track


def musicItemMove():
    track = Track(0.35)
    track.add(0, swept_band_noise(0.35, 5, lambda x: 500 + 2200 * math.sin(math.pi * x) ** 1.5))
    return track


def star_chimes(names, spacing=0.14, tail=0.45):
    length = spacing * (len(names) - 1) + tail
    track = Track(length)
    for k, name in enumerate(names):
        track.add(spacing * k, bell(note(name), length - spacing * k, decay=0.22 + 0.04 * k))
    return track


def oneStar():
    return star_chimes(["E6"])


def twoStar():
    return star_chimes(["E6", "G6"])


def threeStar():
    return star_chimes(["E6", "G6", "C7"])


def shopAnim():
    track = Track(0.7)
    for k, name in enumerate(["C6", "D6", "E6", "G6", "A6", "C7"]):
        track.add(0.06 * k, bell(note(name), 0.4, decay=0.1), 0.7)
    track.add(0, noise(0.7, 6, attack=0.05, decay=0.2, high=6000), 0.25)
    return track


def startBtn():
    track = Track(0.45)
    track.add(0, tone(300, 0.16, attack=0.005, decay=0.2, glide_to=900, partials=((1, 1.0), (2, 0.2))), 0.6)
    for name in ["C5", "G5", "C6"]:
        track.add(0.14, tone(note(name), 0.31, attack=0.004, decay=0.12, partials=((1, 1.0), (2, 0.25))), 0.45)
    return track


def uieffct():
    track = Track(0.25)
    track.add(0, tone(400, 0.25, attack=0.002, decay=0.06, glide_to=1300))
    track.add(0, noise(0.08, 7, attack=0.002, decay=0.02, low=4000, high=800), 0.25)
    return track


def win():
    track = Track(MAX_SECONDS)
    brass = tuple((n, 1.0 / n) for n in range(1, 7))
    for k, name in enumerate(["C5", "E5", "G5"]):
        track.add(0.12 * k, tone(note(name), 0.14, attack=0.008, decay=0.08, partials=brass, hold=0.05), 0.5)
    for name in ["C5", "E5", "G5", "C6"]:
        track.add(0.36, tone(note(name), MAX_SECONDS - 0.36, attack=0.012, decay=0.3, partials=brass,
                             vibrato=0.004, hold=0.25), 0.35)
    return track


def leveltip():
    track = Track(0.55)
    track.add(0, bell(note("B5"), 0.55, decay=0.2))
    track.add(0.18, bell(note("G5"), 0.37, decay=0.2))
    return track


def litaward():
    # The coin: a short high note and a higher one that rings.
    track = Track(0.45)
    square = ((1, 1.0), (3, 0.22), (5, 0.08))
    track.add(0, tone(note("B5"), 0.075, attack=0.001, decay=0.5, partials=square))
    track.add(0.075, tone(note("E6"), 0.375, attack=0.001, decay=0.13, partials=square))
    return track


def bestAward():
    length = 1.25
    track = Track(length)
    track.add(0, tone(note("C4"), length, attack=0.02, decay=0.45, partials=((1, 1.0), (2, 0.3))), 0.35)
    for k, name in enumerate(["C6", "E6", "G6", "B6"]):
        track.add(0.04 * k, bell(note(name), length - 0.04 * k, decay=0.4), 0.55)
    rng = random.Random(8)
    for _ in range(10):
        start = rng.uniform(0.15, 0.8)
        track.add(start, bell(rng.choice([note("C7"), note("E7"), note("G7")]), 0.25, decay=0.06), 0.25)
    return track


EFFECTS = [attack, normalBtn, award, boom, fail, funBtn, musicItemMove, oneStar, shopAnim, startBtn,
           threeStar, twoStar, uieffct, win, leveltip, litaward, bestAward]


# ---- output -------------------------------------------------------------------------------------


def master(name, samples):
    """Removes any offset, fades the ends against clicks and sets the peak level of the effect."""
    mean = sum(samples) / len(samples)
    samples = [s - mean for s in samples]
    fade_in = seconds(0.0005 if name == "attack" else 0.002)
    fade_out = seconds(0.015)
    n = len(samples)
    for i in range(min(fade_in, n)):
        samples[i] *= i / fade_in
    for i in range(min(fade_out, n)):
        samples[n - 1 - i] *= i / fade_out
    peak = max(abs(s) for s in samples) or 1.0
    level = PEAK.get(name, PEAK_AT_SCALE_2)
    return [s * level / peak for s in samples]


def write_wav(path, samples):
    with wave.open(path, "wb") as out:
        out.setnchannels(1)
        out.setsampwidth(2)
        out.setframerate(RATE)
        out.writeframes(b"".join(struct.pack("<h", int(round(max(-1.0, min(1.0, s)) * 32767))) for s in samples))


def encode(lame, wav, mp3):
    # No info tag: every frame of the file is sound, so its length is its frame count.
    subprocess.run([lame, "--quiet", "-t", "-m", "m", "-b", "96", wav, mp3], check=True)


def main():
    here = os.path.dirname(os.path.abspath(__file__))
    root = os.path.dirname(os.path.dirname(here))
    parser = argparse.ArgumentParser(description=__doc__.splitlines()[0])
    parser.add_argument("--out", default=os.path.join(root, "content", "aa", "sounds"))
    parser.add_argument("--keep-wav", help="also keep the WAV files in this folder")
    args = parser.parse_args()

    lame = shutil.which("lame")
    if lame is None:
        sys.exit("lame is missing: run tools/sounds/make-sounds.sh, which installs it")

    os.makedirs(args.out, exist_ok=True)
    if args.keep_wav:
        os.makedirs(args.keep_wav, exist_ok=True)
    with tempfile.TemporaryDirectory() as scratch:
        for effect in EFFECTS:
            name = effect.__name__
            samples = master(name, effect().samples)
            if len(samples) > MAX_SECONDS * RATE:
                sys.exit(f"{name} is {len(samples) / RATE:.2f} s, longer than {MAX_SECONDS} s")
            wav = os.path.join(args.keep_wav or scratch, name + ".wav")
            write_wav(wav, samples)
            mp3 = os.path.join(args.out, name + ".mp3")
            encode(lame, wav, mp3)
            print(f"{name:14} {len(samples) / RATE:5.2f} s  {os.path.getsize(mp3):6} bytes")


if __name__ == "__main__":
    main()
