#!/usr/bin/env bash
# Takes the README's screenshots of the end of a match and of a confirmation with real keyboard and mouse input
# (xdotool) under a virtual screen: an autoplayed match (seed 1, fixed steps) where the player opens the match menu
# and asks to leave (the confirmation, then cancelled with Escape), is eliminated (place and kills), watches the match
# go on (the label, then Tab to the next player), sees the winner named and the results with the place.
# Needs Xvfb and xdotool. Not part of CI.
#   scripts/capture-end-screens.sh OUT_DIR
set -euo pipefail
cd "$(dirname "$0")/.."
out=${1:-docs/screenshots}
mkdir -p "$out"
dll=${STORMDROP_DLL:-src/Stormdrop.Desktop/bin/Release/net10.0/Stormdrop.Desktop.dll}
work=$(mktemp -d -t stormdrop-endscreens.XXXXXX)
display=:$(( 110 + RANDOM % 9 ))
Xvfb "$display" -screen 0 1280x720x24 >/dev/null 2>&1 &
xvfb=$!
game=
trap 'kill $xvfb 2>/dev/null; [ -n "$game" ] && kill $game 2>/dev/null || true; [ -n "${KEEP:-}" ] || rm -rf "$work"; echo "work: $work"' EXIT
export DISPLAY=$display
sleep 1

every=10
DISPLAY=$display dotnet "$dll" --profile "$work/profile" --size 1280x720 --scene SampleScene --autoplay --seed 1 --fixed-dt 0.02 \
  --screenshot-every $every "$work/shots" --frames 14000 >"$work/match.log" 2>&1 &
game=$!
sleep 4
win=$(xdotool search --sync --name Stormdrop | head -1)
xdotool windowmove "$win" 0 0 >/dev/null 2>&1 || true

# The frame the window has reached, from the newest screenshot's name.
frame() { local f; f=$(ls "$work/shots" 2>/dev/null | tail -n 1); f=${f#frame_}; f=${f%.png}; echo $((10#${f:-0})); }
until_frame() { while [ "$(frame)" -lt "$1" ]; do kill -0 $game 2>/dev/null || return 1; sleep 0.2; done; }
shot() { sleep 0.6; cp "$work/shots/$(ls "$work/shots" | tail -n 1)" "$out/$1.png"; echo "$1: $(ls "$work/shots" | tail -n 1)"; }
click() { xdotool mousemove "$1" "$2" mousedown 1; sleep 0.35; xdotool mouseup 1; sleep 0.5; }

# In the helicopter: the match menu, then LEAVE MATCH asks first; Escape keeps the player in the match.
until_frame 300; xdotool key Escape; sleep 1
click 640 425; shot match-confirm-leave
xdotool key Escape; sleep 0.5; xdotool key Escape; sleep 0.5

# Eliminated by a bot (about frame 1860): the figure, its banner and the place.
until_frame 1950; shot eliminated
# The elimination screen over: the label names who the camera follows (the killer); later Tab moves on.
until_frame 2300; shot match-spectating
until_frame 3630; xdotool key Tab; sleep 1.5; shot match-spectating-next
# The winner named (the match ends at about frame 12870), then the results with the place.
until_frame 13050; shot match-over
until_frame 13520; shot match-score
wait $game || true
grep -a '^match-summary' "$work/match.log" || true
