#!/usr/bin/env bash
# The whole loop in two processes: a game server and a room server on loopback, and two headless clients that
# start in the lobby with --autoplay --matches 1. They sign up, press Play, meet in one room, play the match
# (room time is real time, so it takes some minutes), return to the lobby and print a second lobby-summary. The two
# servers share a room-ticket key: a client joins the room server with a ticket from the game server.
# Exits 0 when both clients' second summary shows more experience than their first, 1 otherwise.
#   scripts/two-process-lobby.sh [--no-build] [--wait SECONDS] [--keep]
set -euo pipefail

cd "$(dirname "$0")/.."
build=1
wait_s=20
keep=0
while [ $# -gt 0 ]; do
  case "$1" in
    --no-build) build=0 ;;
    --wait) wait_s="$2"; shift ;;
    --keep) keep=1 ;;
    *) echo "unknown option $1" >&2; exit 2 ;;
  esac
  shift
done
limit=900   # wall seconds before the clients are stopped

if [ "$build" = 1 ]; then
  for p in RoomServer GameServer Desktop; do dotnet build "src/Stormdrop.$p" -c Release -v q -nologo >/dev/null; done
fi
room_dll=src/Stormdrop.RoomServer/bin/Release/net10.0/Stormdrop.RoomServer.dll
game_dll=src/Stormdrop.GameServer/bin/Release/net10.0/Stormdrop.GameServer.dll
client_dll=src/Stormdrop.Desktop/bin/Release/net10.0/Stormdrop.Desktop.dll

free_port() {  # udp|tcp
  python3 -c "import socket,sys; s=socket.socket(socket.AF_INET, socket.SOCK_DGRAM if sys.argv[1]=='udp' else socket.SOCK_STREAM); s.bind(('127.0.0.1', 0)); print(s.getsockname()[1])" "$1"
}
room_port=$(free_port udp)
game_port=$(free_port tcp)

work=$(mktemp -d -t stormdrop-two-lobby.XXXXXX)
pids=()
cleanup() {
  for pid in "${pids[@]}"; do kill "$pid" 2>/dev/null || true; done
  wait 2>/dev/null || true
  if [ "$keep" = 1 ]; then echo "logs kept in $work"; else rm -rf "$work"; fi
}
trap cleanup EXIT

# Both servers share a room-ticket key, so the room server admits only players the game server vouches for.
STORMDROP_TICKET_KEY=$(python3 -c 'import secrets; print(secrets.token_hex(24))')
export STORMDROP_TICKET_KEY
started=$(date +%s)
# The room server's match hosts wait for players as long as a lobby master would, and send their records here.
dotnet "$room_dll" --port "$room_port" --server "http://127.0.0.1:$game_port/lumbrix/" --match-host-wait "$wait_s" >"$work/room.log" 2>&1 &
pids+=($!)
dotnet "$game_dll" --urls "http://127.0.0.1:$game_port" --db "$work/game.db" >"$work/game.log" 2>&1 &
pids+=($!)
for _ in $(seq 1 50); do
  curl -s -o /dev/null -X POST "http://127.0.0.1:$game_port/lumbrix/ping" 2>/dev/null && break
  python3 -c "import socket; socket.create_connection(('127.0.0.1', $game_port), 0.2)" 2>/dev/null && break
  sleep 0.2
done

client() {  # name
  STORMDROP_TICKET_KEY= timeout "$limit" dotnet "$client_dll" --headless --autoplay --matches 1 --wait "$wait_s" \
    --room "127.0.0.1:$room_port" --server "http://127.0.0.1:$game_port/lumbrix/" \
    --user "$1" --password "pw-$1-secret" --profile "$work/profile-$1" --fixed-dt 0.02 >"$work/$1.log" 2>&1
}
client ONE &
one=$!
pids+=($one)
client TWO &
two=$!
pids+=($two)
echo "room server on udp 127.0.0.1:$room_port, game server on 127.0.0.1:$game_port; ONE and TWO in the lobby (at most ${limit} s)..."
wait "$one" || true
wait "$two" || true

status=0
for name in ONE TWO; do
  mapfile -t lines < <(grep -a '^lobby-summary ' "$work/$name.log" || true)
  grep -a '^match-summary ' "$work/$name.log" | tail -n 1 | sed "s/^/$name: /" || true
  if [ "${#lines[@]}" -lt 2 ]; then
    echo "$name: fewer than two lobby-summary lines; last lines of its log:" >&2
    tail -n 8 "$work/$name.log" >&2
    status=1
    continue
  fi
  first=$(sed -n 's/.* exp=\([0-9]*\).*/\1/p' <<<"${lines[0]}")
  last=$(sed -n 's/.* exp=\([0-9]*\).*/\1/p' <<<"${lines[-1]}")
  echo "$name: ${lines[0]}"
  echo "$name: ${lines[-1]}"
  if [ "$last" -le "$first" ]; then echo "$name: no experience gained ($first -> $last)" >&2; status=1; fi
done
if grep -q "joined room" "$work/room.log"; then
  rooms=$(grep -o "joined room [^ ]*" "$work/room.log" | sort -u | wc -l)
  echo "rooms joined: $rooms"
  [ "$rooms" -eq 1 ] || { echo "the two clients did not meet in one room" >&2; status=1; }
fi
echo "took $(( $(date +%s) - started )) s"
[ "$status" = 0 ] || { echo "room server log:" >&2; tail -n 20 "$work/room.log" >&2; }
exit "$status"
