"""Beat maps written from a song's arrangement, one density per song level.

The map is laid on a grid of half beats. Each section gives a base of notes (easy: every one or
two beats; hard: every beat; superhard: half beats in the chorus), then the set pieces are put
in, each with a clear stretch of road around it so the player can read it:
- a jump step two beats before each chorus, over the drum fill, and the high markers around the
  chorus (start just before its first beat, end on the beat after its last);
- a long note (heavy body) on the brass chord of each verse's fourth bar, and long light notes on
  the lead's held notes of the chorus;
- in the verse, a swinging hammer on the third bar's first beat, beside a note of the same time
  (the hammer's swing is timed from that note's lane), two sideways-moving blocks and a bomb;
- in the break, two bombs and a drag machine with two beats of empty road on each side.
A set piece that would crowd another is left out; every map must still hold all thirteen kinds.
"""

KINDS = (
    "light", "heavy", "bang", "Jump", "startHigh", "endHigh", "DragMashion", "Swing", "lrmove",
    "startLong", "endLong", "startLightLong", "endLightLong",
)

# Ticks (half beats) of a bar that carry a note, by level and section; `k` is the bar within the
# section, `bars` the section's length.
def base_ticks(level, kind, k, bars):
    every_beat = (0, 2, 4, 6)
    if kind == "E":
        return (0,) if k == 0 else ()
    if level == "easy":
        if kind == "I":
            return (0, 4) if k >= 2 else ()
        return every_beat if kind == "C" else (0, 4)
    if level == "hard":
        if kind == "I":
            return () if k == 0 else (0, 4) if k == 1 else every_beat
        if kind == "C":
            return every_beat + ((7,) if k % 2 == 1 else ())
        if kind == "B":
            return every_beat if k == bars - 1 else (0, 4)
        if kind == "O":
            return (0, 4) if k == bars - 1 else every_beat
        return every_beat
    # superhard
    if kind == "I":
        return () if k == 0 else (0, 4) if k == 1 else every_beat
    if kind == "C":
        return tuple(range(8))
    if kind == "V":
        return every_beat + ((3, 7) if k % 2 == 1 else ())
    if kind == "B":
        return tuple(range(8)) if k == bars - 1 else every_beat
    return every_beat


def is_heavy(level, kind, k, tick):
    if kind == "E":
        return True
    if kind == "C":
        return tick == 0 or (level == "superhard" and tick == 4)
    return tick == 0 and k % 2 == 0 and kind in "VBO"


# Shortest gap between two notes the car must reach, in half beats.
MIN_GAP = {"easy": 2, "hard": 1, "superhard": 1}

MARKERS = ("startHigh", "endHigh")


class Piece:
    """A set piece: its entries and the stretch of ticks (both ends included) it keeps clear."""

    def __init__(self, entries, low, high):
        self.entries = entries
        self.low = low
        self.high = high

    def crowds(self, other):
        return self.low <= other.high and other.low <= self.high


HAZARDS = ("bang", "Swing", "DragMashion")


def build(arr, level, hazards_from_ms=0):
    """The map as a list of (time ms, kind) in file order, with no bomb, hammer or drag machine
    before `hazards_from_ms`."""
    base = {}
    for section in arr.sections:
        for k in range(section.bars):
            for tick in base_ticks(level, section.kind, k, section.bars):
                t = section.start_bar * 8 + k * 8 + tick
                base[t] = "heavy" if is_heavy(level, section.kind, k, tick) else "light"

    pieces = []

    def offer(piece):
        if any(kind in HAZARDS and arr.ms(t / 2) < hazards_from_ms for t, kind in piece.entries):
            return
        if all(not piece.crowds(p) for p in pieces):
            pieces.append(piece)

    def tick_of(section, bar, beat):
        return (section.start_bar + bar - 1) * 8 + int(beat * 2)

    # In the order of their worth to the song: what goes first keeps its place.
    for index, section in enumerate(arr.sections):
        if section.kind == "C" and (index == 0 or arr.sections[index - 1].kind != "C"):
            start = section.start_bar * 8
            offer(Piece([(start - 4, "Jump"), (start - 1, "startHigh")], start - 5, start - 1))
        if section.kind == "C" and (index + 1 == len(arr.sections) or arr.sections[index + 1].kind != "C"):
            end = (section.start_bar + section.bars) * 8
            offer(Piece([(end, "endHigh")], end, end + 1))
    for holds, kinds in ((arr.brass_holds, ("startLong", "endLong")), (arr.lead_holds, ("startLightLong", "endLightLong"))):
        for beat, length in holds:
            start, end = int(beat * 2), int((beat + length) * 2)
            offer(Piece([(start, kinds[0]), (end, kinds[1])], start - 1, end + 1))
    for section in arr.sections:
        if section.kind == "V":
            if section.bars >= 3:
                t = tick_of(section, 3, 0)
                offer(Piece([(t, "heavy"), (t, "Swing")], t - 1, t + 1))
            if section.bars >= 7:
                t = tick_of(section, 7, 1)
                offer(Piece([(t, "bang")], t - 1, t + 1))
            for bar in (2, 6):
                t = tick_of(section, bar, 2)
                if bar <= section.bars and t in base:
                    offer(Piece([(t, "lrmove")], t, t))
        elif section.kind == "B" and section.bars >= 3:
            t = tick_of(section, 1, 2)
            offer(Piece([(t, "bang")], t - 1, t + 1))
            t = tick_of(section, 2, 0)
            offer(Piece([(t, "DragMashion")], t - 2, t + 3))
            t = tick_of(section, 3, 2)
            offer(Piece([(t, "bang")], t - 1, t + 1))

    for piece in pieces:
        for t in range(piece.low, piece.high + 1):
            base.pop(t, None)
    entries = [(t, 0, kind) for t, kind in base.items()]
    for piece in pieces:
        entries.extend((t, order, kind) for order, (t, kind) in enumerate(piece.entries))
    entries.sort()
    notes = [(arr.ms(t / 2), kind) for t, _, kind in entries]
    check(notes, [(t, kind) for t, _, kind in entries], arr, level)
    return notes


def check(notes, ticks, arr, level):
    """Refuses a map the game would read wrongly or a player could not drive."""
    kinds = {kind for _, kind in notes}
    missing = [k for k in KINDS if k not in kinds]
    if missing:
        raise ValueError(f"the map lacks {missing}")
    if notes[0][0] < 1000:
        raise ValueError(f"the first entry at {notes[0][0]} ms comes before the car is under way")
    if notes[-1][0] > arr.seconds * 1000 - 500:
        raise ValueError(f"the last entry at {notes[-1][0]} ms is past the song's end")
    open_long = None
    previous = None
    for i, (tick, kind) in enumerate(ticks):
        if kind == "Swing":
            partner = ticks[i - 1]
            if partner[0] != tick or partner[1] in ("Swing", "bang"):
                raise ValueError(f"the hammer at tick {tick} has no note of its time")
            continue
        if open_long and kind != open_long:
            raise ValueError(f"{kind} at tick {tick} lies inside a long note, which the reader drops")
        if kind in ("startLong", "startLightLong"):
            open_long = "endLong" if kind == "startLong" else "endLightLong"
        elif kind == open_long:
            open_long = None
        if kind in MARKERS:
            continue
        if previous is not None and tick - previous < MIN_GAP[level]:
            raise ValueError(f"{kind} at tick {tick} follows the note before it by {tick - previous} half beats")
        previous = tick
    if open_long:
        raise ValueError("a long note is never closed")
    times = [t for t, _ in notes]
    if times != sorted(times):
        raise ValueError("the entries are not in time order")


def to_json(notes):
    # One entry a line: maps are read in reviews and diffs.
    lines = [f'{{"time":{t},"pressKey":"{kind}"}}' for t, kind in notes]
    return "[\n" + ",\n".join(lines) + "\n]\n"
