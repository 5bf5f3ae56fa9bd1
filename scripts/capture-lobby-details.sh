#!/usr/bin/env bash
# Takes the README's screenshots of the lobby's lives, reward, quit confirmation and wait with real keyboard and
# mouse input (xdotool) under a virtual screen: a headless autoplayed match first uses one life of a fresh account;
# then the window shows the main menu (the level bar's numbers), the lives pop-up with two lives (the time to the next
# and the video offer), the video counting down and the life the server granted at its end, the pop-up at full lives (no offer), the question Escape
# asks, and the countdown of the wait for players. Needs Xvfb and xdotool. Not part of CI.
#   scripts/capture-lobby-details.sh OUT_DIR
set -euo pipefail
cd "$(dirname "$0")/.."
out=${1:-docs/screenshots}
mkdir -p "$out"
dll=${STORMDROP_DLL:-src/Stormdrop.Desktop/bin/Release/net10.0/Stormdrop.Desktop.dll}
work=$(mktemp -d -t stormdrop-lobbydetails.XXXXXX)
display=:$(( 120 + RANDOM % 9 ))
name="RIVER$RANDOM"
game=
xvfb=
trap '[ -n "$xvfb" ] && kill $xvfb 2>/dev/null; [ -n "$game" ] && kill $game 2>/dev/null || true; [ -n "${KEEP:-}" ] || rm -rf "$work"; echo "work: $work"' EXIT

# One match, so that the account has a life to win back.
dotnet "$dll" --headless --profile "$work/profile" --user "$name" --password a-good-password --autoplay --matches 1 --wait 1 \
  --seed 3 --fixed-dt 0.05 --frames 40000 >"$work/headless.log" 2>&1 || true
grep -a '^lobby-summary\|^match-summary' "$work/headless.log" || true

Xvfb "$display" -screen 0 1280x720x24 >/dev/null 2>&1 &
xvfb=$!
export DISPLAY=$display
sleep 1
DISPLAY=$display dotnet "$dll" --profile "$work/profile" --user "$name" --password a-good-password --size 1280x720 --wait 30 \
  --screenshot-every 6 "$work/shots" --frames 5000 >"$work/window.log" 2>&1 &
game=$!
sleep 4
win=$(xdotool search --sync --name Stormdrop | head -1)
xdotool windowmove "$win" 0 0 >/dev/null 2>&1 || true
shot() { sleep 0.6; cp "$work/shots/$(ls "$work/shots" | tail -n 1)" "$out/$1.png"; echo "$1: $(ls "$work/shots" | tail -n 1)"; }
click() { xdotool mousemove "$1" "$2" mousedown 1; sleep 0.35; xdotool mouseup 1; sleep "${3:-0.6}"; }

sleep 4; shot lobby-menu
click 330 146; shot lobby-lives
click 640 434; sleep 5; shot lobby-video
sleep 14; shot lobby-reward
click 1030 130 1; click 1030 130 1
sleep 2; click 330 146; shot lobby-lives-full
click 640 480; sleep 0.5
xdotool key Escape; shot lobby-confirm-quit
xdotool key Escape; sleep 0.5
click 1075 619 2; sleep 2; shot lobby-waiting
kill $game 2>/dev/null || true
