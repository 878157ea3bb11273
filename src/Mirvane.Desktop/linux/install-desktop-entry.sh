#!/bin/sh
# Puts Mirvane in the desktop's menu for this user: its desktop entry in
# ~/.local/share/applications, pointing at the Mirvane program beside this script, and its
# icon in ~/.local/share/icons. Run it again after moving the folder; --remove takes both away.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
data=${XDG_DATA_HOME:-$HOME/.local/share}
entry="$data/applications/mirvane.desktop"
if [ "${1:-}" = "--remove" ]; then
    rm -f "$entry"
    for size in 64 128 256; do rm -f "$data/icons/hicolor/${size}x${size}/apps/mirvane.png"; done
    echo "Mirvane: removed $entry and its icons"
    exit 0
fi
if [ ! -x "$here/Mirvane" ]; then
    echo "Mirvane: no program at $here/Mirvane (run this script from the published folder)" >&2
    exit 1
fi
for size in 64 128 256; do
    mkdir -p "$data/icons/hicolor/${size}x${size}/apps"
    cp "$here/icons/hicolor/${size}x${size}/apps/mirvane.png" "$data/icons/hicolor/${size}x${size}/apps/mirvane.png"
done
mkdir -p "$data/applications"
# The entry names the program by its full path, quoted, so a folder with spaces works.
sed "s|^Exec=.*|Exec=\"$here/Mirvane\"|" "$here/mirvane.desktop" > "$entry.tmp"
mv "$entry.tmp" "$entry"
if command -v update-desktop-database >/dev/null 2>&1; then update-desktop-database -q "$data/applications" || true; fi
if command -v gtk-update-icon-cache >/dev/null 2>&1; then gtk-update-icon-cache -q -t "$data/icons/hicolor" || true; fi
echo "Mirvane: installed $entry and its icon"
