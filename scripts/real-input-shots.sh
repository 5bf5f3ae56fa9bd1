#!/usr/bin/env bash
# Plays an offline window match in which every shot is fired with real mouse input: the scripted player
# (--autoplay) only walks, picks up a gun and closes in on an opponent, while xdotool finds a bot on the screen
# (by the red marker over its head, in a grab of the virtual screen), moves the pointer onto its body and holds
# the left button there, following it as it moves. A person's held button takes aiming and firing over from the
# scripted player for the rest of the match, so all damage done is the mouse's. Prints the match-summary line
# and passes when it shows damage done above 0.
# Needs Xvfb, xdotool, xwd (x11-apps) and python3. Not part of CI.
#   scripts/real-input-shots.sh [SHOTS_DIR]   SHOTS_DIR keeps every third frame of the window as PNG
# Environment: SEED (default 3), FRAMES the window runs before it quits (default 6000: two minutes of the match, as
# every frame steps the game by 0.02 s however fast the machine draws).
set -euo pipefail
cd "$(dirname "$0")/.."
fail() { echo "real-input-shots: FAIL: $*" >&2; exit 1; }
for tool in Xvfb xdotool xwd python3 dotnet; do command -v "$tool" >/dev/null || fail "$tool is not installed"; done

dll=src/Stormdrop.Desktop/bin/Release/net10.0/Stormdrop.Desktop.dll
dotnet build src/Stormdrop.Desktop -c Release --nologo -v quiet >/dev/null || fail "build failed"
shots=${1:-}
work=$(mktemp -d -t stormdrop-shots.XXXXXX)
# A free display number: one with neither a socket nor a lock file.
for n in $(seq 90 199); do [ -e "/tmp/.X11-unix/X$n" ] || [ -e "/tmp/.X$n-lock" ] || { display=:$n; break; }; done
[ -n "${display:-}" ] || fail "no free display number"
Xvfb "$display" -screen 0 1280x720x24 -nolisten tcp >/dev/null 2>&1 &
xvfb=$!
game=
trap 'xdotool mouseup 1 2>/dev/null || true; [ -n "$game" ] && kill "$game" 2>/dev/null; kill "$xvfb" 2>/dev/null; rm -rf "$work"' EXIT
export DISPLAY=$display
sleep 1

args=(--scene SampleScene --autoplay --seed "${SEED:-3}" --size 1280x720 --profile "$work/profile" --fixed-dt 0.02 --frames "${FRAMES:-6000}")
[ -n "$shots" ] && { mkdir -p "$shots"; args+=(--screenshot-every 3 "$shots"); }
dotnet "$dll" "${args[@]}" >"$work/game.log" 2>&1 &
game=$!
win=$(xdotool search --sync --name Stormdrop | head -1)
xdotool windowmove "$win" 0 0 >/dev/null 2>&1 || true
sleep 2

# Where to aim: the body under the red marker nearest the middle of the screen, from a grab of the screen.
# The marker (a cone 0.26 m wide whose tip is 2.15 m above the feet) gives the scale; the middle of the body is
# about 1 m under its tip.
find_bot() {
  xwd -root -silent >"$work/screen.xwd" 2>/dev/null || return 1
  python3 - "$work/screen.xwd" "$1" "$2" <<'PY'
import struct, sys
data = open(sys.argv[1], 'rb').read()
cx, cy = int(sys.argv[2]), int(sys.argv[3])
head = struct.unpack('>25I', data[:100])
size, w, h, order, bpp, line, ncolors = head[0], head[4], head[5], head[7], head[11], head[12], head[19]
if bpp != 32: sys.exit(1)
pix = memoryview(data)[size + 12 * ncolors:]
r_at, b_at = (2, 0) if order == 0 else (1, 3)
hits = []
for y in range(0, h - 150, 2):                                  # the weapon panel and the bars are below
    row = y * line
    for x in range(0, w, 2):
        if x < 270 and y < 280: continue                       # the corner map
        i = row + 4 * x
        r = pix[i + r_at]
        if r < 200: continue
        g, b = pix[i + 1] if order == 0 else pix[i + 2], pix[i + b_at]
        if 45 < g < 110 and 35 < b < 95 and r - g > 120 and not (abs(x - cx) < 28 and abs(y - cy) < 28): hits.append((x, y))
clusters = []
for p in hits:
    for c in clusters:
        if abs(c[-1][0] - p[0]) <= 24 and abs(c[-1][1] - p[1]) <= 24: c.append(p); break
    else: clusters.append([p])
clusters = [c for c in clusters if len(c) >= 3]
if not clusters: sys.exit(1)
best = min(clusters, key=lambda c: (sum(p[0] for p in c) / len(c) - w / 2) ** 2 + (sum(p[1] for p in c) / len(c) - h / 2) ** 2)
xs = [p[0] for p in best]; ys = [p[1] for p in best]
width = max(6, max(xs) - min(xs) + 2)
below = min(220, max(20, 1.0 * width / 0.26))
print(int(sum(xs) / len(xs)), int(min(h - 1, max(ys) + below)))
PY
}

# The first press on the view jumps out of the helicopter and hands the gun to the mouse.
xdotool mousemove 640 420 mousedown 1; sleep 0.3; xdotool mouseup 1
held=0; x=640; y=420
while kill -0 "$game" 2>/dev/null; do
  if at=$(find_bot "$x" "$y"); then
    read -r x y <<<"$at"
    xdotool mousemove "$x" "$y"
    [ $held = 1 ] || { xdotool mousedown 1; held=1; echo "real-input-shots: holding the button on a bot at $x,$y"; }
  elif [ $held = 1 ]; then
    xdotool mouseup 1; held=0
  fi
  sleep 0.1
done
# The window quits after its frames; a match still under way prints its summary then.
wait "$game" 2>/dev/null || true
game=
summary=$(grep -a '^match-summary ' "$work/game.log" | tail -n 1 || true)
[ -n "$summary" ] || { tail -n 20 "$work/game.log" >&2; fail "no match-summary line"; }
echo "$summary"
damage=$(sed -n 's/.* damage=\([0-9]*\).*/\1/p' <<<"$summary")
[ "${damage:-0}" -gt 0 ] || fail "the mouse did no damage"
echo "real-input-shots: passed (damage done $damage with the mouse)"
