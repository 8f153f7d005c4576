#!/usr/bin/env python3
"""Reads the game's --ui-map file for window scripts.

    python3 tools/ui_map.py MAP [--scene NAME] [--wait SECONDS] center PATH
        prints "x y", the window pixel at the middle of PATH's visible part, once the map is of
        scene NAME (any scene without it) and PATH takes taps; exits 1 if that does not happen
        within SECONDS (default 0: the map as it is now)
    python3 tools/ui_map.py MAP [--scene NAME] [--wait SECONDS] text PATH
        prints the text PATH shows, on the same terms (PATH drawn, taps or not)

PATH is the object's path in the map, such as HallCanvas/NavigationBar/ShopBtn/Touch.
"""
import json
import sys
import time


def load(path):
    try:
        with open(path, encoding="utf-8") as f:
            return json.load(f)
    except (OSError, ValueError):
        # Not written yet: the game writes its first map after its first frame.
        return None


def find(ui_map, scene, target, need_hit):
    if ui_map is None or (scene is not None and ui_map.get("scene") != scene):
        return None
    for entry in ui_map.get("objects", []):
        if entry["path"] == target and (entry["hit"] if need_hit else entry["drawn"]):
            return entry
    return None


def main(argv):
    args = argv[1:]
    if len(args) < 3:
        print(__doc__, file=sys.stderr)
        return 64
    map_path, args = args[0], args[1:]
    scene, wait = None, 0.0
    while args and args[0].startswith("--"):
        if args[0] == "--scene" and len(args) > 1:
            scene, args = args[1], args[2:]
        elif args[0] == "--wait" and len(args) > 1:
            wait, args = float(args[1]), args[2:]
        else:
            print(f"unknown option {args[0]}", file=sys.stderr)
            return 64
    if len(args) != 2 or args[0] not in ("center", "text"):
        print(__doc__, file=sys.stderr)
        return 64
    what, target = args
    deadline = time.monotonic() + wait
    while True:
        entry = find(load(map_path), scene, target, need_hit=what == "center")
        if entry is not None:
            if what == "text":
                print(entry.get("text", ""))
            else:
                r = entry.get("visible", entry["rect"])
                print(f"{int(r['x'] + r['w'] / 2)} {int(r['y'] + r['h'] / 2)}")
            return 0
        if time.monotonic() >= deadline:
            print(f"no {target} in {map_path}" + (f" of scene {scene}" if scene else ""), file=sys.stderr)
            return 1
        time.sleep(0.2)


if __name__ == "__main__":
    sys.exit(main(sys.argv))
