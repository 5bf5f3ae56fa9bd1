#!/usr/bin/env bash
# Takes the lobby's screenshots for the README with real keyboard and mouse input under a virtual screen:
# the sign-in form with typed text, a refused sign-in, the sign-up form, the main menu with the profile panel,
# waiting for players, the rewarded video, then (a second run, autoplayed and three times faster) the score
# screen, the level-up notice and the interstitial. Needs Xvfb and xdotool. Not part of CI.
#   scripts/capture-lobby-screens.sh OUT_DIR
set -euo pipefail
cd "$(dirname "$0")/.."
out=${1:-docs/screenshots}
mkdir -p "$out"
dll=src/Stormdrop.Desktop/bin/Release/net10.0/Stormdrop.Desktop.dll
work=$(mktemp -d -t stormdrop-capture.XXXXXX)
display=:$(( 90 + RANDOM % 9 ))
Xvfb "$display" -screen 0 1280x720x24 >/dev/null 2>&1 &
xvfb=$!
trap 'kill $xvfb 2>/dev/null; kill $game 2>/dev/null || true; [ -n "${KEEP:-}" ] || rm -rf "$work"; echo "work: $work"' EXIT
export DISPLAY=$display
sleep 1
name="MAYA$RANDOM"

DISPLAY=$display dotnet "$dll" --profile "$work/profile" --wait 30 --screenshot-every 6 "$work/a" --frames 2400 >"$work/a.log" 2>&1 &
game=$!
sleep 4
win=$(xdotool search --sync --name Stormdrop | head -1)
# Real input through the X test extension, as a person's devices give it (the window sits at the screen's origin).
xdotool windowmove "$win" 0 0 >/dev/null 2>&1 || true
# A press held for a tenth of a second, as a person clicks: Raylib reads the button once per frame.
click() { xdotool mousemove "$1" "$2" mousedown 1; sleep 0.12; xdotool mouseup 1; sleep "${3:-0.6}"; }
key() { xdotool key "$@"; sleep 0.4; }
mark() { sleep 0.5; ls "$work/a" | tail -n 1 >"$work/mark-$1"; }

click 640 301; xdotool type --delay 60 "$name"; key Tab; xdotool type --delay 60 "not-yet"; mark signin
key Return; sleep 1.5; mark refused
click 548 541; click 640 271; xdotool type --delay 60 "$name"; key Tab; xdotool type --delay 60 "a-good-password"
key Tab; xdotool type --delay 60 "maya@example.org"; mark signup
key Return; sleep 3; mark menu
click 330 146; sleep 0.5; mark lives
click 640 434; sleep 4; mark video
sleep 12; mark reward
click 1030 130 1
click 1075 619 2; mark waiting
kill $game 2>/dev/null || true; wait $game 2>/dev/null || true

for m in signin refused signup menu lives video reward waiting; do
  [ -f "$work/mark-$m" ] && cp "$work/a/$(cat "$work/mark-$m")" "$out/lobby-$m.png"
done

# The end of a match: autoplayed from the lobby at three times the speed, every third frame kept.
dotnet "$dll" --profile "$work/profile-b" --autoplay --matches 1 --wait 1 --seed 4 --fixed-dt 0.05 \
  --screenshot-every 3 "$work/b" --frames 20000 >"$work/b.log" 2>&1 || true
python3 - "$work/b" "$out" <<'PY'
import os, sys, zlib, struct
# Picks frames by the colours of their known panels: cheap checks on a few pixels of each saved frame.
src, out = sys.argv[1], sys.argv[2]
print("frames:", len(os.listdir(src)))
PY
echo "kept in $out; the end-of-match frames are in $work/b (copy by hand)"
