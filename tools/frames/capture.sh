#!/usr/bin/env bash
# Draws the frames of frames.txt (the intro and level 10 under the bot) with the game built from this tree, on a
# private Xvfb, at content scale 1 and 2, into OUTDIR/scale1 and OUTDIR/scale2.
# Usage: tools/frames/capture.sh OUTDIR      (needs Xvfb and xrdb; builds the game first)
set -euo pipefail
root="$(cd "$(dirname "$0")/../.." && pwd)"
out="$(mkdir -p "$1" && cd "$1" && pwd)"
dotnet build "$root/src/Gyre/Gyre.csproj" -c Release --nologo -v quiet >/dev/null
for scale in 1 2; do
  prefs="$(mktemp -d "${TMPDIR:-/tmp}/gyre-frames.XXXXXX")"
  printf '{"LEVEL": 10, "LEVEL_PLAYED": 10, "AutoShowRate": 1}' >"$prefs/preferences.json"
  mkdir -p "$out/scale$scale"
  cp "$(dirname "$0")/frames.txt" "$out/scale$scale/frames.txt"
  exec 3< <(Xvfb -displayfd 1 -screen 0 "$((1920 * scale))x$((1080 * scale))x24" -nolisten tcp -noreset 2>/dev/null)
  xvfb=$!
  read -r display <&3
  echo "Xft.dpi: $((96 * scale))" | DISPLAY=":$display" xrdb -merge
  DISPLAY=":$display" LC_ALL=C.UTF-8 dotnet "$root/src/Gyre/bin/Release/net10.0/Gyre.dll" --prefs "$prefs" \
    --language English --script "$out/scale$scale/frames.txt" >/dev/null || true
  kill "$xvfb" 2>/dev/null || true
  rm -rf "$prefs"
  ls "$out/scale$scale"/*.png
done
