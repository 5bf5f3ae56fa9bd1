#!/usr/bin/env bash
# Load test, loopback only, not part of CI: a game server and a room server sharing a ticket key; an honest pair
# plays in a room (a call each way every 50 ms, states 10 a second) while six ticketed attackers in the same room
# send it 30 KB calls and 900-byte states: three flood (calls at 450 a second, states as fast as they can, one of them
# never reading what it is sent), three stay just under the budgets and so stay in the room. Prints the honest calls' latency, what became of the attackers, and the room server's peak resident memory
# and its memory 15 s after everyone left. Exits 0 when every honest call arrived, their p99 stayed under 50 ms and the
# room server's peak memory under the bound (--memory-mb, 300 by default).
#   scripts/room-flood.sh [--seconds S (20)] [--memory-mb MB (300)] [--no-build]
set -euo pipefail

cd "$(dirname "$0")/.."
seconds=20
memory_mb=300
build=1
while [ $# -gt 0 ]; do
  case "$1" in
    --seconds) seconds="$2"; shift ;;
    --memory-mb) memory_mb="$2"; shift ;;
    --no-build) build=0 ;;
    *) echo "unknown option $1" >&2; exit 2 ;;
  esac
  shift
done

. scripts/lib.sh
if [ "$build" = 1 ]; then build_servers_and_bench; fi
http_port=$(free_port STREAM)
room_port=$(free_port DGRAM)
work=$(mktemp -d -t stormdrop-flood.XXXXXX)
export STORMDROP_TICKET_KEY=$(head -c 32 /dev/urandom | base64 | tr -d '/+=')

pids=()
cleanup() {
  for pid in "${pids[@]}"; do kill "$pid" 2>/dev/null || true; done
  wait 2>/dev/null || true
  rm -rf "$work"
}
trap cleanup EXIT

nice -n 10 dotnet "$game_dll" --urls "http://127.0.0.1:$http_port" --db "$work/game.db" >"$work/gameserver.log" 2>&1 &
pids+=($!)
nice -n 10 dotnet "$room_dll" --port "$room_port" >"$work/roomserver.log" 2>&1 &
room_pid=$!
pids+=($room_pid)
for _ in $(seq 100); do
  grep -q "game server at" "$work/gameserver.log" 2>/dev/null && grep -q "listening" "$work/roomserver.log" 2>/dev/null && break
  sleep 0.1
done

rss() { awk '/VmRSS/ { print int($2 / 1024) }' "/proc/$room_pid/status"; }
start_mb=$(rss)
peak=0
( while kill -0 "$room_pid" 2>/dev/null; do m=$(rss); echo "$m"; sleep 0.25; done ) >"$work/rss" 2>/dev/null &
sampler=$!
pids+=($sampler)

status=0
nice -n 10 dotnet "$bench_dll" room-flood --server "http://127.0.0.1:$http_port/lumbrix/" --room-port "$room_port" --seconds "$seconds" || status=$?
peak=$(sort -n "$work/rss" | tail -1)
sleep 15
after=$(rss)
echo "room-flood: room server resident memory $start_mb MB at start, peak $peak MB during the flood (bound $memory_mb MB), $after MB 15 s after everyone left"
echo "room-flood: room server drops:"; grep -E "dropped .*:" "$work/roomserver.log" | sed -E 's/^[0-9:.]+ //; s/[A-Z0-9]+X[0-9] \(#[0-9]+\)/an attacker/' | sed -E 's/\([0-9]+ messages of [0-9]+ bytes/(N messages/' | sort | uniq -c | sort -rn | head -6
grep -E "given back" "$work/roomserver.log" | tail -2 || true
if [ "$peak" -gt "$memory_mb" ]; then echo "room-flood: peak memory above the bound"; status=1; fi
exit "$status"
