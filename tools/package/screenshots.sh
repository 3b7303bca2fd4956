#!/usr/bin/env bash
# Redraws the store's screenshots (packaging/screenshots/*.png, named in the AppStream metainfo) with the game's
# own scripted run on a private Xvfb; upload the folder to the metainfo's screenshot address for each release.
# Usage: tools/package/screenshots.sh      (needs Xvfb; builds the game first)
set -euo pipefail
root="$(cd "$(dirname "$0")/../.." && pwd)"
shots="$root/packaging/screenshots"
prefs="$(mktemp -d "${TMPDIR:-/tmp}/gyre-screenshots.XXXXXX")"
trap 'rm -rf "$prefs"; [ -n "${xvfb:-}" ] && kill "$xvfb" 2>/dev/null || true' EXIT
dotnet build "$root/src/Gyre/Gyre.csproj" -c Release --nologo -v quiet >/dev/null
exec 3< <(Xvfb -displayfd 1 -screen 0 1600x1200x24 -nolisten tcp 2>/dev/null)
xvfb=$!
read -r display <&3
DISPLAY=":$display" dotnet "$root/src/Gyre/bin/Release/net10.0/Gyre.dll" --prefs "$prefs" --language English \
  --script "$shots/store.txt"
ls -l "$shots"/*.png
