#!/usr/bin/env bash
# Measures picture against sound in the window with the real sound device: records a sink's
# monitor (bench sync-record) while the game autoplays SONG, then lines the run report up with
# the recording (bench sync-compare). The game starts cold: the script waits until the sink has
# suspended itself, and the recording starts only after the game has opened the device.
#
#   tools/synccheck/measure.sh OUT SONG [--seconds 60] [--sink NAME | --own-sink NAME] [--content DIR | --no-speed-up] [--hog] [--fps N]
#
# --sink plays into that sink (PULSE_SINK) and records its monitor (default: the default sink).
# --own-sink loads a null sink of that name for the measurement (nothing else plays into it)
#   and unloads it at the end.
# --content serves the content from DIR; --no-speed-up serves the bundled content from a temp
#   folder whose remote settings switch the speed-up off ("UpSpeedFromScore" 10000), so every
#   landing falls on a beat.
# --hog keeps every core but one busy with a spinning process while the game plays.
# Needs DISPLAY (e.g. :99), PulseAudio's pactl (parec only without the client library), and a Release build of the game and bench.
set -euo pipefail
out=${1:?usage: measure.sh OUT SONG [options]}; song=${2:?usage: measure.sh OUT SONG [options]}; shift 2
seconds=60; sink=""; own=""; content=""; nospeedup=0; hog=0; fps=""
while [ $# -gt 0 ]; do
    case $1 in
        --seconds) seconds=$2; shift 2;;
        --sink) sink=$2; shift 2;;
        --own-sink) own=$2; sink=$2; shift 2;;
        --content) content=$2; shift 2;;
        --no-speed-up) nospeedup=1; shift;;
        --hog) hog=1; shift;;
        --fps) fps=$2; shift 2;;
        *) echo "unknown option $1" >&2; exit 2;;
    esac
done
[ -n "${DISPLAY:-}" ] || { echo "set DISPLAY (e.g. DISPLAY=:99)" >&2; exit 1; }
root=$(cd "$(dirname "$0")/../.." && pwd)
slot=${MIRVANE_SLOT:-}
game=$(find "$root/artifacts" -path "*${slot}*/bin/Mirvane.Desktop/release/Mirvane" -type f | head -1)
bench=$(find "$root/artifacts" -path "*${slot}*/bin/Mirvane.Bench/release/Mirvane.Bench.dll" -type f | head -1)
[ -x "$game" ] && [ -f "$bench" ] || { echo "build first: dotnet build -c Release src/Mirvane.Desktop bench/Mirvane.Bench" >&2; exit 1; }
mp3="$root/content/$song.mp3"
[ -f "$mp3" ] || { echo "no $mp3" >&2; exit 1; }
mkdir -p "$out"
data=$(mktemp -d)
pids=()
module=""
cleanup() {
    for p in "${pids[@]}"; do kill "$p" 2>/dev/null || true; done
    rm -rf "$data"
    [ -z "$module" ] || pactl unload-module "$module"
}
trap cleanup EXIT
if [ -n "$own" ]; then
    module=$(pactl load-module module-null-sink sink_name="$own" rate=44100 channels=2 format=s16le)
    echo "null sink $own loaded (module $module); unloaded at the end"
fi
[ -n "$sink" ] || sink=$(pactl get-default-sink)
if [ "$nospeedup" = 1 ]; then
    content="$data/content"
    mkdir -p "$content"
    for f in "$root"/content/*; do ln -s "$f" "$content/"; done
    rm "$content/remote-settings.json"
    python3 -c 'import json, sys; d = json.load(open(sys.argv[1])); d["UpSpeedFromScore"] = 10000; json.dump(d, open(sys.argv[2], "w"), indent=1)' \
        "$root/content/remote-settings.json" "$content/remote-settings.json"
fi

# Cold: wait until the sink has suspended itself (nothing plays into it for a few seconds).
for _ in $(seq 1 60); do
    state=$(pactl list short sinks | awk -v s="$sink" '$2 == s { print $NF }')
    [ "$state" = SUSPENDED ] && break
    sleep 0.5
done
echo "sink $sink: ${state:-missing} before the launch"

# Without anti-aliasing: on a software GL it halves the drawing cost, so a busy machine still runs at the frame cap.
args=(--autoplay --song "$song" --report "$out/run.json" --seconds "$seconds" --data-dir "$data/game" --size 540x960 --no-msaa)
[ -n "$content" ] && args+=(--content "file://$(cd "$content" && pwd)/")
[ -n "$fps" ] && args+=(--fps "$fps")
PULSE_SINK=$sink "$game" "${args[@]}" > "$out/game.log" 2>&1 &
gamepid=$!
pids+=("$gamepid")
sleep 0.3
dotnet "$bench" sync-record --out "$out" --seconds $((seconds + 12)) --source "$sink.monitor" > "$out/record.log" 2>&1 &
recpid=$!
pids+=("$recpid")
if [ "$hog" = 1 ]; then
    n=$(( $(nproc) - 1 ))
    for _ in $(seq 1 "$n"); do ( while :; do :; done ) & pids+=("$!"); done
    echo "hog: $n spinning processes"
fi
wait "$gamepid" || echo "the game exited with $?"
# Stop the hog; the recording ends by itself a little after the game.
for p in "${pids[@]}"; do [ "$p" = "$recpid" ] || kill "$p" 2>/dev/null || true; done
wait "$recpid" || true
cat "$out/record.log"
grep -E "\[Audio\]|lost focus|focused|Autoplay\]|miss" "$out/game.log" || true
dotnet "$bench" sync-compare --recording "$out" --report "$out/run.json" --song "$mp3" | tee "$out/compare.txt"
