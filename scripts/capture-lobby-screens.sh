#!/usr/bin/env bash
# Takes the lobby's screenshots for the README with real keyboard and mouse input under a virtual screen:
# the sign-in form with typed text, a refused sign-in, the sign-up form, then (a second run, autoplayed and three times faster) the score
# screen, the level-up and kestra-box notices and the interstitial, and (a third run on that account, its lives used
# up) the out-of-lives pop-up. Needs Xvfb and xdotool. Not part of CI.
#   scripts/capture-lobby-screens.sh OUT_DIR
set -euo pipefail
cd "$(dirname "$0")/.."
out=${1:-docs/screenshots}
mkdir -p "$out"
dll=src/Stormdrop.Desktop/bin/Release/net10.0/Stormdrop.Desktop.dll
work=$(mktemp -d -t stormdrop-capture.XXXXXX)
# A display number nobody holds (no lock file, no socket), so that the typing below reaches our screen alone; Xvfb
# itself refuses a number taken meanwhile, and the script stops then rather than type into another program.
display=
for n in $(shuf -i 90-189 -n 100); do
  if [ ! -e "/tmp/.X$n-lock" ] && [ ! -e "/tmp/.X11-unix/X$n" ]; then display=:$n; break; fi
done
[ -n "$display" ] || { echo "capture: no free display number from :90 to :189" >&2; exit 1; }
game=
Xvfb "$display" -screen 0 1280x720x24 -nolisten tcp >"$work/xvfb.log" 2>&1 &
xvfb=$!
trap 'kill $xvfb 2>/dev/null; [ -z "$game" ] || kill $game 2>/dev/null || true; [ -n "${KEEP:-}" ] || rm -rf "$work"; echo "work: $work"' EXIT
for _ in $(seq 1 50); do [ -e "/tmp/.X11-unix/X${display#:}" ] && break; kill -0 $xvfb 2>/dev/null || break; sleep 0.1; done
kill -0 $xvfb 2>/dev/null && [ -e "/tmp/.X11-unix/X${display#:}" ] || { echo "capture: Xvfb could not start on $display:" >&2; cat "$work/xvfb.log" >&2; exit 1; }
export DISPLAY=$display
name="MAYA$RANDOM"

DISPLAY=$display dotnet "$dll" --profile "$work/profile" --wait 30 --screenshot-every 6 "$work/a" --frames 2400 >"$work/a.log" 2>&1 &
game=$!
sleep 4
win=$(xdotool search --sync --name Stormdrop | head -1)
# Real input through the X test extension, as a person's devices give it (the window sits at the screen's origin).
xdotool windowmove "$win" 0 0 >/dev/null 2>&1 || true
# A press held for a tenth of a second, as a person clicks: Raylib reads the button once per frame.
click() { xdotool mousemove "$1" "$2" mousedown 1; sleep 0.35; xdotool mouseup 1; sleep "${3:-0.6}"; }
key() { xdotool key "$@"; sleep 0.4; }
shots=a
mark() { sleep 0.5; ls "$work/$shots" | tail -n 1 >"$work/mark-$1"; }

click 640 301; xdotool type --delay 60 "$name"; key Tab; xdotool type --delay 60 "not-yet"; mark signin
key Return; sleep 1.5; mark refused
click 732 541; click 640 346; xdotool type --delay 60 "$name"; mark reset
key Escape; sleep 0.5
click 548 541; click 640 307; xdotool type --delay 60 "$name"; key Tab; xdotool type --delay 60 "a-good-password"
key Tab; xdotool type --delay 60 "$(tr "[:upper:]" "[:lower:]" <<<"$name")@example.org"; mark signup
key Return; sleep 3
kill $game 2>/dev/null || true; wait $game 2>/dev/null || true

# The main menu, the lives, the video and the wait: scripts/capture-lobby-details.sh, on an account with a life to win back.
for m in signin refused reset signup; do
  [ -f "$work/mark-$m" ] && cp "$work/a/$(cat "$work/mark-$m")" "$out/lobby-$m.png"
done

[ -n "${LOBBY_ONLY:-}" ] && exit 0

# The end of a match: autoplayed from the lobby at three times the speed, every third frame kept. Three matches, so
# that the last one may cross level 1 (1000 points) and show the level-up notice, then the kestra-box notice of level
# 2; whether it does depends on how the matches go (the README says how its pictures of those notices were taken).
dotnet "$dll" --profile "$work/profile-b" --autoplay --matches 3 --wait 1 --seed 4 --fixed-dt 0.05 \
  --screenshot-every 3 "$work/b" --frames 40000 >"$work/b.log" 2>&1 || true
grep -a '^lobby-summary\|^match-summary' "$work/b.log" || true
# Picks the frames by a few pixels of their panels (the PNG reader of the smoke test, cut down).
python3 - "$work/b" "$out" <<'PY'
import os, shutil, struct, sys, zlib
src, out = sys.argv[1], sys.argv[2]
def load(path, last_row=360):
    data = open(path, 'rb').read(); pos = 8; idat = []
    while pos < len(data):
        length, kind = struct.unpack('>I4s', data[pos:pos + 8]); body = data[pos + 8:pos + 8 + length]
        if kind == b'IHDR': w, h, depth, ctype = struct.unpack('>IIBB', body[:10])
        elif kind == b'IDAT': idat.append(body)
        pos += 12 + length
    bpp = 4 if ctype == 6 else 3; raw = zlib.decompress(b''.join(idat)); stride = w * bpp; rows = []; prev = bytearray(stride)
    for y in range(min(h, last_row)):
        f = raw[y * (stride + 1)]; line = bytearray(raw[y * (stride + 1) + 1:(y + 1) * (stride + 1)])
        for i in range(stride):
            a = line[i - bpp] if i >= bpp else 0; b = prev[i]; c = prev[i - bpp] if i >= bpp else 0
            if f == 1: line[i] = (line[i] + a) & 255
            elif f == 2: line[i] = (line[i] + b) & 255
            elif f == 3: line[i] = (line[i] + (a + b) // 2) & 255
            elif f == 4:
                p = a + b - c; pa, pb, pc = abs(p - a), abs(p - b), abs(p - c)
                line[i] = (line[i] + (a if pa <= pb and pa <= pc else b if pb <= pc else c)) & 255
        rows.append(line); prev = line
    return lambda x, y: tuple(rows[y][x * bpp:x * bpp + 3])
accent = (255, 204, 51)
def yellow_in_row(px, y, x0, x1): return any(px(x, y) == accent for x in range(x0, x1, 2))
frames = sorted(os.listdir(src))[::6]
crate = (140, 89, 217)
def near(c, want): return all(abs(a - b) < 12 for a, b in zip(c, want))
score, levelup, kestra, advert = [], [], [], []
for f in frames:
    px = load(os.path.join(src, f))
    if max(px(5, 5)) < 20 and yellow_in_row(px, 230, 480, 800): advert.append(f)
    elif yellow_in_row(px, 280, 540, 740) and yellow_in_row(px, 350, 612, 668): levelup.append(f)
    elif yellow_in_row(px, 280, 540, 740) and near(px(640, 350), crate): kestra.append(f)
    elif px(640, 160) == accent: score.append(f)
picked = {'match-score.png': score[len(score) // 2] if score else None,
          'match-levelup.png': levelup[len(levelup) // 2] if levelup else None,
          'match-kestra-notice.png': kestra[len(kestra) // 2] if kestra else None,
          'match-interstitial.png': advert[len(advert) // 2] if advert else None}
for name, f in picked.items():
    print(name, f)
    if f: shutil.copy(os.path.join(src, f), os.path.join(out, name))
PY

# Out of lives: the three matches used the account's three lives (one comes back every 30 minutes). The same profile
# signs in again by its session; Play opens the pop-up instead of a match.
shots=c
dotnet "$dll" --profile "$work/profile-b" --screenshot-every 6 "$work/c" --frames 1200 >"$work/c.log" 2>&1 &
game=$!
win=$(xdotool search --sync --name Stormdrop | head -1)
xdotool windowmove "$win" 0 0 >/dev/null 2>&1 || true
sleep 6
click 1075 619 1.5; mark no-lives
kill $game 2>/dev/null || true; wait $game 2>/dev/null || true
[ -f "$work/mark-no-lives" ] && cp "$work/c/$(cat "$work/mark-no-lives")" "$out/lobby-no-lives.png"
