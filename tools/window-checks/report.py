#!/usr/bin/env python3
"""Reads the run reports the window checks collect (the game's --run-report JSON) and judges them.

  report.py steer STEERED.json UNSTEERED.json --width W --drags DX,DX,...
      The steered run's car moved by 24 x DX / W at each drag and nowhere else; the notes it drove
      into are hits; the unsteered run never moved, missed notes and broke its combo.
  report.py sync REPORT.json [--fail-past MS]
      Prints how far the run's clock strayed from the song and how far each hit fell from its
      note; fails only past the clock's snap bound (100 ms), since the goals are tighter than a
      shared machine keeps every time.
  report.py perf REPORT.json --label TEXT [--stats LOG] [--gallery LOG]
      Prints the frames' cost from the report and the game's --frame-stats output, against the
      goals; fails only on gross regressions.

Only the standard library. Prints what it measured; one line per failed check; exits 1 on any.
"""

import argparse
import json
import math
import re
import sys

# The car's steering sensitivity with no side-speed offset: units of road per window width dragged.
SENSITIVITY = 24.0


def load(path):
    with open(path, encoding="utf-8") as f:
        return json.load(f)


def rank(values, share):
    """Nearest-rank percentile, as the game's own report takes them."""
    ordered = sorted(values)
    if not ordered:
        return math.nan
    return ordered[max(0, min(len(ordered) - 1, math.ceil(share * len(ordered)) - 1))]


class Verdict:
    def __init__(self):
        self.failures = []

    def check(self, ok, text):
        if not ok:
            self.failures.append(text)

    def finish(self):
        for text in self.failures:
            print(f"FAIL: {text}")
        return 1 if self.failures else 0


def moves(car_x):
    """(second, change) wherever the car's place differs from one whole second to the next."""
    return [(k + 1, b - a) for k, (a, b) in enumerate(zip(car_x, car_x[1:])) if abs(b - a) > 1e-4]


def steady_at(car_x, clock):
    """The car's place at clock time CLOCK when it stood there the whole second around it, else None."""
    k = int(math.floor(clock))
    if k < 0 or k + 1 >= len(car_x) or abs(car_x[k] - car_x[k + 1]) > 1e-4:
        return None
    return car_x[k]


def steer(args):
    verdict = Verdict()
    steered, unsteered = load(args.steered), load(args.unsteered)
    drags = [int(d) for d in args.drags.split(",")]
    want = [SENSITIVITY * d / args.width for d in drags]
    # Half of one pixel's worth: float sums pass, a pixel gained or lost anywhere fails.
    tolerance = SENSITIVITY / args.width / 2

    seen = moves(steered["carX"])
    print(f"steered: car x changes {[(s, round(d, 4)) for s, d in seen]}; drags of {drags} px "
          f"want {[round(w, 4) for w in want]} (within {tolerance:.4f})")
    verdict.check(len(seen) == len(want), f"the steered car moved {len(seen)} times for {len(want)} drags")
    for (second, got), expected in zip(seen, want):
        verdict.check(abs(got - expected) <= tolerance, f"at {second} s the car moved {got:.4f}, not {expected:.4f}")

    for name, report in (("steered", steered), ("unsteered", unsteered)):
        print(f"{name}: {report['outcome']}, hit {report['hit']} of {report['hitMax']}, misses {report['misses']}, "
              f"combo {report['combo']}, best combo {report['comboMax']}, {len(report['carX'])} s of car places")
        verdict.check(len(report["carX"]) > 10, f"the {name} run reported {len(report['carX'])} s of car places")

    verdict.check(not moves(unsteered["carX"]) and all(abs(x) < 1e-4 for x in unsteered["carX"]),
                  "the unsteered car left the centre")
    verdict.check(unsteered["misses"] > 0 and unsteered["hit"] < unsteered["hitMax"],
                  "the unsteered run missed nothing")
    # Its last streak is shorter than all it hit: a miss came after a hit and broke the combo.
    verdict.check(0 < unsteered["hit"] and unsteered["combo"] < unsteered["hit"], "the unsteered run's combo never broke")

    # One seed, one layout: a note the unsteered car hit lies in the centre lane. Where the steered
    # car stood in the centre too, it drove into the same note, which must be its hit as well.
    steered_notes = {round(h["noteMs"]) for h in steered["hits"]}
    centre_notes = {round(h["noteMs"]) for h in unsteered["hits"]}
    both = [h for h in unsteered["hits"] if steady_at(steered["carX"], h["clockS"]) == 0]
    lost = [round(h["noteMs"]) for h in both if round(h["noteMs"]) not in steered_notes]
    print(f"centre-lane notes met by both cars: {len(both)}, of which the steered run missed {len(lost)}")
    # The unsteered car ends at its first obstacle, some twenty seconds in: a few notes are shared.
    verdict.check(len(both) >= 2, f"only {len(both)} centre-lane notes to compare")
    verdict.check(not lost, f"notes at {lost} ms lay in the steered car's lane but were not hits")

    # Off the centre the steered car drove into other notes, and they counted too. (A heavy note
    # is wider than a lane, so it may be a hit both there and in the centre.)
    aside = [h for h in steered["hits"] if (steady_at(steered["carX"], h["clockS"]) or 0) != 0]
    fresh = [round(h["noteMs"]) for h in aside if round(h["noteMs"]) not in centre_notes]
    print(f"hits while steered off the centre: {len(aside)} ({[round(h['noteMs']) for h in aside]} ms), "
          f"{len(fresh)} of them notes the unsteered car never hit")
    verdict.check(fresh, "the steered car hit no note of its own while off the centre lane")
    return verdict.finish()


def sync(args):
    verdict = Verdict()
    report = load(args.report)
    drift = report["driftMs"]
    offsets = [h["audioMs"] - h["noteMs"] for h in report["hits"]]
    print(f"{report['song']}: {report['outcome']}, hit {report['hit']} of {report['hitMax']}")
    print(f"clock drift from the song (after its first second): p50 {drift['p50']:.2f} ms, p99 {drift['p99']:.2f} ms, "
          f"max {drift['max']:.2f} ms (goals: p99 <= 16.7, max <= 33)")
    if offsets:
        spread = [abs(o) for o in offsets]
        print(f"hit offsets (music position - note time) over {len(offsets)} hits: min {min(offsets):+.2f} ms, "
              f"p50 |{rank(spread, 0.5):.2f}| ms, p99 |{rank(spread, 0.99):.2f}| ms, max {max(offsets):+.2f} ms "
              f"(goal: p99 within 35)")
        verdict.check(rank(spread, 0.99) <= args.fail_past, f"hit offsets p99 {rank(spread, 0.99):.2f} ms past {args.fail_past} ms")
    verdict.check(offsets, "no hits reported")
    verdict.check(drift["max"] <= args.fail_past, f"clock drift max {drift['max']:.2f} ms past {args.fail_past} ms")
    misses = [goal for goal, ok in (("drift p99", drift["p99"] <= 16.7), ("drift max", drift["max"] <= 33.0),
                                    ("hit offsets p99", not offsets or rank([abs(o) for o in offsets], 0.99) <= 35.0)) if not ok]
    print("goals: " + ("all met" if not misses else "missed: " + ", ".join(misses)))
    return verdict.finish()


STATS_LINE = re.compile(r"^  (whole frame|work) .*p50 ([0-9.]+) ms, p99 ([0-9.]+) ms, worst ([0-9.]+) ms")
ALLOC_LINE = re.compile(r"^  allocated +([0-9.]+) B a frame")
GC_LINE = re.compile(r"^  collections +gen 0: ([0-9]+), gen 1: ([0-9]+), gen 2: ([0-9]+)")


def settled_stats(path):
    """The '--frame-stats' figures from 2 s on (all frames when the run was shorter)."""
    figures, section = {}, None
    with open(path, encoding="utf-8", errors="replace") as f:
        for line in f:
            if line.startswith("all frames:"):
                section = "all"
            elif line.startswith("from "):
                section = "settled"
            elif section and (m := STATS_LINE.match(line)):
                figures.setdefault(section, {})[m.group(1)] = tuple(float(v) for v in m.groups()[1:])
            elif section and (m := ALLOC_LINE.match(line)):
                figures.setdefault(section, {})["bytes"] = float(m.group(1))
            elif section and (m := GC_LINE.match(line)):
                figures.setdefault(section, {})["gc"] = tuple(int(v) for v in m.groups())
    return figures.get("settled") or figures.get("all") or {}


def perf(args):
    verdict = Verdict()
    report = load(args.report)
    frames = report["frameMs"]
    print(f"{args.label}: {report['song']} {report['outcome']}, whole frame p50 {frames['p50']:.2f} ms, "
          f"p99 {frames['p99']:.2f} ms, worst {frames['max']:.2f} ms; {report['bytesPerFrame']:.1f} B a frame; "
          f"gen-2 collections {report['gen2']} (goals: p99 <= 20 ms with no post effect, <= 64 B, no gen 2)")
    gallery_median = None
    gallery_p99 = None
    if args.gallery:
        gallery = settled_stats(args.gallery)
        if "work" in gallery:
            gallery_median = gallery["work"][0]
            gallery_p99 = gallery["whole frame"][1]
            print(f"  --gallery 3d, same session: work p50 {gallery_median:.2f} ms, whole p99 {gallery['whole frame'][1]:.2f} ms")
    if args.stats:
        stats = settled_stats(args.stats)
        if "work" in stats:
            work = stats["work"]
            line = f"  work from 2 s on: p50 {work[0]:.2f} ms, p99 {work[1]:.2f} ms, worst {work[2]:.2f} ms"
            if gallery_median:
                line += f" ({work[1] / gallery_median:.2f} x the gallery's median; goal <= 1.5 x)"
            print(line)
        if "gc" in stats:
            print(f"  collections from 2 s on: gen 0 {stats['gc'][0]}, gen 1 {stats['gc'][1]}, gen 2 {stats['gc'][2]}")
    # Gross regressions only. A shared machine's load moves the frame times, and on a busy one even
    # the gallery's bare scene goes past the fixed bound, so the bound grows with the yardstick's
    # own p99 measured in the same session.
    bound = args.fail_frame_p99
    if gallery_p99:
        bound = max(bound, 1.5 * gallery_p99)
    verdict.check(frames["p99"] <= bound, f"whole frame p99 {frames['p99']:.2f} ms past {bound:.1f} ms")
    verdict.check(report["bytesPerFrame"] <= args.fail_bytes, f"{report['bytesPerFrame']:.1f} B a frame past {args.fail_bytes} B")
    verdict.check(report["gen2"] <= args.fail_gen2, f"{report['gen2']} gen-2 collections in the song")
    return verdict.finish()


def main():
    parser = argparse.ArgumentParser(description=__doc__, formatter_class=argparse.RawDescriptionHelpFormatter)
    commands = parser.add_subparsers(dest="command", required=True)
    s = commands.add_parser("steer")
    s.add_argument("steered")
    s.add_argument("unsteered")
    s.add_argument("--width", type=int, required=True)
    s.add_argument("--drags", required=True)
    y = commands.add_parser("sync")
    y.add_argument("report")
    y.add_argument("--fail-past", type=float, default=100.0)
    p = commands.add_parser("perf")
    p.add_argument("report")
    p.add_argument("--label", default="run")
    p.add_argument("--stats")
    p.add_argument("--gallery")
    p.add_argument("--fail-frame-p99", type=float, default=60.0)
    p.add_argument("--fail-bytes", type=float, default=1024.0)
    p.add_argument("--fail-gen2", type=int, default=0)
    args = parser.parse_args()
    return {"steer": steer, "sync": sync, "perf": perf}[args.command](args)


if __name__ == "__main__":
    sys.exit(main())
