#!/usr/bin/env python3
"""Checks the report a run of the game wrote with --run-report.

Only the standard library, so CI needs nothing but python3.

  run_report_probe.py REPORT.json [--song ID] [--outcome win|lose] [--all-hit]
                      [--hit-window MS] [--drift-max MS]

--song wants the report to be of that song; --outcome wants that outcome; --all-hit wants every
target the song allows hit (hit = hitMax, no miss, one hit record a hit); --hit-window wants the
music within MS of its note's time at every hit; --drift-max wants the clock never further than
MS from the song. Prints a one-line summary, then one line per failed check, and exits 1 when any
failed, 2 when the file is not a report it can read.
"""

import argparse
import json
import sys

FIELDS = ("song", "seed", "player", "outcome", "hit", "hitMax", "score", "combo", "comboMax",
          "misses", "hits", "carX", "driftMs", "frameMs", "bytesPerFrame", "gen2")


def main():
    parser = argparse.ArgumentParser(description="Checks a run report.")
    parser.add_argument("report")
    parser.add_argument("--song")
    parser.add_argument("--outcome", choices=("win", "lose"))
    parser.add_argument("--all-hit", action="store_true")
    parser.add_argument("--hit-window", type=float)
    parser.add_argument("--drift-max", type=float)
    args = parser.parse_args()

    try:
        with open(args.report, encoding="utf-8") as f:
            report = json.load(f)
        missing = [name for name in FIELDS if name not in report]
        if missing:
            raise ValueError("no " + ", ".join(missing))
    except (OSError, ValueError) as e:
        print(f"{args.report}: not a run report: {e}")
        return 2

    drift = report["driftMs"]
    frames = report["frameMs"]
    print(f"{report['song']} ({report['player']}, seed {report['seed']}): {report['outcome']}, "
          f"{report['hit']} of {report['hitMax']} hit, {report['misses']} missed, score {report['score']}; "
          f"drift p50 {drift['p50']:.1f} p99 {drift['p99']:.1f} max {drift['max']:.1f} ms; "
          f"frames p50 {frames['p50']:.1f} p99 {frames['p99']:.1f} max {frames['max']:.1f} ms; "
          f"{report['bytesPerFrame']:.0f} B a frame, {report['gen2']} gen-2 collections")

    failures = []
    if args.song is not None and report["song"] != args.song:
        failures.append(f"the report is of {report['song']}, not {args.song}")
    if args.outcome is not None and report["outcome"] != args.outcome:
        failures.append(f"the run ended in a {report['outcome']}, not a {args.outcome}")
    if args.all_hit:
        if report["hitMax"] <= 0:
            failures.append("the song had nothing to hit")
        if report["hit"] != report["hitMax"]:
            failures.append(f"{report['hit']} of {report['hitMax']} targets hit")
        if report["misses"] != 0:
            failures.append(f"{report['misses']} misses")
        if len(report["hits"]) != report["hit"]:
            failures.append(f"{len(report['hits'])} hit records for {report['hit']} hits")
    if args.hit_window is not None:
        late = [h for h in report["hits"] if abs(h["audioMs"] - h["noteMs"]) > args.hit_window]
        if late:
            worst = max(late, key=lambda h: abs(h["audioMs"] - h["noteMs"]))
            failures.append(f"{len(late)} hits off their note by more than {args.hit_window} ms, the worst "
                            f"the note of {worst['noteMs']:.1f} ms hit at {worst['audioMs']:.1f} ms")
    if args.drift_max is not None and drift["max"] > args.drift_max:
        failures.append(f"the clock strayed {drift['max']:.1f} ms from the song, more than {args.drift_max} ms")

    for failure in failures:
        print(failure)
    return 1 if failures else 0


if __name__ == "__main__":
    sys.exit(main())
