"""The arrangement of a song: sections, chords, drum patterns, bass, pads, arpeggios and a lead tune.

A song is a list of sections (intro I, verse V, chorus C, break B, outro O, ending E), each a
number of 4/4 bars at the song's tempo. Its groove sets the drums of the verses and choruses:
"four" (the kick on every beat of a chorus), "halftime" (the backbeat on beat 3, the bass in long
notes) or "break" (a syncopated kick under the backbeat, ghost snares between). The drums may
move freely: the beat maps follow the sections and the held sounds, never the drums. The arrangement knows every beat's time exactly, so the
beat maps are written from the same numbers (see beatmap.py), and the two long held sounds the
maps turn into long notes come from here: the brass chord on the fourth bar of each verse and the
lead's held note on every fourth bar of a chorus.
"""

import math
import random
from dataclasses import dataclass, field

import synth

MAJOR = (0, 2, 4, 5, 7, 9, 11)
MINOR = (0, 2, 3, 5, 7, 8, 10)

# Two-bar rhythms of the lead tune, as (start, length) in eighths. The answer phrases hold a note
# on beats 1 and 2 of their second bar; a pickup may follow at the end of it.
CALLS = (
    ((0, 2), (2, 1), (3, 1), (4, 2), (6, 2), (8, 2), (10, 1), (11, 1), (12, 3), (15, 1)),
    ((0, 1), (1, 1), (2, 2), (4, 1), (5, 1), (6, 2), (8, 3), (11, 1), (12, 2), (14, 2)),
    ((0, 3), (3, 1), (4, 2), (6, 1), (7, 1), (8, 2), (10, 2), (12, 2), (14, 1), (15, 1)),
    ((0, 2), (2, 2), (4, 3), (7, 1), (8, 1), (9, 1), (10, 2), (12, 4)),
)
ANSWERS = (
    ((0, 2), (2, 2), (4, 1), (5, 1), (6, 2), (8, 4), (13, 1), (14, 2)),
    ((0, 1), (1, 1), (2, 1), (3, 1), (4, 2), (6, 2), (8, 4), (14, 2)),
    ((0, 3), (3, 1), (4, 3), (7, 1), (8, 4), (12, 1), (13, 1), (14, 1), (15, 1)),
)
HOLD_EIGHTHS = 4


@dataclass
class Section:
    kind: str
    start_bar: int
    bars: int

    @property
    def start_beat(self):
        return self.start_bar * 4

    @property
    def end_beat(self):
        return (self.start_bar + self.bars) * 4


@dataclass
class Note:
    voice: str
    beat: float
    length: float = 0.0
    midi: int = 0
    gain: float = 1.0
    pan: float = 0.0
    chord: tuple = ()


@dataclass
class Arrangement:
    bpm: float
    sections: list
    notes: list = field(default_factory=list)
    # Held sounds the maps make long notes of, as (start beat, length in beats).
    brass_holds: list = field(default_factory=list)
    lead_holds: list = field(default_factory=list)

    @property
    def beat_seconds(self):
        return 60.0 / self.bpm

    @property
    def bars(self):
        return sum(s.bars for s in self.sections)

    @property
    def seconds(self):
        return self.bars * 4 * self.beat_seconds

    def ms(self, beat):
        return int(round(beat * 60000.0 / self.bpm))


def parse_structure(text):
    sections = []
    bar = 0
    for piece in text.split():
        kind, bars = piece[0], int(piece[1:])
        sections.append(Section(kind, bar, bars))
        bar += bars
    return sections


class Harmony:
    def __init__(self, root, mode):
        self.root = root
        self.scale = MAJOR if mode == "major" else MINOR

    def midi(self, degree, octave=0):
        return self.root + 12 * (degree // 7 + octave) + self.scale[degree % 7]

    def triad(self, degree, low, seventh=False):
        """The chord on a scale degree, each note folded into the octave from `low`."""
        steps = (0, 2, 4, 6) if seventh else (0, 2, 4)
        notes = []
        for s in steps:
            m = self.midi(degree + s)
            while m < low:
                m += 12
            while m >= low + 12:
                m -= 12
            notes.append(m)
        return tuple(sorted(notes))

    def bass(self, degree):
        # E1 to D#2: low enough to carry the beat, high enough for small speakers.
        m = self.midi(degree)
        while m >= 40:
            m -= 12
        while m < 28:
            m += 12
        return m


def make_tune(rng, progression):
    """Eight bars of lead as (start eighth, length, degree, held): call, answer, the call again, and
    an answer that comes home. The answers hold a note over beats 1 and 2 of their second bar."""
    call, answer = rng.choice(CALLS), rng.choice(ANSWERS)

    def tones(bar):
        chord = progression[bar % len(progression)]
        out = set()
        for s in (0, 2, 4):
            d = (chord + s) % 7
            out.update({d - 7, d, d + 7})
        return sorted(t for t in out if -3 <= t <= 11)

    def phrase(template, offset, prev):
        notes = []
        for pos, length in template:
            eighth = offset + pos
            bar = eighth // 8
            if pos % 2 == 0 or length >= 3:
                choices = sorted(tones(bar), key=lambda t: (abs(t - prev), t))
                # Mostly the nearest chord tone, now and then the next one, so the tune moves.
                degree = choices[0] if choices[0] != prev or rng.random() < 0.3 else choices[1]
                if rng.random() < 0.25:
                    degree = choices[1]
            else:
                degree = max(-2, min(10, prev + rng.choice((-1, 1, 1, -2, 2))))
            notes.append((eighth, length, degree, length >= HOLD_EIGHTHS and pos == 8 and template in ANSWERS))
            prev = degree
        return notes, prev

    first, prev = phrase(call, 0, rng.choice((2, 4)))
    second, _ = phrase(answer, 16, prev)
    third = [(e + 32, l, d, h) for e, l, d, h in first]
    # The closing answer keeps the first answer up to its hold, which lands on the chord tone
    # nearest the key note, and leaves out the pickup after it.
    fourth = [(e + 32, l, d, h) for e, l, d, h in second if e - 16 < 8]
    before = fourth[-1][2]
    home = min(tones(7), key=lambda t: (min(abs(t), abs(t - 7)), abs(t - before)))
    fourth.append((56, HOLD_EIGHTHS, home, True))
    return first + second + third + fourth


def verse_drums(add, groove, b, k):
    """The verse's drums after the bar's first kick."""
    if groove == "halftime":
        if k % 2 == 1:
            add("kick", b + 1.5, gain=0.6)
        add("kick", b + 2.5, gain=0.8)
        add("snare", b + 2, gain=0.6)
    elif groove == "break":
        add("kick", b + 1.5, gain=0.8)
        add("kick", b + 2.5, gain=0.7)
        if k % 2 == 1:
            add("kick", b + 3.5, gain=0.5)
        add("snare", b + 1, gain=0.5)
        add("snare", b + 3, gain=0.5)
        add("snare", b + 1.75, gain=0.14)
        add("snare", b + 3.25, gain=0.14)
    else:
        add("kick", b + 2, gain=0.9)
        if k % 2 == 1:
            add("kick", b + 2.5, gain=0.6)
        add("snare", b + 1, gain=0.5)
        add("snare", b + 3, gain=0.5)


def chorus_drums(add, groove, b, k):
    if groove == "four":
        for beat in range(4):
            add("kick", b + beat, gain=1.0)
    else:
        for beat in (0, 1.5, 2.5) + ((3.5,) if k % 2 == 1 else ()):
            add("kick", b + beat, gain=1.0 if beat == 0 else 0.85)
    backbeat = (2,) if groove == "halftime" else (1, 3)
    for beat in backbeat:
        add("snare", b + beat, gain=0.45 if groove != "halftime" else 0.6)
        add("clap", b + beat, gain=0.3 if groove != "halftime" else 0.4, pan=-0.1)
    if groove == "break":
        add("snare", b + 2.75, gain=0.14)


def arrange(song):
    rng = random.Random(song.seed)
    groove = song.groove
    harmony = Harmony(song.root, song.mode)
    sections = parse_structure(song.structure)
    arr = Arrangement(song.bpm, sections)
    tune = make_tune(rng, song.chorus_chords)
    notes = arr.notes
    pad_low = song.root - 3
    # The tune and the plucks sit an octave over the pads, unless that would make them shrill.
    hi = 1 if song.root < 59 else 0

    def add(voice, beat, length=0.0, midi=0, gain=1.0, pan=0.0, chord=()):
        notes.append(Note(voice, beat, length, midi, gain, pan, chord))

    for index, section in enumerate(sections):
        following = sections[index + 1].kind if index + 1 < len(sections) else None
        chords = song.chorus_chords if section.kind in "CB" else song.verse_chords
        for k in range(section.bars):
            b = section.start_beat + 4 * k
            degree = 0 if section.kind == "E" else chords[k % len(chords)]
            last_bar = k == section.bars - 1
            chord = harmony.triad(degree, pad_low, seventh=section.kind == "C" and k % 2 == 1)
            bass_note = harmony.bass(degree)

            # Pads under everything but the chorus's stabs, which carry the chords there.
            if section.kind == "E":
                add("pad", b, 4.0, gain=0.13, chord=harmony.triad(0, pad_low))
            else:
                add("pad", b, 4.02, gain=0.055 if section.kind == "C" else 0.09, chord=chord)

            if section.kind == "I":
                for e in range(8):
                    tone = (0, 2, 4, 7, 4, 2, 0, 2)[e]
                    add("pluck", b + e / 2, midi=harmony.midi(degree + tone, hi), gain=0.45 + 0.15 * (e % 2 == 0), pan=-0.35 + 0.1 * e)
                if k >= section.bars - 2:
                    for e in range(8):
                        add("hat", b + e / 2, gain=0.10 + 0.06 * (e % 2), pan=0.25)
                    add("bass", b, 3.9, bass_note, 0.42)
                if last_bar:
                    add("kick", b, gain=0.8)
                    add("kick", b + 2, gain=0.8)
                    add("riser", b, 4.0, gain=0.12)

            elif section.kind in "VO":
                fading = section.kind == "O" and last_bar
                add("kick", b, gain=0.95)
                if not fading:
                    verse_drums(add, groove, b, k)
                for e in range(8):
                    add("hat", b + e / 2, gain=0.12 + 0.08 * (e % 2), pan=0.25)
                if groove == "halftime":
                    for start, length, up in ((0, 1.4, 0), (1.5, 0.9, 12), (2.5, 1.4, 0)):
                        add("bass", b + start, length, bass_note + up, 0.42)
                else:
                    for e in range(8):
                        octave_up = e in (3, 7)
                        add("bass", b + e / 2, 0.45, bass_note + (12 if octave_up else 0), 0.42)
                holding = section.kind == "V" and k == 3
                if holding:
                    add("brass", b, 2.0, gain=0.13, chord=harmony.triad(degree, song.root + 7))
                    arr.brass_holds.append((b, 2.0))
                for e in range(8):
                    if holding and e < 5:
                        continue
                    tone = (0, 2, 4, 7, 9, 7, 4, 2)[e]
                    add("pluck", b + e / 2, midi=harmony.midi(degree + tone, hi), gain=0.5 + 0.15 * (e % 2 == 0), pan=(-0.5, 0.5)[e % 2])

            elif section.kind == "C":
                chorus_drums(add, groove, b, k)
                for s in range(16):
                    if s % 4 == 2:
                        add("openhat", b + s / 4, gain=0.13, pan=0.3)
                    else:
                        add("hat", b + s / 4, gain=0.06 + 0.05 * (s % 2 == 0), pan=0.3)
                if k % 8 == 0:
                    add("crash", b, gain=0.28, pan=-0.3)
                for e in range(8):
                    add("bass", b + e / 2, 0.4, bass_note + (12 if e % 2 else 0), 0.42)
                for e in (1, 3, 5, 7):
                    add("stab", b + e / 2, 0.3, gain=0.09, chord=harmony.triad(degree, song.root + 5))
                # The tune, eight bars at a time; every fourth bar holds a note over beats 1 and 2.
                bar_in_tune = k % 8
                for eighth, length, tone, held in tune:
                    if eighth // 8 == bar_in_tune:
                        start = b + (eighth % 8) / 2
                        add("lead", start, length / 2, harmony.midi(tone, hi), 0.3)
                        if held:
                            arr.lead_holds.append((start, length / 2))

            elif section.kind == "B":
                quiet = k < section.bars // 2
                if quiet:
                    for e in (1, 3, 5, 7):
                        add("hat", b + e / 2, gain=0.1, pan=0.25)
                    add("bass", b, 3.9, bass_note, 0.38)
                    for eighth, length, tone, _ in tune:
                        if eighth // 8 == k % 2 and eighth < 16:
                            add("lead", b + (eighth % 8) / 2, length / 2, harmony.midi(tone, hi), 0.13)
                else:
                    add("kick", b, gain=0.9)
                    add("kick", b + 2, gain=0.9)
                    if last_bar:
                        add("kick", b + 1, gain=0.8)
                        add("kick", b + 3, gain=0.8)
                        add("riser", b, 4.0, gain=0.14)
                    for e in range(8):
                        add("hat", b + e / 2, gain=0.1 + 0.06 * (e % 2), pan=0.25)
                        add("bass", b + e / 2, 0.45, bass_note, 0.4)

            elif section.kind == "E":
                add("kick", b, gain=1.0)
                add("crash", b, gain=0.3, pan=-0.3)
                add("bass", b, 3.9, bass_note, 0.45)
                add("brass", b, 3.9, gain=0.1, chord=harmony.triad(0, song.root + 7))

            # A fill into the next section: a snare roll into a chorus, two hits otherwise.
            if last_bar and section.kind in "VCBO" and following not in (None, "E"):
                if following == "C":
                    for s in range(8):
                        add("snare", b + 2 + s / 4, gain=0.22 + 0.05 * s)
                else:
                    add("snare", b + 3.5, gain=0.35)
                    add("snare", b + 3.75, gain=0.45)

    return arr


# The lead tune's instrument, by the song's `lead`.
LEADS = {"saw": synth.lead, "chip": synth.chip_lead, "bell": synth.bell_lead}


def render(song, arr):
    """The arrangement as a finished stereo mix, levelled to a common loudness."""
    beat = arr.beat_seconds
    n = synth.samples(arr.seconds)
    cache = synth.Cache()
    seed = song.seed
    drums, bass, pads, pluck, lead_bus = (synth.Stereo(n) for _ in range(5))
    kicks = []

    def at(b):
        return synth.samples(b * beat) if b > 0 else 0

    for note in arr.notes:
        start = at(note.beat)
        v = note.voice
        if v == "kick":
            drums.add(start, cache.get("kick", lambda: synth.kick(seed)), note.gain)
            kicks.append((start, note.gain))
        elif v == "snare":
            drums.add(start, cache.get("snare", lambda: synth.snare(seed + 1)), note.gain, note.pan)
        elif v == "clap":
            drums.add(start, cache.get("clap", lambda: synth.clap(seed + 2)), note.gain, note.pan)
        elif v == "hat":
            drums.add(start, cache.get("hat", lambda: synth.hat(seed + 3, 0.018, 0.07)), note.gain, note.pan)
        elif v == "openhat":
            drums.add(start, cache.get("openhat", lambda: synth.hat(seed + 4, 0.12, 0.3)), note.gain, note.pan)
        elif v == "crash":
            drums.add(start, cache.get("crash", lambda: synth.crash(seed + 5)), note.gain, note.pan)
        elif v == "riser":
            length = synth.samples(note.length * beat)
            drums.add(start, cache.get(("riser", length), lambda: synth.riser(seed + 6, note.length * beat)), note.gain, 0.0)
        elif v == "bass":
            length = synth.samples(note.length * beat)
            bass.add(start, cache.get(("bass", note.midi, length), lambda: synth.bass(note.midi, length)), note.gain)
        elif v in ("pad", "stab", "brass"):
            length = synth.samples(note.length * beat)
            for i, midi in enumerate(note.chord):
                key = (v, midi, length)
                if v == "pad":
                    left, right = cache.get(key, lambda: synth.pad(midi, length))
                    pads.add(start, left, note.gain, 0.0, right=right)
                elif v == "stab":
                    pads.add(start, cache.get(key, lambda: synth.stab(midi, length)), note.gain, (-0.4, 0.0, 0.4, 0.2)[i])
                else:
                    pads.add(start, cache.get(key, lambda: synth.brass(midi, length)), note.gain, (-0.5, 0.1, 0.5, 0.0)[i])
        elif v == "pluck":
            pluck.add(start, cache.get(("pluck", note.midi), lambda: synth.pluck(note.midi, seed)), note.gain, note.pan)
        elif v == "lead":
            length = synth.samples(note.length * beat)
            voice = LEADS[song.lead]
            lead_bus.add(start, cache.get(("lead", note.midi, length), lambda: voice(note.midi, length, song.brightness)), note.gain)
        else:
            raise ValueError(f"unknown voice {v}")

    # The kick pushes the pads and the bass down for a moment: the pulse of dance music.
    duck = [1.0] * n
    release = synth.samples(0.22)
    for start, gain in kicks:
        end = min(n, start + release)
        depth = 0.45 * min(1.0, gain)
        duck[start:end] = [min(d, 1.0 - depth * math.exp(-3.0 * i / release)) for i, d in enumerate(duck[start:end])]
    pads.scale(duck)
    bass.scale([0.5 + 0.5 * d for d in duck])

    mix = synth.Stereo(n)
    for bus in (drums, bass, pads, pluck, lead_bus):
        mix.add_bus(bus)
    # A dotted-eighth echo on the lead, bouncing between the sides.
    delay = synth.samples(0.75 * beat)
    for tap, (gain, side) in enumerate(((0.3, "right"), (0.18, "left"), (0.1, "right")), start=1):
        d = delay * tap
        source = lead_bus.left
        target = getattr(mix, side)
        target[d:] = [a + gain * b for a, b in zip(target[d:], source[: n - d])]
        # The pluck gets a fainter one, for space.
        target[d:] = [a + 0.4 * gain * b for a, b in zip(target[d:], pluck.left[: n - d])]

    return master(mix)


def master(mix, target_rms=0.2):
    """Sets the loudness, rounds off the peaks and fades the last moments."""
    count = len(mix.left)
    power = sum(x * x for x in mix.left) + sum(x * x for x in mix.right)
    rms = math.sqrt(power / (2 * count)) or 1.0
    gain = target_rms / rms
    fade = synth.samples(0.05)
    out = []
    for channel in (mix.left, mix.right):
        shaped = [0.97 * math.tanh(gain * x) for x in channel]
        for i in range(fade):
            shaped[count - 1 - i] *= i / fade
            shaped[i] *= min(1.0, i / 64)
        out.append(shaped)
    return out
