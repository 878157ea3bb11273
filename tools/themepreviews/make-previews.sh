#!/usr/bin/env bash
# Renders the preview picture of every level theme for the theme cards: each theme's level plays
# by itself in a small window (--showcase) and its frame after a few seconds of play is saved to
# resources/Textures/ThemePreview/N.png. Needs a display (Xvfb works: DISPLAY=:NN).
#   tools/themepreviews/make-previews.sh
set -euo pipefail
cd "$(dirname "$0")/../.."
out=resources/Textures/ThemePreview
mkdir -p "$out"
dotnet build src/Mirvane.Desktop -v q -nologo >/dev/null
data=$(mktemp -d)
trap 'rm -rf "$data"' EXIT
for n in 0 1 2 3 4 5 6 7; do
  dotnet run --no-build --project src/Mirvane.Desktop -- --scene "Theme$n" --showcase --size 320x480 --seed 7 \
    --frames 260 --fps 30 --msaa --data-dir "$data" --screenshot "$out/$n.png" >/dev/null
  echo "theme $n: $out/$n.png"
done
