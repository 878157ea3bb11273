#!/usr/bin/env bash
# Plays every song of the bundled catalogue headless by autoplay at 30, 60 and 144 fps with one
# seed and keeps each run report in OUT/, for comparing the landings of two builds:
#   tools/runcheck/record.sh OUT [SEED]   then   python3 tools/runcheck/compare.py OLD NEW
set -euo pipefail
out=${1:?usage: record.sh OUT [SEED]}
seed=${2:-7}
cd "$(dirname "$0")/../.."
dotnet build -c Release src/Mirvane.Desktop -v q -nologo >/dev/null
bin=$(dirname "$(find artifacts -path '*Mirvane.Desktop/release/Mirvane' -type f | head -1)")/Mirvane
mkdir -p "$out"
mapfile -t songs < <(python3 -c 'import json; [print(s["name"]) for s in json.load(open("content/songconfig.json"))]')
run() {
    local song=$1 fps=$2 data
    data=$(mktemp -d)
    "$bin" --headless --autoplay --fps "$fps" --seed "$seed" --song "$song" --data-dir "$data" \
        --report "$out/${song// /_}@${fps}.json" >/dev/null 2>&1 || echo "failed: $song at $fps fps"
    rm -rf "$data"
}
for song in "${songs[@]}"; do
    for fps in 30 60 144; do run "$song" "$fps" & done
    wait
done
echo "$(ls "$out" | wc -l) reports in $out"
