#!/usr/bin/env bash
# Publishes the desktop client as one native executable, compiled ahead of time, in a folder of its own with the
# native libraries it loads beside it: out/native/ holds Stormdrop.Desktop, libraylib.so and libe_sqlite3.so, and
# nothing else; copy the whole folder anywhere and run Stormdrop.Desktop from it.
# It starts without a compiler at run time, so a headless match's process costs little more than its frames.
# Needs clang and zlib's headers besides the .NET SDK (Debian: clang zlib1g-dev). OUT=DIR publishes elsewhere.
set -euo pipefail
cd "$(dirname "$0")/.."
out=${OUT:-out/native}
# Its own build folders: a build for one platform rewrites the restore files it shares with the usual build, which
# would then compile everything again.
work=out/native-build
for tool in dotnet clang; do command -v "$tool" >/dev/null || { echo "native: $tool is not installed" >&2; exit 1; }; done
rid=linux-$(uname -m | sed 's/x86_64/x64/; s/aarch64/arm64/')
log=$(mktemp)
trap 'rm -f "$log"' EXIT
staging=$work/publish
rm -rf "$staging"
if ! dotnet publish src/Stormdrop.Desktop -c Release -r "$rid" -p:PublishAot=true --artifacts-path "$work" -o "$staging" --nologo -v quiet >"$log" 2>&1; then
    grep -E "error" "$log" | sort -u >&2 || cat "$log" >&2
    echo "native: publish failed" >&2
    exit 1
fi
# The build must not have left anything out that the game finds by reflection.
if grep -E "warning IL[0-9]+" "$log" | sort -u | grep . >&2; then
    echo "native: the native build warns that it may leave out code the game uses" >&2
    exit 1
fi
# The folder holds what the executable needs at run time: itself and its native libraries (no symbols, no files
# of the libraries' own builds).
rm -rf "$out"
mkdir -p "$out"
cp "$staging/Stormdrop.Desktop" "$out/"
cp "$staging"/*.so "$out/"
echo "native: $out/ ($(cd "$out" && ls | tr '\n' ' '))"
