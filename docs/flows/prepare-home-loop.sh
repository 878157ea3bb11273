#!/usr/bin/env bash
# A data folder for docs/flows/home-loop.txt: the first start done (headless, it is the tutorial
# level) and a balance of 120 diamonds (or the second argument), so the loop can buy a locked song.
#   docs/flows/prepare-home-loop.sh DIR [DIAMONDS]   then
#   dotnet run --project src/Mirvane.Desktop -- --size 540x960 --data-dir DIR --script docs/flows/home-loop.txt
set -euo pipefail
dir=${1:?usage: prepare-home-loop.sh DIR [DIAMONDS]}
diamonds=${2:-120}
cd "$(dirname "$0")/../.."
rm -rf "$dir"
dotnet run --project src/Mirvane.Desktop -- --headless --frames 600 --data-dir "$dir" >/dev/null
sqlite3 "$dir/prefs.db" "INSERT OR REPLACE INTO prefs (key, kind, int_value, float_value, text_value) VALUES ('diamonds', 0, $diamonds, 0, NULL)"
echo "ready: $dir"
