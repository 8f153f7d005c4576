#!/usr/bin/python3
"""The game's songs: music, beat maps, covers and the packaged song list, all made here.

For each song of SONGS it arranges and synthesises the music (drums, bass, pads, plucks, a lead
tune; see compose.py and synth.py), writes it as 16-bit stereo WAV at 44.1 kHz and encodes it to
MPEG with lame, writes the beat map at the song's level from the same arrangement (beatmap.py)
and draws the cover (cover.py). The hosted songs go to content/bgm/, content/fm/ and
content/json/ under the names the song list gives; the built-in first song goes to the packaged
resources FreeMidi/ and musicjson/. Last it writes the song list, assets/Data/MusicList.json.
Every song has its own seed, so a run makes the same files every time.

    /usr/bin/python3 tools/songs/make_songs.py [--only EN101,EN102] [--no-audio] [--jobs N]

tools/songs/make-songs.sh installs lame and fontTools first when they are missing.
"""

import argparse
import array
import json
from concurrent.futures import ProcessPoolExecutor
import os
import shutil
import subprocess
import sys
import tempfile
import wave
from dataclasses import dataclass, field

# No __pycache__ beside the generator.
sys.dont_write_bytecode = True
sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))

import beatmap  # noqa: E402
import compose  # noqa: E402
import synth  # noqa: E402

ROOT = os.path.dirname(os.path.dirname(os.path.dirname(os.path.abspath(__file__))))
FONT = os.path.join(ROOT, "assets", "fonts", "NotoSansCJKsc-Subset.otf")

# The song list gives the addresses of the earlier content host; the media cache rewrites this
# prefix to the current host's address.
HOST = "http://content.tavrune.invalid/"

# Modest for music, so that a 90 s song stays near 1.3 MB.
BITRATE_KBPS = 112

# Unused by the game, kept for the list's readers.
UNSET = object()


@dataclass
class Song:
    id: str
    title: str  # drawn on the cover
    artist: str
    bpm: float
    root: int  # midi note of the key
    mode: str
    structure: str
    verse_chords: tuple
    chorus_chords: tuple
    seed: int
    level: str  # the song list's ex_level; "" is easy
    style: str  # the cover's background
    colours: tuple  # gradient top, gradient bottom, accent
    brightness: float = 1.0
    name: str = ""  # the song list's musicName, when it is not the title
    genre: str = "style"
    # The song list's record; UNSET leaves the member out.
    unlock_type: object = "coin,video"
    unlock_cost: object = "300"
    ex_show: object = ""
    ex_level: object = None
    json_tolq: str = ""
    listen_as_number: bool = False
    tags: object = ("电子", "中速", "城市", "热血", "纯音乐")
    builtin: bool = False
    hazards_from_ms: int = 0
    groove: str = "four"  # the drums: "four", "halftime" or "break" (compose.py)
    lead: str = "saw"  # the tune's instrument: "saw", "chip" or "bell"


SONGS = [
    Song("EN100", "First Lap", "Tavrune Studio Band", 128, 60, "major", "I4 V8 C8 B4 V4 C8 O3 E1",
         (0, 4, 5, 3), (3, 4, 0, 0), 100, "", "diamonds", ((60, 130, 255), (20, 30, 90), (255, 210, 80)),
         # A new player's first run stops about 30 s in: it meets notes, long notes and a jump,
         # and the obstacles come only in the rest of the song.
         builtin=True, hazards_from_ms=31000),
    Song("EN101", "Neon Avenue", "The Night Couriers", 120, 57, "minor", "I4 V8 C8 B4 V8 C8 O4 E1",
         (0, 5, 2, 6), (5, 6, 2, 0), 101, "", "sun", ((200, 40, 160), (40, 20, 90), (255, 130, 70)),
         genre="synthwave", unlock_type="Free", unlock_cost="0",
         tags=("合成器浪潮", "中速", "城市夜晚", "热血", "纯音乐")),
    Song("EN102", "Midnight Relay", "Kilometre Zero", 110, 62, "minor", "I4 V8 C8 B4 V8 C8 O2 E1",
         (0, 3, 5, 4), (5, 2, 6, 0), 102, "hard", "rings", ((20, 150, 160), (10, 25, 70), (120, 255, 220)),
         brightness=0.9, genre="electro", unlock_cost="200",
         tags=("电子", "中速", "深夜公路", "冷静", "纯音乐")),
    Song("EN103", "Golden Hour Drive", "Sunny Lanes", 124, 65, "major", "I4 V8 C16 B4 V8 C8 O4 E1",
         (0, 4, 5, 3), (3, 4, 0, 5), 103, "hard", "peaks", ((250, 150, 60), (200, 60, 120), (255, 225, 140)),
         genre="pop", unlock_type="", unlock_cost="", json_tolq="EN103tolq.json.json",
         tags=("流行", "中速", "黄昏", "轻松", "纯音乐")),
    Song("EN104", "Turbo Hearts", "Pixel Pilots", 138, 64, "minor", "I4 V8 C8 B4 V8 C8 B4 C8 O4 E1",
         (0, 6, 5, 6), (0, 5, 2, 6), 104, "superhard", "stripes", ((220, 30, 50), (25, 5, 15), (255, 90, 90)),
         brightness=1.1, genre="electro", unlock_type="video", unlock_cost="", json_tolq="musicjson/EN104tolq.json",
         tags=("电子", "快速", "赛道", "激烈", "纯音乐")),
    Song("EN105", "Lantern Street", "Mira Solen", 100, 60, "major", "I4 V8 C8 B4 C8 O2 E1",
         (0, 5, 3, 4), (3, 4, 2, 5), 105, "", "diamonds", ((240, 190, 60), (150, 20, 40), (255, 235, 160)),
         name="Lantern Street 灯笼街", genre="pop", unlock_cost=400, ex_level=UNSET, listen_as_number=True,
         tags=("流行", "慢速", "老街", "温暖", "纯音乐")),
    Song("EN106", "Skyline Runner", "The Night Couriers", 128, 55, "minor", "I4 V8 C8 B4 V8 C8 B4 V8 C8 O4 E1",
         (0, 5, 3, 4), (5, 6, 0, 4), 106, "hard", "bars", ((40, 200, 230), (70, 30, 120), (190, 255, 255)),
         genre="synthwave", unlock_cost="600", ex_show=UNSET, tags=UNSET),
    Song("EN107", "Paper Kites", "Sunny Lanes", 116, 58, "major", "I4 V8 C8 B4 C8 O2 E1",
         (0, 3, 0, 4), (0, 4, 5, 3), 107, "", "peaks", ((90, 170, 240), (30, 70, 150), (240, 250, 255)),
         brightness=0.85, genre="pop", unlock_type=UNSET, unlock_cost=UNSET, ex_show=" ",
         tags=("流行", "中速", "郊外", "轻快", "纯音乐")),
    Song("EN108", "Overdrive Protocol", "Pixel Pilots", 140, 60, "minor", "I4 V8 C8 B4 V8 C16 B4 V8 C16 O4 E1",
         (0, 5, 6, 4), (0, 6, 5, 6), 108, "superhard", "sun", ((120, 230, 60), (10, 50, 30), (220, 255, 120)),
         brightness=1.1, genre="electro", unlock_type="video", unlock_cost="",
         tags=("电子", "快速", "赛道", "激烈", "纯音乐")),
    # Listed but hidden: it waits for a later release.
    Song("EN109", "Night Shift", "Kilometre Zero", 105, 57, "major", "I4 V8 C8 B4 C8 O2 E1",
         (0, 5, 3, 4), (3, 0, 4, 5), 109, "hard", "stripes", ((60, 60, 140), (10, 10, 40), (255, 200, 80)),
         brightness=0.9, genre="electro", unlock_cost="1000", ex_show="1",
         tags=("电子", "中速", "夜晚", "安静", "纯音乐")),
    Song("EN110", "Rain on the Overpass", "Mira Solen", 92, 62, "major", "I4 V8 C8 B4 C8 O2 E1",
         (0, 5, 3, 4), (5, 3, 0, 4), 110, "", "stripes", ((70, 110, 170), (20, 30, 60), (200, 230, 255)),
         brightness=0.85, genre="downtempo", groove="halftime", lead="bell", unlock_cost="200",
         tags=("流行", "慢速", "城市", "安静", "纯音乐")),
    Song("EN111", "Copper Tunnels", "Pixel Pilots", 126, 57, "minor", "I4 V8 C8 B4 V8 C8 O4 E1",
         (0, 6, 5, 4), (5, 6, 0, 0), 111, "hard", "bars", ((190, 100, 50), (40, 15, 10), (255, 180, 110)),
         genre="breakbeat", groove="break", unlock_cost="400",
         tags=("电子", "快速", "深夜公路", "热血", "纯音乐")),
    Song("EN112", "Signal Flare Sprint", "Pixel Pilots", 146, 59, "minor", "I4 V8 C8 B4 V8 C16 O2 E1",
         (0, 5, 6, 4), (0, 6, 5, 4), 112, "superhard", "stripes", ((255, 80, 40), (60, 0, 20), (255, 220, 90)),
         brightness=1.1, genre="electro", unlock_type="video", unlock_cost="",
         tags=("电子", "快速", "赛道", "激烈", "纯音乐")),
    Song("EN113", "Tailwind Postcard", "Sunny Lanes", 108, 64, "major", "I4 V8 C8 B4 V8 C8 O2 E1",
         (0, 3, 4, 0), (3, 4, 5, 4), 113, "", "peaks", ((120, 200, 250), (250, 170, 120), (255, 255, 220)),
         genre="chiptune", lead="chip", unlock_cost="300",
         tags=("流行", "中速", "郊外", "轻快", "纯音乐")),
    Song("EN114", "Glass Harbour", "The Night Couriers", 118, 58, "minor", "I4 V8 C16 B4 V8 C8 O2 E1",
         (0, 5, 2, 6), (5, 3, 6, 4), 114, "hard", "rings", ((30, 120, 150), (10, 20, 50), (160, 240, 255)),
         brightness=0.9, genre="synthwave", lead="chip", unlock_cost="500",
         tags=("合成器浪潮", "中速", "城市夜晚", "冷静", "纯音乐")),
    Song("EN115", "Lamplight Garage", "Sunny Lanes", 130, 63, "major", "I4 V8 C8 B4 V8 C8 O2 E1",
         (0, 4, 5, 3), (3, 0, 4, 5), 115, "hard", "diamonds", ((230, 120, 40), (70, 30, 60), (255, 230, 150)),
         genre="pop", groove="halftime", unlock_type="coin,video", unlock_cost="450",
         tags=("流行", "快速", "老街", "温暖", "纯音乐")),
    Song("EN116", "Lemon Grove Loop", "Orchard Radio", 120, 65, "major", "I2 V8 C8 B4 C8 O2 E1",
         (0, 3, 4, 3), (0, 5, 3, 4), 116, "", "diamonds", ((240, 220, 60), (90, 170, 60), (255, 255, 200)),
         genre="breakbeat", groove="break", lead="bell", unlock_cost="250",
         tags=("流行", "中速", "郊外", "轻松", "纯音乐")),
    Song("EN117", "Asphalt Choir", "Orchard Radio", 132, 60, "major", "I4 V8 C8 B4 V8 C8 O2 E1",
         (0, 5, 3, 4), (3, 4, 5, 0), 117, "hard", "sun", ((250, 120, 90), (60, 20, 80), (255, 200, 120)),
         genre="pop", groove="halftime", unlock_type="video", unlock_cost="",
         tags=("流行", "快速", "城市", "热血", "纯音乐")),
    Song("EN118", "Meteor Lane", "The Night Couriers", 142, 56, "minor", "I4 V8 C8 B4 V8 C8 B4 C8 O4 E1",
         (0, 6, 3, 4), (5, 6, 0, 4), 118, "superhard", "sun", ((140, 40, 220), (15, 5, 40), (255, 120, 220)),
         brightness=1.05, genre="synthwave", groove="break", lead="chip", unlock_cost="800",
         tags=("合成器浪潮", "快速", "深夜公路", "激烈", "纯音乐")),
    Song("EN119", "Slow Ferry Home", "Mira Solen", 88, 60, "minor", "I4 V8 C8 B4 V8 C8 O4 E1",
         (0, 5, 3, 6), (3, 6, 0, 4), 119, "", "rings", ((60, 90, 140), (20, 40, 50), (240, 200, 150)),
         brightness=0.8, genre="downtempo", groove="halftime", lead="bell", unlock_cost="300",
         tags=("流行", "慢速", "夜晚", "温暖", "纯音乐")),
    Song("EN120", "Circuit Gardens", "Pixel Pilots", 122, 62, "major", "I4 V8 C8 B4 V8 C8 B4 C8 O2 E1",
         (0, 4, 5, 4), (5, 3, 4, 0), 120, "hard", "diamonds", ((60, 200, 120), (10, 60, 60), (200, 255, 120)),
         genre="chiptune", groove="break", lead="chip", unlock_cost="600",
         tags=("电子", "中速", "城市", "轻快", "纯音乐")),
    Song("EN121", "Redline Carousel", "Volt Parade", 150, 61, "major", "I4 V8 C8 B4 V8 C8 B4 C8 O2 E1",
         (0, 4, 5, 3), (0, 4, 5, 5), 121, "superhard", "rings", ((230, 30, 70), (50, 0, 40), (255, 210, 230)),
         brightness=1.1, genre="electro", lead="bell", unlock_cost="900",
         tags=("电子", "快速", "赛道", "热血", "纯音乐")),
    Song("EN122", "Winter Tollbooth", "Kilometre Zero", 100, 57, "minor", "I4 V8 C8 B4 V4 C8 O2 E1",
         (0, 5, 2, 4), (5, 2, 6, 4), 122, "", "bars", ((170, 200, 230), (40, 60, 100), (255, 255, 255)),
         brightness=0.85, genre="electro", lead="bell", unlock_type="", unlock_cost="",
         tags=("电子", "中速", "深夜公路", "安静", "纯音乐")),
    Song("EN123", "Static Dunes", "Kilometre Zero", 115, 59, "minor", "I4 V8 C8 B4 V8 C8 O4 E1",
         (0, 6, 5, 6), (5, 6, 2, 4), 123, "hard", "peaks", ((230, 170, 90), (110, 50, 40), (255, 240, 190)),
         genre="electro", groove="halftime", lead="bell", unlock_cost="500",
         tags=("电子", "中速", "黄昏", "冷静", "纯音乐")),
    Song("EN124", "Ninth Gear", "Volt Parade", 136, 58, "minor", "I4 V8 C8 B4 V8 C8 B4 V8 C8 O4 E1",
         (0, 6, 5, 4), (0, 5, 6, 4), 124, "superhard", "bars", ((250, 200, 30), (30, 20, 10), (255, 90, 40)),
         brightness=1.1, genre="breakbeat", groove="break", unlock_type="video", unlock_cost="",
         tags=("电子", "快速", "赛道", "激烈", "纯音乐")),
]


def map_level(song):
    return {"hard": "hard", "superhard": "superhard"}.get(song.level, "easy")


def paths(song):
    """Where the song's three files go."""
    if song.builtin:
        return (os.path.join(ROOT, "assets", "FreeMidi", song.id + ".mp3"),
                os.path.join(ROOT, "assets", "FreeMidi", song.id + "fm.png"),
                os.path.join(ROOT, "assets", "musicjson", song.id + "tolq.json"))
    # The beat map's file name is the last segment of json_tolq up to its first ".", plus ".json".
    base = (song.json_tolq or song.id + "tolq.json").split("/")[-1].split(".")[0]
    return (os.path.join(ROOT, "content", "bgm", song.id + ".mp3"),
            os.path.join(ROOT, "content", "fm", song.id + "fm.png"),
            os.path.join(ROOT, "content", "json", base + ".json"))


def write_wav(path, left, right):
    pcm = array.array("h", bytes(4 * len(left)))
    pcm[0::2] = array.array("h", (int(round(max(-1.0, min(1.0, s)) * 32767)) for s in left))
    pcm[1::2] = array.array("h", (int(round(max(-1.0, min(1.0, s)) * 32767)) for s in right))
    with wave.open(path, "wb") as out:
        out.setnchannels(2)
        out.setsampwidth(2)
        out.setframerate(synth.RATE)
        out.writeframes(pcm.tobytes())


def make_song(job):
    song, audio = job
    arr = compose.arrange(song)
    mp3, _, map_path = paths(song)
    try:
        notes = beatmap.build(arr, map_level(song), song.hazards_from_ms)
    except ValueError as e:
        raise ValueError(f"{song.id}: {e}") from None
    os.makedirs(os.path.dirname(map_path), exist_ok=True)
    with open(map_path, "w", encoding="utf-8", newline="\n") as out:
        out.write(beatmap.to_json(notes))
    if audio:
        left, right = compose.render(song, arr)
        os.makedirs(os.path.dirname(mp3), exist_ok=True)
        with tempfile.TemporaryDirectory() as scratch:
            wav = os.path.join(scratch, song.id + ".wav")
            write_wav(wav, left, right)
            # The encoder's info frame stays: it tells decoders the delay to skip, so the song's
            # beats land on the map's times.
            subprocess.run(["lame", "--quiet", "--noreplaygain", "-q", "2", "-m", "j", "-b", str(BITRATE_KBPS), wav, mp3], check=True)
    kinds = {}
    for _, kind in notes:
        kinds[kind] = kinds.get(kind, 0) + 1
    return song.id, arr.seconds, len(notes), kinds, arr.ms(arr.sections[[s.kind for s in arr.sections].index("C")].start_beat)


def make_cover(song):
    import cover  # fontTools is needed for covers only

    face = cover.Face(FONT)
    _, png_path, _ = paths(song)
    top, bottom, accent = song.colours
    img = cover.draw(face, song.title, song.artist, song.style, top, bottom, accent)
    os.makedirs(os.path.dirname(png_path), exist_ok=True)
    with open(png_path, "wb") as out:
        out.write(cover.png(img))
    return song.id


def song_list(chorus_ms):
    records = []
    for order, song in enumerate((s for s in SONGS if not s.builtin), start=1):
        r = {
            "musicId": song.id,
            "orderNumber": order,  # a number: the reader takes it as its text
            "musicName": song.name or song.title,
            "singerName": song.artist,
            "coverFile": f"{HOST}fm/{song.id}fm.png",
            "style": song.genre,
            "musicFile": f"{HOST}bgm/{song.id}.mp3",
            "unlockType": song.unlock_type,
            "unlockCost": song.unlock_cost,
            "ex_show": song.ex_show,
            # The preview starts at the first chorus.
            "ex_listen": chorus_ms[song.id] if song.listen_as_number else str(chorus_ms[song.id]),
            "ex_level": song.level if song.ex_level is None else song.ex_level,
        }
        tags = song.tags
        for key, value in zip(("ex_tag1_genre", "ex_tag2_speed", "ex_tag3_scene", "ex_tag4_mood", "ex_tag5_language"),
                              tags if tags is not UNSET else [UNSET] * 5):
            r[key] = value
        r["ex_ItemId"] = song.id[2:]
        r["ex_copyright"] = "Tavrune original"
        r["ex_newjson"] = ""
        r["json_tolq"] = song.json_tolq or song.id + "tolq.json"
        # Not a member of the game's record: the reader passes over it.
        r["bpm"] = song.bpm
        records.append({k: v for k, v in r.items() if v is not UNSET})
    return records


# A song's mix is kept as Python lists of floats: a two-minute song takes about 2 GB to render.
SONG_MEMORY_BYTES = 2.5e9


def default_jobs():
    try:
        with open("/proc/meminfo") as info:
            free = next(int(line.split()[1]) * 1024 for line in info if line.startswith("MemAvailable:"))
    except (OSError, StopIteration, ValueError):
        return 2
    return max(1, min(os.cpu_count() or 1, int(free // SONG_MEMORY_BYTES)))


def main():
    parser = argparse.ArgumentParser(description=__doc__.splitlines()[0])
    parser.add_argument("--only", help="comma-separated song ids to make (the song list is still written whole)")
    parser.add_argument("--no-audio", action="store_true", help="write maps, covers and the list, not the music")
    parser.add_argument("--no-covers", action="store_true")
    parser.add_argument("--jobs", type=int, default=default_jobs(),
                        help="songs rendered at once (default: what the free memory allows, each song needs up to 2.5 GB)")
    args = parser.parse_args()

    if not args.no_audio and shutil.which("lame") is None:
        sys.exit("lame is missing: run tools/songs/make-songs.sh, which installs it")
    chosen = [s for s in SONGS if not args.only or s.id in args.only.split(",")]

    # A worker the system kills for memory fails the run here; a multiprocessing pool would
    # wait for its lost song for ever.
    with ProcessPoolExecutor(args.jobs) as pool:
        songs = pool.map(make_song, [(s, not args.no_audio and s in chosen) for s in SONGS])
        covers = None if args.no_covers else pool.map(make_cover, chosen)
        results = list(songs)
        if covers:
            list(covers)

    chorus_ms = {}
    for song_id, seconds, count, kinds, chorus in results:
        chorus_ms[song_id] = chorus
        song = next(s for s in SONGS if s.id == song_id)
        if song in chosen:
            mp3 = paths(song)[0]
            size = os.path.getsize(mp3) if os.path.exists(mp3) else 0
            print(f"{song_id} {song.bpm:5.0f} BPM {seconds:6.1f} s {size / 1e6:5.2f} MB  {map_level(song):9} {count:4} entries  "
                  + " ".join(f"{k}:{kinds[k]}" for k in beatmap.KINDS))

    list_path = os.path.join(ROOT, "assets", "Data", "MusicList.json")
    os.makedirs(os.path.dirname(list_path), exist_ok=True)
    with open(list_path, "w", encoding="utf-8", newline="\n") as out:
        json.dump(song_list(chorus_ms), out, ensure_ascii=False, indent=2)
        out.write("\n")


if __name__ == "__main__":
    main()
