#!/usr/bin/env bash
# Makes each ordinary mistake a new user makes with the game and its servers, and prints, for each, the first line
# the program wrote (stderr first, else stdout) and its exit code. Every mistake must end with a non-zero exit code
# and a line that says what is wrong; the script exits non-zero when one does not (a zero exit code, a stack trace).
# Usage: bash scripts/first-run-mistakes.sh [--no-build]
set -uo pipefail
cd "$(dirname "$0")/.."
[ "${1:-}" = "--no-build" ] || dotnet build Stormdrop.sln -c Release -nologo -v q >/dev/null || { echo "build failed"; exit 1; }

bin() { echo "src/$1/bin/Release/net10.0/$1.dll"; }
game=(dotnet "$(bin Stormdrop.Desktop)")
gameserver=(dotnet "$(bin Stormdrop.GameServer)")
roomserver=(dotnet "$(bin Stormdrop.RoomServer)")
work=$(mktemp -d /tmp/stormdrop-mistakes.XXXXXX)
pids=()
cleanup() { for p in "${pids[@]}"; do kill "$p" 2>/dev/null; done; rm -rf "$work"; }
trap cleanup EXIT

free_port() { python3 -c "import socket; s=socket.socket(socket.AF_INET, socket.SOCK_$1); s.bind(('127.0.0.1', 0)); print(s.getsockname()[1])"; }
touch "$work/a-file"
bad=0

# try NAME COMMAND...: runs the command (at most 60 s, no display unless the caller gave one), prints its first line.
try() {
  local name=$1; shift
  local out="$work/out" err="$work/err"
  timeout 60 "$@" >"$out" 2>"$err" </dev/null
  local rc=$?
  local line
  line=$(grep -m1 . "$err" || true)
  [ -n "$line" ] || line=$(grep -m1 . "$out" || true)
  printf '%-44s exit %-3s %s\n' "$name" "$rc" "$line"
  if [ "$rc" -eq 0 ] || [ "$rc" -ge 124 ] || grep -q -E '^\s+at |Unhandled exception' "$err" "$out"; then
    echo "    ^ not a clean refusal"; bad=1
  fi
}

profile() { mktemp -d "$work/profile.XXXXXX"; }

echo "The game"
try "an unknown flag" "${game[@]}" --headless --bogus
try "a bad value (--seed x)" "${game[@]}" --headless --seed x
try "an unknown scene" "${game[@]}" --headless --frames 1 --profile "$(profile)" --scene Atlantis
try "an unwritable home" env HOME="$work/a-file" XDG_CONFIG_HOME= XDG_DATA_HOME= "${game[@]}" --headless --frames 1
try "a read-only --profile" "${game[@]}" --headless --frames 1 --profile "$work/a-file/profile"
try "a --room host that does not resolve" "${game[@]}" --headless --frames 60 --profile "$(profile)" --autoplay --room no-such-host.invalid:27015
try "plain http --server to another host" "${game[@]}" --headless --profile "$(profile)" --server http://example.com/lumbrix/
# The first line is the failed request; the line that gives up (after --give-up seconds) is printed as the last one.
try_last() {
  local name=$1; shift
  timeout 90 "$@" >"$work/out" 2>"$work/err" </dev/null
  local rc=$?
  printf '%-44s exit %-3s %s\n' "$name" "$rc" "$(grep . "$work/err" | tail -n 1)"
  if [ "$rc" -ne 4 ] || grep -q -E '^\s+at |Unhandled exception' "$work/err" "$work/out"; then echo "    ^ not a clean refusal"; bad=1; fi
}
try_last "headless autoplay, game server down (last)" "${game[@]}" --headless --autoplay --profile "$(profile)" \
  --server "http://127.0.0.1:$(free_port STREAM)/lumbrix/" --give-up 10
try "no display" env -u DISPLAY -u WAYLAND_DISPLAY "${game[@]}" --frames 5 --profile "$(profile)"

echo "The game server"
try "--starting-coins abc" "${gameserver[@]}" --starting-coins abc
try "a bad --urls" "${gameserver[@]}" --urls nonsense
try "an unwritable --db" "${gameserver[@]}" --urls http://127.0.0.1:0 --db "$work/a-file/game.db"
pg_port=$(free_port STREAM)
try "PostgreSQL down" "${gameserver[@]}" --urls http://127.0.0.1:0 --db "Host=127.0.0.1;Port=$pg_port;Username=stormdrop;Database=stormdrop"
http_port=$(free_port STREAM)
"${gameserver[@]}" --urls "http://127.0.0.1:$http_port" --db "$work/held.db" >"$work/held.log" 2>&1 &
pids+=($!)
for _ in $(seq 1 100); do grep -q "game server at" "$work/held.log" 2>/dev/null && break; sleep 0.2; done
try "the game server's port in use" "${gameserver[@]}" --urls "http://127.0.0.1:$http_port" --db "$work/second.db"
try "a secret file others can read" env STORMDROP__TICKETKEYFILE="$work/a-file" "${gameserver[@]}" --urls http://127.0.0.1:0

echo "The room server"
try "--port 70000" "${roomserver[@]}" --port 70000
udp_port=$(free_port DGRAM)
"${roomserver[@]}" --port "$udp_port" --sockets 1 >"$work/room.log" 2>&1 &
pids+=($!)
for _ in $(seq 1 100); do grep -q "listening" "$work/room.log" 2>/dev/null && break; sleep 0.2; done
try "the room server's port in use" "${roomserver[@]}" --port "$udp_port"

[ "$bad" -eq 0 ] && echo "every mistake was refused in one line with a non-zero exit code"
exit "$bad"
