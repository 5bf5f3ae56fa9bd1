#!/usr/bin/env bash
# Desktop smoke test: builds Release, runs the window under a virtual X screen, checks the screenshots
# (size, not blank, +x drawn on the right), then runs the same client headless.
# Needs xvfb-run, xauth and Mesa's software GL (Debian: xvfb xauth libgl1-mesa-dri libglx-mesa0) and python3.
# --native runs the same checks on the native build (scripts/native.sh), and checks that its headless match
# plays out exactly as the compiled-at-run-time build's.
# SMOKE_OUT=DIR keeps the screenshots there.
set -euo pipefail
cd "$(dirname "$0")/.."

fail() { echo "smoke: FAIL: $*" >&2; exit 1; }
for tool in xvfb-run python3 dotnet; do command -v "$tool" >/dev/null || fail "$tool is not installed"; done

echo "smoke: building Release"
if ! dotnet build src/Stormdrop.Desktop -c Release --nologo -v quiet >"${TMPDIR:-/tmp}/stormdrop-smoke-build.log" 2>&1; then
    grep -E "error" "${TMPDIR:-/tmp}/stormdrop-smoke-build.log" | sort -u >&2 || true
    fail "build failed"
fi
DLL=src/Stormdrop.Desktop/bin/Release/net10.0/Stormdrop.Desktop.dll
[ -f "$DLL" ] || fail "$DLL was not built"
RUN=(dotnet "$DLL")
native=${1:-}
if [ "$native" = "--native" ]; then
    echo "smoke: publishing the native build"
    OUT=out/native bash scripts/native.sh || fail "the native build failed"
fi

TMP=$(mktemp -d)
trap 'rm -rf "$TMP"' EXIT
if [ "$native" = "--native" ]; then
    # The native build is one folder: every check below runs a copy of it in an empty folder, far from the build.
    mkdir "$TMP/copy"
    cp -r out/native/. "$TMP/copy/"
    RUN=("$TMP/copy/Stormdrop.Desktop")
    echo "smoke: running the native folder copied to $TMP/copy ($(ls "$TMP/copy" | tr '\n' ' '))"
    # The executable alone is not the game: it says what is missing instead of crashing.
    mkdir "$TMP/alone"
    cp out/native/Stormdrop.Desktop "$TMP/alone/"
    set +e
    alone=$("$TMP/alone/Stormdrop.Desktop" --headless --frames 5 --profile "$TMP/profile-alone" 2>&1 >/dev/null)
    rc=$?
    set -e
    [ "$rc" -eq 5 ] && grep -q "missing" <<<"$alone" && ! grep -q "   at " <<<"$alone" \
        || fail "the executable copied alone exited with $rc: $alone"
    echo "smoke: the executable alone: $alone"
fi
XVFB=(xvfb-run -a -s "-screen 0 1280x720x24")

# Reads an 8-bit RGB/RGBA PNG with the standard library only and checks it.
# Modes: "showcase" (size and not blank), "handedness" (red box right, blue left, green above).
check_png() {
    python3 - "$@" <<'PY'
import struct, sys, zlib
path, mode, want_w, want_h = sys.argv[1], sys.argv[2], int(sys.argv[3]), int(sys.argv[4])
data = open(path, 'rb').read()
if data[:8] != b'\x89PNG\r\n\x1a\n': sys.exit(f"{path}: not a PNG")
pos, idat, w = 8, [], None
while pos < len(data):
    length, kind = struct.unpack('>I4s', data[pos:pos + 8])
    body = data[pos + 8:pos + 8 + length]
    if kind == b'IHDR': w, h, depth, ctype = struct.unpack('>IIBB', body[:10])
    elif kind == b'IDAT': idat.append(body)
    pos += 12 + length
if (w, h) != (want_w, want_h): sys.exit(f"{path}: {w}x{h}, expected {want_w}x{want_h}")
if depth != 8 or ctype not in (2, 6): sys.exit(f"{path}: unsupported PNG format (depth {depth}, colour type {ctype})")
bpp = 4 if ctype == 6 else 3
raw = zlib.decompress(b''.join(idat))
stride = w * bpp
rows, prev = [], bytearray(stride)
for y in range(h):
    f = raw[y * (stride + 1)]
    line = bytearray(raw[y * (stride + 1) + 1:(y + 1) * (stride + 1)])
    if f == 1:
        for i in range(bpp, stride): line[i] = (line[i] + line[i - bpp]) & 255
    elif f == 2:
        for i in range(stride): line[i] = (line[i] + prev[i]) & 255
    elif f == 3:
        for i in range(stride): line[i] = (line[i] + ((line[i - bpp] if i >= bpp else 0) + prev[i]) // 2) & 255
    elif f == 4:
        for i in range(stride):
            a = line[i - bpp] if i >= bpp else 0; b = prev[i]; c = prev[i - bpp] if i >= bpp else 0
            p = a + b - c; pa, pb, pc = abs(p - a), abs(p - b), abs(p - c)
            line[i] = (line[i] + (a if pa <= pb and pa <= pc else b if pb <= pc else c)) & 255
    rows.append(line); prev = line
def pixels(step=1):
    for y in range(0, h, step):
        r = rows[y]
        for x in range(0, w, step):
            i = x * bpp
            yield x, y, r[i], r[i + 1], r[i + 2]
if mode == 'showcase':
    counts = {}
    for _, _, r, g, b in pixels(2): counts[(r, g, b)] = counts.get((r, g, b), 0) + 1
    total = sum(counts.values()); top = max(counts.values())
    if len(counts) < 200: sys.exit(f"{path}: only {len(counts)} distinct colours: looks blank")
    if top > 0.6 * total: sys.exit(f"{path}: one colour covers {100 * top // total}% of the frame")
    dark = sum(n for (r, g, b), n in counts.items() if r + g + b < 30)
    if dark > 0.5 * total: sys.exit(f"{path}: mostly black")
    print(f"smoke: {path}: {w}x{h}, {len(counts)} colours, largest colour {100 * top // total}%")
else:
    sums = {'red': [0, 0, 0], 'blue': [0, 0, 0], 'green': [0, 0, 0]}
    for x, y, r, g, b in pixels(2):
        name = 'red' if r > 150 and g < 80 and b < 80 else 'blue' if b > 150 and r < 80 and g < 100 else 'green' if g > 150 and r < 80 and b < 80 else None
        if name: s = sums[name]; s[0] += x; s[1] += y; s[2] += 1
    for name, (sx, sy, n) in sums.items():
        if n < 100: sys.exit(f"{path}: the {name} box is missing")
    cx = {k: v[0] / v[2] for k, v in sums.items()}; cy = {k: v[1] / v[2] for k, v in sums.items()}
    if not cx['red'] > w / 2 > cx['blue']: sys.exit(f"{path}: +x is not on the right (red at x={cx['red']:.0f}, blue at x={cx['blue']:.0f})")
    if not cy['green'] < cy['red']: sys.exit(f"{path}: +y is not up")
    print(f"smoke: {path}: +x on the right, +y up")
PY
}

echo "smoke: lobby (the default scene) under xvfb"
"${XVFB[@]}" "${RUN[@]}" --frames 120 --screenshot "$TMP/lobby.png" --seed 1 --profile "$TMP/profile" \
    || fail "the windowed lobby run exited with $?"
[ -f "$TMP/lobby.png" ] || fail "no lobby screenshot was written"
check_png "$TMP/lobby.png" showcase 1280 720 || fail "lobby screenshot"

echo "smoke: showcase under xvfb"
"${XVFB[@]}" "${RUN[@]}" --scene EngineShowcase --frames 120 --screenshot "$TMP/showcase.png" --seed 1 --profile "$TMP/profile" \
    || fail "the windowed run exited with $?"
[ -f "$TMP/showcase.png" ] || fail "no screenshot was written"
check_png "$TMP/showcase.png" showcase 1280 720 || fail "showcase screenshot"

echo "smoke: handedness check scene"
"${XVFB[@]}" "${RUN[@]}" --scene DesktopRenderCheck --size 640x360 --frames 10 --screenshot "$TMP/handedness.png" \
    --seed 1 --profile "$TMP/profile" || fail "the render check run exited with $?"
check_png "$TMP/handedness.png" handedness 640 360 || fail "handedness screenshot"

echo "smoke: headless"
"${RUN[@]}" --headless --frames 60 --seed 1 --profile "$TMP/profile-headless" || fail "the headless run exited with $?"

echo "smoke: the whole loop headless (sign up, a match with bots, back in the lobby)"
loop=$(timeout 300 "${RUN[@]}" --headless --autoplay --matches 1 --wait 1 --seed 2 --profile "$TMP/profile-loop") \
    || fail "the autoplayed loop exited with $?"
[ "$(grep -c '^lobby-summary ' <<<"$loop")" -eq 2 ] || fail "the loop did not print two lobby-summary lines: $loop"
grep '^lobby-summary ' <<<"$loop" | sed 's/^/smoke: /'

set +e
"${RUN[@]}" --headless --frames 1 --scene NoSuchScene --profile "$TMP/profile-headless" 2>/dev/null
rc=$?
set -e
[ "$rc" -eq 2 ] || fail "an unknown scene exited with $rc, expected 2"

if [ "$native" = "--native" ]; then
    echo "smoke: the native build plays the README's headless match as the other build does"
    match=(--headless --scene SampleScene --autoplay --seed 3 --fixed-dt 0.02 --frames 60000)
    outcome() { local name=$1; shift; "$@" "${match[@]}" --profile "$TMP/profile-$name" | grep '^match-summary ' | sed 's/ wall_s=.*//'; }
    ahead=$(outcome native "${RUN[@]}") || fail "the native headless match exited with $?"
    compiled=$(outcome compiled dotnet "$DLL") || fail "the headless match exited with $?"
    [ -n "$ahead" ] && [ "$ahead" = "$compiled" ] || fail "the builds' matches differ: native '$ahead', other '$compiled'"
    echo "smoke: $ahead"
fi

if [ -n "${SMOKE_OUT:-}" ]; then mkdir -p "$SMOKE_OUT" && cp "$TMP"/*.png "$SMOKE_OUT"/; fi
echo "smoke: passed"
