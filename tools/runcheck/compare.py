#!/usr/bin/env python3
"""Compares the landings of two folders of run reports (see record.sh): tile, music time to
0.01 ms, perfect, score and streak must agree landing by landing."""
import json, os, sys

def landings(path):
    with open(path) as f:
        return json.load(f)["landings"]

def main(old, new):
    names = sorted(set(os.listdir(old)) | set(os.listdir(new)))
    bad = 0
    total = 0
    for name in names:
        a, b = os.path.join(old, name), os.path.join(new, name)
        if not (os.path.exists(a) and os.path.exists(b)):
            print(f"{name}: missing on one side"); bad += 1; continue
        la, lb = landings(a), landings(b)
        diff = None
        if len(la) != len(lb):
            diff = f"{len(la)} landings against {len(lb)}"
        for i, (x, y) in enumerate(zip(la, lb)):
            if diff: break
            for key in ("tile", "perfect", "score", "streak"):
                if x[key] != y[key]:
                    diff = f"landing {i}: {key} {x[key]} against {y[key]}"; break
            else:
                if abs(x["musicTime"] - y["musicTime"]) > 1e-5:
                    diff = f"landing {i}: musicTime {x['musicTime']} against {y['musicTime']}"
        total += len(la)
        if diff:
            bad += 1
            print(f"{name}: {diff}")
    print(f"{len(names)} reports, {total} landings, {bad} differ")
    return 1 if bad else 0

if __name__ == "__main__":
    sys.exit(main(sys.argv[1], sys.argv[2]))
