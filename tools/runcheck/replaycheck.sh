#!/usr/bin/env bash
# Records every song of the bundled catalogue by autoplay at 30, 60 and 144 fps with its replay,
# plays each replay back headless (the 60 fps ones also from a host asked for 30 and 144 fps) and
# compares the playback's landings with the recorded run's:
#   tools/runcheck/replaycheck.sh OUT [SEED]
set -euo pipefail
out=${1:?usage: replaycheck.sh OUT [SEED]}
seed=${2:-7}
cd "$(dirname "$0")/../.."
dotnet build -c Release src/Mirvane.Desktop -v q -nologo >/dev/null
bin=$(dirname "$(find artifacts -path '*Mirvane.Desktop/release/Mirvane' -type f | head -1)")/Mirvane
mkdir -p "$out/rec" "$out/play" "$out/replays"
mapfile -t songs < <(python3 -c 'import json; [print(s["name"]) for s in json.load(open("content/songconfig.json"))]')
one() {
    local song=$1 fps=$2 name=${1// /_} data
    data=$(mktemp -d)
    "$bin" --headless --autoplay --fps "$fps" --seed "$seed" --song "$song" --data-dir "$data/a" \
        --report "$out/rec/$name@$fps.json" --save-replay "$out/replays/$name@$fps.mirvane-replay" >/dev/null 2>&1 || echo "failed: $song at $fps fps"
    "$bin" --headless --fps "$fps" --replay "$out/replays/$name@$fps.mirvane-replay" --data-dir "$data/b" \
        --report "$out/play/$name@$fps.json" >/dev/null 2>&1 || echo "playback failed: $song at $fps fps"
    if [ "$fps" = 60 ]; then
        for other in 30 144; do
            cp "$out/rec/$name@60.json" "$out/rec/$name@60-on-$other.json"
            "$bin" --headless --fps "$other" --replay "$out/replays/$name@60.mirvane-replay" --data-dir "$data/c$other" \
                --report "$out/play/$name@60-on-$other.json" >/dev/null 2>&1 || echo "playback failed: $song at 60 on $other fps"
        done
    fi
    rm -rf "$data"
}
for song in "${songs[@]}"; do
    for fps in 30 60 144; do one "$song" "$fps" & done
    wait
done
python3 tools/runcheck/compare.py "$out/rec" "$out/play"
python3 - "$out" <<'PY'
import json, os, sys
out = sys.argv[1]
total_bytes = total_s = 0
for name in sorted(os.listdir(f"{out}/replays")):
    size = os.path.getsize(f"{out}/replays/{name}")
    rep = json.load(open(f"{out}/rec/{name.replace('.mirvane-replay', '.json')}"))
    total_bytes += size; total_s += rep["summary"]["simulatedSeconds"]
print(f"replays: {total_bytes} bytes for {total_s:.0f} s of play: {total_bytes / (total_s / 60):.0f} bytes per minute")
PY
