#!/usr/bin/env python3
"""Checks that the frame rate does not change a run: for every song of a folder of run reports
(see record.sh: SONG@30.json, SONG@60.json, SONG@144.json), the landings at 30 and 144 fps must
be the landings at 60 fps, landing by landing: as many, on the same tiles with the same score and
lap, at the same music time within the tolerance (0.5 ms by default). Whether a landing was
Perfect may differ (the steering moves the ball once a frame, so it ends a hair apart at another
frame rate); those landings are counted. So are edge landings, where the steering did not bring
the ball over the tile in time at one of the frame rates and it touched the tile's edge on the
way down, later: their music times are listed apart and do not fail the check.

    tools/runcheck/fpscheck.py DIR [--tolerance-ms 0.5]

Prints one line per song and frame rate with the landings compared and the largest music-time
difference, and exits 1 when any run differs."""
import json, os, re, sys
from collections import defaultdict

def load(path):
    with open(path) as f:
        return json.load(f)

def compare(ref, other, tolerance_ms):
    """(problem or None, landings compared, largest |music time difference| in ms, Perfect judged
    otherwise, [(landing, ms)] of edge landings)"""
    la, lb = ref["landings"], other["landings"]
    worst, perfect, edges = 0.0, 0, []
    for i, (x, y) in enumerate(zip(la, lb)):
        for key in ("tile", "score", "lap"):
            if x.get(key) != y.get(key):
                return f"landing {i}: {key} {x.get(key)} against {y.get(key)}", i, worst, perfect, edges
        if x.get("perfect") != y.get("perfect"): perfect += 1
        d = abs(x["musicTime"] - y["musicTime"]) * 1000
        if x.get("edge") or y.get("edge"):
            edges.append((i, d)); continue
        worst = max(worst, d)
        if d > tolerance_ms:
            return f"landing {i}: music time {x['musicTime']:.6f} against {y['musicTime']:.6f} ({d:.3f} ms)", i, worst, perfect, edges
    if len(la) != len(lb):
        return f"{len(la)} landings against {len(lb)}", min(len(la), len(lb)), worst, perfect, edges
    return None, len(la), worst, perfect, edges

def main(argv):
    if not argv or argv[0].startswith("-"):
        print(__doc__.strip()); return 2
    folder, tolerance = argv[0], 0.5
    if "--tolerance-ms" in argv: tolerance = float(argv[argv.index("--tolerance-ms") + 1])
    runs = defaultdict(dict)
    for name in sorted(os.listdir(folder)):
        m = re.fullmatch(r"(.+)@(\d+)\.json", name)
        if m: runs[m.group(1)][int(m.group(2))] = os.path.join(folder, name)
    bad, worst_all, total, edge_all = 0, 0.0, 0, []
    for song, by_fps in sorted(runs.items()):
        if 60 not in by_fps:
            print(f"{song}: no 60 fps report"); bad += 1; continue
        ref = load(by_fps[60])
        s = ref["summary"]
        for fps in sorted(f for f in by_fps if f != 60):
            problem, n, worst, perfect, edges = compare(ref, load(by_fps[fps]), tolerance)
            worst_all = max(worst_all, worst); total += n; edge_all += edges
            status = "differs: " + problem if problem else "same"
            edge = "; edge landings " + ", ".join(f"#{i} {d:.3f} ms" for i, d in edges) if edges else ""
            print(f"{song:28} {fps:>3} fps against 60: {n:5} landings ({s['endlessLaps']} laps, end: {s['end']}), largest music-time difference {worst:.4f} ms, {perfect} judged Perfect otherwise{edge}  {status}")
            if problem: bad += 1
    edge = f", {len(edge_all)} edge landing(s) apart (largest {max(d for _, d in edge_all):.3f} ms)" if edge_all else ""
    print(f"{len(runs)} songs, {total} landings compared, largest difference {worst_all:.4f} ms{edge}, {bad} run(s) differ")
    return 1 if bad else 0

if __name__ == "__main__":
    sys.exit(main(sys.argv[1:]))
