#!/usr/bin/env python3
"""Writes the game's content pack configuration from the generated song list.

Reads content/songs.generated.json (written by the song generator: file, name, bpm,
startTime, lengthSeconds, style) and writes, deterministically:
  content/songconfig.json, resources/Sound/songconfig.json  (identical)
  content/category.json
  content/remote-settings.json
  content/localization.csv, resources/localization.csv        (identical)
  tools/contentgen/songs.used.json                             (the song list used)

Run from anywhere:  python3 tools/contentgen/contentgen.py [--songs LIST.json]
"""
import csv
import io
import json
import math
import os
import sys

HERE = os.path.dirname(os.path.abspath(__file__))
ROOT = os.path.abspath(os.path.join(HERE, "..", ".."))
sys.path.insert(0, HERE)
from texts import TEXTS  # noqa: E402

PACKAGED_SONG = "Perfect Fresh Boyfriend.mp3"

# Unlock plan for the catalogue songs after the packaged one, slowest tempo first, so the
# easy songs are the cheap ones: (type, diamonds, version).
SLOTS = [
    ("OPEN", 0, 1),
    ("LOCK", 50, 1),
    ("VIDEO", 0, 1),
    ("OPEN", 0, 2),
    ("LOCK", 100, 1),
    ("PUSH", 0, 1),
    ("VIDEO", 0, 1),
    ("LOCK", 150, 1),
    ("HIDE", 0, 1),
    ("LOCK", 200, 1),
]
EXTRA_SLOT = ("LOCK", 250, 1)  # songs beyond the plan

CATEGORIES = [
    ("0", "All Songs"),
    ("1", "Pop & Funk"),
    ("2", "Electronic"),
    ("3", "Rock & Retro"),
    ("4", "Chill"),
    ("5", "Hip-Hop & Latin"),
    ("6", "Jazz & Folk"),
    ("-1", "Favorites"),
]

# Category of each generated song; a song not listed here goes to the least used category.
CATEGORY_BY_FILE = {
    "Perfect Fresh Boyfriend.mp3": "1",
    "Marmalade Elevator.mp3": "1",
    "Neon Tidewater.mp3": "2",
    "Quartz Pavilion.mp3": "2",
    "Skyline Cartographer.mp3": "2",
    "Pixel Orchard Parade.mp3": "3",
    "Bicycle Thunder Club.mp3": "3",
    "Tea Steam Notebook.mp3": "4",
    "Glass Harbor Runners.mp3": "4",
    "Coral Street Lanterns.mp3": "5",
    "Carousel of Paper Moths.mp3": "6",
    "Tangerine Ledger Swing.mp3": "6",
}

# Sideways tile distance ranges (min:max) of the four phases; each phase swings wider on
# average than the one before (see check_distances).
DISTANCES = ["0.5:1.5", "0.75:1.75", "1:2", "1.5:2"]

# Reach. The run controller moves the ball sideways once per frame, by at most MAX_STEP and
# not scaled by the frame time, so in one hop the ball covers at most MAX_STEP x the whole
# frames of that hop. A hop lasts 60 / bpm / speed seconds; the slowest frame rate played,
# the fastest catalogue song and the full speed-up give the fewest frames. The row turns back
# to the other side, so the widest move between two tiles is twice a phase's maximum, and the
# ball, leaving one tile's centre, must end within half of the narrowest tile of the next:
#     2 * max <= MAX_STEP * floor(MIN_FRAME_RATE * 60 / bpm / UpSpeedMax) + Block_MinSize / 2
# At 190 bpm x1.2 and 30 fps a hop has 7 frames (3.5 units), so no maximum may pass 2.
# frames_to_cross walks the steering rule itself (a finger held on the target: the step
# shrinks once the gap is small), which is never faster than the bound above.
MIN_FRAME_RATE = 30.0       # the lowest frame rate the game is played at
MAX_STEP = 0.5              # largest sideways move of the ball per frame
FINGER_SENSITIVITY = 3.0
UP_SPEED_MAX = 1.2          # ball speed factor reached at the end of the song
BLOCK_MIN_SIZE = 1.0        # narrowest tile; the ball must end within half of it

REMOTE_SETTINGS = {
    "BallSpeed": 4.5,
    "FingerSensitivity": FINGER_SENSITIVITY,
    "FingerSpeed": 30.0,
    "CameraFollowSpeed": 30.0,
    "JumpHeight": 5.0,
    "Block_MaxDistance": 4.5,
    "Block_Span": 9.0,
    "FixLatency_Superpowered": 0.0,
    "UpSpeedMax": UP_SPEED_MAX,
    "Block_DeltaSize": 0.25,
    "Block_PerfectSize": 0.02,
    "AdsTime": 2.0,
    "Block_MaxSize": 6.0,
    "Block_MinSize": BLOCK_MIN_SIZE,
    "Block_Sag": 0.65,
    "Block_MovingTime": 0.6,
    "PushNewSongDate": 2.0,
    "Block_Total": 5,
    "UpSpeedFromScore": 30,
    "ContinueMax": 1,
    "Block_EndlessMovingOnly": 1,
    "Video_LocalSong": 2,
    "EnableCBCrosspromotion": 0,
    "EnablePokkt": 0,
    "PriceBall": 50,
    "PriceTheme": 20,
    "Tutorial_AdsStar": 2,
    "Block_PerfectTrigger": 5,
    "Block_BadTrigger": 5,
    "UnlockAllSongs": 0,
    "DiamondsRate": 10,
    "StarBonus": 10,
    "BurstMarketing": 1,
    "DefaultThemeNew": 5,
    "DiamondsVideoBonus": 20,
    "RateAtScore": 200,
    "RateAtPlayCount": 5,
    "Unlock_NewChallenge": 5,
    # Addresses relative to the folder these settings are served from, so the same pack
    # works from file:// and from any http(s) host; a server may give absolute ones instead.
    "ConfigPathNew2": "songconfig.json",
    "DataPath": "./",
    "DataCategory": "category.json",
    "DataVersion": "4.1",
    "LanguageVersion": "2.1",
    "Distance_Interval": 20,
    "Distance_MinMax1": DISTANCES[0],
    "Distance_MinMax2": DISTANCES[1],
    "Distance_MinMax3": DISTANCES[2],
    "Distance_MinMax4": DISTANCES[3],
}


def load_songs(path):
    with open(path, encoding="utf-8") as f:
        songs = json.load(f)
    if not isinstance(songs, list) or not songs:
        sys.exit(f"{path}: expected a non-empty JSON array")
    for s in songs:
        for key in ("file", "name", "bpm", "startTime", "lengthSeconds"):
            if key not in s:
                sys.exit(f"{path}: song {s!r} lacks '{key}'")
    return songs


def build_catalogue(songs):
    packaged = [s for s in songs if s["file"] == PACKAGED_SONG]
    others = sorted((s for s in songs if s["file"] != PACKAGED_SONG), key=lambda s: (float(s["bpm"]), s["file"]))
    if not packaged:
        sys.exit(f"the song list has no '{PACKAGED_SONG}'")
    ordered = packaged + others

    use = {cid: 0 for cid, _ in CATEGORIES if cid not in ("0", "-1")}
    items = []
    for index, s in enumerate(ordered):
        if index == 0:
            kind, diamonds, version = "OPEN", 0, 1
        else:
            kind, diamonds, version = SLOTS[index - 1] if index - 1 < len(SLOTS) else EXTRA_SLOT
        category = CATEGORY_BY_FILE.get(s["file"])
        if category is None:
            category = min(use, key=lambda c: (use[c], int(c)))
        use[category] += 1
        items.append({
            "path": s["file"],
            "name": s["name"],
            "bmp": float(s["bpm"]),
            "startTime": float(s["startTime"]),
            "diamonds": diamonds,
            "type": kind,
            "version": version,
            "tags": str(s.get("style", "")).split(",")[0].strip(),
            "theme": index % 7 + 1,
            "categoryId": category,
            "_length": float(s["lengthSeconds"]),
        })
    # Every category must hold a song: move songs from the fullest category to empty ones.
    for cid in [c for c, n in use.items() if n == 0]:
        donor = max(use, key=lambda c: (use[c], -int(c)))
        for item in reversed(items[1:]):
            if item["categoryId"] == donor:
                item["categoryId"] = cid
                use[donor] -= 1
                use[cid] += 1
                break
    return items


def hop_frames(bpm, speed):
    return math.floor(60.0 / bpm / speed * MIN_FRAME_RATE)


def frames_to_cross(gap, bpm, speed):
    """Frames the steering needs to bring the ball within half a narrow tile of a target."""
    x, frames = 0.0, 0
    while gap - x > BLOCK_MIN_SIZE / 2 and frames < 10000:
        step = min(MAX_STEP, speed * (gap - x) / FINGER_SENSITIVITY * (bpm / 100.0))
        x += step
        frames += 1
    return frames


def mean_distance(lo, hi):
    """Average sideways distance of a phase: the spawner draws 0, min, three steps between
    min and max, and max four times out of nine."""
    return (0 + lo + (lo + 0.25 * (hi - lo)) + (lo + 0.5 * (hi - lo)) + (lo + 0.75 * (hi - lo)) + 4 * hi) / 9.0


def check_distances(items):
    """Every tile must be reachable (see the reach bound above) at the fastest tempo and full
    speed-up, and every phase must swing wider on average than the one before."""
    fastest = max(i["bmp"] for i in items)
    have = hop_frames(fastest, UP_SPEED_MAX)
    reach = MAX_STEP * have + BLOCK_MIN_SIZE / 2
    prev = None
    report = []
    for n, text in enumerate(DISTANCES, 1):
        lo, hi = (float(v) for v in text.split(":"))
        if not 0 <= lo <= hi:
            sys.exit(f"Distance_MinMax{n} {text}: expected 0 <= min <= max")
        if prev and not (lo >= prev[0] and hi >= prev[1] and mean_distance(lo, hi) > mean_distance(*prev)):
            sys.exit(f"Distance_MinMax{n} {text} does not get harder than phase {n - 1}")
        need = frames_to_cross(2 * hi, fastest, UP_SPEED_MAX)
        if 2 * hi > reach or need > have:
            sys.exit(f"Distance_MinMax{n} {text}: a {2 * hi} move needs {need} frames, a hop at {fastest} bpm x{UP_SPEED_MAX} lasts {have} at {MIN_FRAME_RATE:g} fps (reach {reach})")
        report.append(f"phase {n}: {text:9} widest move {2 * hi:4.1f} needs {need:2d} of {have} frames (reach {reach:g}) at {fastest:g} bpm x{UP_SPEED_MAX} {MIN_FRAME_RATE:g} fps, mean {mean_distance(lo, hi):.3f}")
        prev = (lo, hi)
    return report


def write(path, text):
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, "w", encoding="utf-8", newline="") as f:
        f.write(text)


def localization_csv():
    out = io.StringIO()
    w = csv.writer(out, lineterminator="\n", quoting=csv.QUOTE_MINIMAL)
    w.writerow(["Key", "en", "id"])
    for key, en, ind in TEXTS:
        w.writerow([key, en, ind])
    return out.getvalue()


def main():
    args = sys.argv[1:]
    songs_path = os.path.join(ROOT, "content", "songs.generated.json")
    if args and args[0] == "--songs":
        songs_path = os.path.abspath(args[1])
    if not os.path.exists(songs_path):
        songs_path = os.path.join(HERE, "placeholder-songs.json")
        print(f"warning: content/songs.generated.json missing, using {songs_path}", file=sys.stderr)
    songs = load_songs(songs_path)
    items = build_catalogue(songs)
    report = check_distances(items)

    records = [{k: v for k, v in i.items() if not k.startswith("_")} for i in items]
    config = json.dumps(records, indent=2, ensure_ascii=False) + "\n"
    write(os.path.join(ROOT, "content", "songconfig.json"), config)
    write(os.path.join(ROOT, "resources", "Sound", "songconfig.json"), config)

    categories = [{"id": cid, "kategori": title} for cid, title in CATEGORIES]
    write(os.path.join(ROOT, "content", "category.json"), json.dumps(categories, indent=2, ensure_ascii=False) + "\n")
    write(os.path.join(ROOT, "content", "remote-settings.json"), json.dumps(REMOTE_SETTINGS, indent=2) + "\n")

    # The list the records were built from, for the pack test while the song list is not in content/ yet.
    write(os.path.join(HERE, "songs.used.json"), json.dumps(songs, indent=2, ensure_ascii=False) + "\n")

    table = localization_csv()
    write(os.path.join(ROOT, "content", "localization.csv"), table)
    write(os.path.join(ROOT, "resources", "localization.csv"), table)

    print(f"{len(records)} songs from {os.path.relpath(songs_path, ROOT)}, {len(TEXTS)} texts")
    print("| Song | File | BPM | First beat (s) | Length (s) | Type | Price | Category | Version |")
    print("|---|---|---|---|---|---|---|---|---|")
    for i in items:
        print(f"| {i['name']} | {i['path']} | {i['bmp']:g} | {i['startTime']:g} | {i['_length']:g} | {i['type']} | {i['diamonds']} | {i['categoryId']} | {i['version']} |")
    for line in report:
        print(line)


if __name__ == "__main__":
    main()
