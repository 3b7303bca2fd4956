#!/usr/bin/env bash
# Compares the frames of two capture.sh folders pixel for pixel. A pixel may differ by at most 2 of 255 in any
# channel, except on a shape's soft edge (where the first frame's 3 x 3 neighbourhood spans more than 3 % in some
# channel), where it may differ by up to EDGE (default 64) of 255: the edges' antialiasing may be worked out
# another way, nothing else may change. Prints, per frame, the pixels that differ, the largest difference off and
# on the edges; exits 1 when a frame is out of bounds or missing.
# Usage: tools/frames/compare.sh BEFORE AFTER [EDGE]      (needs ImageMagick)
set -euo pipefail
before="$1" after="$2" edge_max="${3:-64}"
tmp="$(mktemp -d "${TMPDIR:-/tmp}/gyre-compare.XXXXXX")"
trap 'rm -rf "$tmp"' EXIT
status=0
for a in "$before"/scale*/*.png; do
  name="${a#"$before"/}"
  b="$after/$name"
  if [ ! -f "$b" ]; then echo "$name: missing in $after"; status=1; continue; fi
  # The largest channel difference per pixel, and the reach of the first frame's neighbourhood per pixel.
  convert "$a" "$b" -compose difference -composite -separate -evaluate-sequence max "$tmp/diff.png"
  convert "$a" \( -clone 0 -morphology Dilate Square:1 \) \( -clone 0 -morphology Erode Square:1 \) -delete 0 \
    -compose difference -composite -separate -evaluate-sequence max -threshold 3% "$tmp/edge.png"
  differing=$(convert "$tmp/diff.png" -threshold 0 -format '%[fx:round(mean*w*h)]' info:)
  off=$(convert "$tmp/diff.png" \( "$tmp/edge.png" -negate \) -compose multiply -composite -format '%[fx:round(maxima*255)]' info:)
  on=$(convert "$tmp/diff.png" "$tmp/edge.png" -compose multiply -composite -format '%[fx:round(maxima*255)]' info:)
  verdict=ok
  if [ "$off" -gt 2 ] || [ "$on" -gt "$edge_max" ]; then verdict=DIFFERENT; status=1; fi
  echo "$name: $differing pixels differ; largest difference off the edges $off, on them $on: $verdict"
done
exit $status
