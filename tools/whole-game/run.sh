#!/usr/bin/env bash
# Plays tools/whole-game/whole-game.txt in the game's window, records what it plays through ALSA, and
# leaves the screenshots, the recording (capture.wav), the game's log and the check report in a folder.
# It runs the whole-game check of the test suite (tests/Gyre.ProgramTests/Desktop/WholeGameTests.cs), so the
# pictures are also checked by their pixels and the sounds searched for in the recording.
#
#   tools/whole-game/run.sh [--published] [FOLDER]      (default: $TMPDIR/gyre-whole-game, /tmp when TMPDIR is unset)
#
# --published plays the players' build (dotnet publish src/Gyre/Gyre.csproj -c Release -r RID: trimmed,
# self-contained, composite ReadyToRun) instead of the debug build beside the tests.
#
# With DISPLAY set the game plays on that screen (it needs to be at least 1020 pixels tall for the
# 540 x 960 window; leave the mouse alone while it plays); without it a private Xvfb is started.
set -euo pipefail

repo=$(cd "$(dirname "$0")/../.." && pwd)
published=
if [ "${1:-}" = "--published" ]; then published=1; shift; fi
out=$(realpath -m "${1:-${TMPDIR:-/tmp}/gyre-whole-game}")

xvfb_pid=
cleanup() { if [ -n "$xvfb_pid" ]; then kill "$xvfb_pid" 2>/dev/null || true; wait "$xvfb_pid" 2>/dev/null || true; fi; }
trap cleanup EXIT

if [ -z "${DISPLAY:-}" ]; then
  command -v Xvfb >/dev/null 2>&1 || { echo "run.sh: DISPLAY is unset and Xvfb is not installed (apt-get install xvfb)" >&2; exit 1; }
  # Xvfb picks a free display itself and writes its number to fd 3 once it accepts connections.
  dfile=$(mktemp)
  Xvfb -displayfd 3 -screen 0 1024x1280x24 -nolisten tcp 3>"$dfile" >/dev/null 2>&1 &
  xvfb_pid=$!
  for _ in $(seq 200); do [ -s "$dfile" ] && break; kill -0 "$xvfb_pid" 2>/dev/null || break; sleep 0.1; done
  n=$(tr -dc '0-9' <"$dfile")
  rm -f "$dfile"
  [ -n "$n" ] && export DISPLAY=":$n"
  [ -n "${DISPLAY:-}" ] || { echo "run.sh: no Xvfb display could be started" >&2; exit 1; }
  echo "run.sh: playing on a private Xvfb at $DISPLAY"
fi

export GYRE_WHOLE_GAME_OUT="$out" GYRE_WHOLE_GAME_DISPLAY="$DISPLAY"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
if [ -n "$published" ]; then
  rid=$(dotnet --info | awk '/^ *RID:/{print $2; exit}')
  build="$out/players-build"
  rm -rf "$build"
  echo "run.sh: publishing the players' build for $rid into $build"
  dotnet publish "$repo/src/Gyre/Gyre.csproj" -c Release -r "$rid" -o "$build" --nologo -v quiet
  export GYRE_GAME="$build/Gyre"
fi
status=0
dotnet test "$repo/tests/Gyre.ProgramTests" --filter "FullyQualifiedName~WholeGameTests" || status=$?

if [ -f "$out/report.txt" ]; then cat "$out/report.txt"; fi
echo
echo "Screenshots, capture.wav (16-bit stereo, 48 kHz), game-log.txt and report.txt are in $out"
exit $status
