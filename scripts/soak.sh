#!/usr/bin/env bash
# Soak test, loopback only, not part of CI: a game server and a room server sharing a ticket key; 200 honest
# clients in 10 rooms play while an attacker floods the room server with everything it may not do and the game
# server with wrong passwords. Prints the honest calls sent and arrived, their p99 latency, the room server's
# largest resident memory, and the game server's honest p99. Exits 0 when every honest call arrived, every
# honest client stayed in its room, the call p99 stayed under 50 ms, the game server's honest p99 under 50 ms and
# the room server's memory under the bound (--memory-mb, 512 by default).
#   scripts/soak.sh [--minutes M (10)] [--clients N (200)] [--memory-mb MB (512)] [--no-attack | --attacks LIST] [--no-build] [--keep]
set -euo pipefail

cd "$(dirname "$0")/.."
minutes=10
clients=200
memory_mb=512
build=1
keep=0
attack=1
attacks=passwords,garbage,replay,squat,abuse
while [ $# -gt 0 ]; do
  case "$1" in
    --minutes) minutes="$2"; shift ;;
    --clients) clients="$2"; shift ;;
    --memory-mb) memory_mb="$2"; shift ;;
    --no-build) build=0 ;;
    --no-attack) attack=0 ;;
    --attacks) attacks="$2"; shift ;;
    --keep) keep=1 ;;
    *) echo "unknown option $1" >&2; exit 2 ;;
  esac
  shift
done
seconds=$(python3 -c "print(int(float('$minutes') * 60))")

. scripts/lib.sh
if [ "$build" = 1 ]; then build_servers_and_bench; fi
http_port=$(free_port STREAM)
room_port=$(free_port DGRAM)
work=$(mktemp -d -t stormdrop-soak.XXXXXX)
# A key made for this run only; both servers read it from their environment, so it is on no command line.
export STORMDROP_TICKET_KEY=$(head -c 32 /dev/urandom | base64 | tr -d '/+=')

pids=()
cleanup() {
  for pid in "${pids[@]}"; do kill "$pid" 2>/dev/null || true; done
  wait 2>/dev/null || true
  if [ "$keep" = 1 ]; then echo "soak: logs kept in $work"; else rm -rf "$work"; fi
}
trap cleanup EXIT

dotnet "$game_dll" --urls "http://127.0.0.1:$http_port" --db "$work/game.db" >"$work/gameserver.log" 2>&1 &
pids+=($!)
# The soak's clients are bare room clients, not games: their rooms have no match hosts.
dotnet "$room_dll" --port "$room_port" --client-version soak-1 --no-match-host >"$work/roomserver.log" 2>&1 &
room_pid=$!
pids+=($room_pid)
for _ in $(seq 100); do
  grep -q "listening" "$work/roomserver.log" 2>/dev/null && curl -s -o /dev/null -X POST "http://127.0.0.1:$http_port/lumbrix/ping" && break
  sleep 0.2
done
grep -q "tickets required" "$work/roomserver.log" || { echo "soak: the room server did not start with tickets"; cat "$work/roomserver.log"; exit 1; }

# The room server's resident memory, sampled every two seconds.
( while kill -0 "$room_pid" 2>/dev/null; do
    awk '/VmRSS/ { print $2 }' "/proc/$room_pid/status" 2>/dev/null || true
    sleep 2
  done ) >"$work/rss.txt" &
pids+=($!)

root="http://127.0.0.1:$http_port/lumbrix/"
echo "soak: $clients honest clients for $seconds s; game server :$http_port, room server :$room_port"
set +e
timeout $((seconds + 300)) dotnet "$bench_dll" soak-honest --server "$root" --room-port "$room_port" --seconds "$seconds" --clients "$clients" >"$work/honest.log" 2>&1 &
honest_pid=$!
pids+=($honest_pid)
# The attack starts once the honest rooms are full, so that no honest client lands in an attacker's room.
for _ in $(seq 600); do grep -q "playing for" "$work/honest.log" && break; kill -0 "$honest_pid" 2>/dev/null || break; sleep 0.5; done
if [ "$attack" = 1 ]; then
  timeout $((seconds + 300)) dotnet "$bench_dll" soak-attack --server "$root" --room-port "$room_port" --seconds "$seconds" --attacks "$attacks" >"$work/attack.log" 2>&1 &
  attack_pid=$!
  pids+=($attack_pid)
fi
wait "$honest_pid"
honest_rc=$?
[ "$attack" = 1 ] && wait "$attack_pid"
set -e
cat "$work/honest.log"
[ "$attack" = 1 ] && cat "$work/attack.log"

rss_max=$(sort -n "$work/rss.txt" | tail -1)
rss_first=$(head -1 "$work/rss.txt")
echo "room server resident memory: max $((rss_max / 1024)) MB (at start $((rss_first / 1024)) MB), bound $memory_mb MB"
echo "room server log: $(wc -l <"$work/roomserver.log") lines, $(grep -c ' dropped X' "$work/roomserver.log" || true) players dropped for a limit, $(grep -c ' dropped H' "$work/roomserver.log" || true) of them honest"

call_p99=$(sed -n 's/^honest call latency: .* p99 \([0-9.]*\) ms.*/\1/p' "$work/honest.log")
server_p99=$(sed -n 's/^game server honest requests: .* p99 \([0-9.]*\) ms/\1/p' "$work/honest.log")
ok=1
[ "$honest_rc" = 0 ] || { echo "soak: honest calls were lost or honest clients dropped"; ok=0; }
python3 -c "import sys; sys.exit(0 if float('${call_p99:-999}') < 50 else 1)" || { echo "soak: call p99 $call_p99 ms is not under 50 ms"; ok=0; }
python3 -c "import sys; sys.exit(0 if float('${server_p99:-999}') < 50 else 1)" || { echo "soak: game server p99 $server_p99 ms is not under 50 ms"; ok=0; }
[ $((rss_max / 1024)) -lt "$memory_mb" ] || { echo "soak: room server memory above $memory_mb MB"; ok=0; }
[ "$ok" = 1 ] && echo "soak: passed" || echo "soak: failed"
[ "$ok" = 1 ]
