#!/usr/bin/env bash
# The whole loop in two processes: a game server and a room server on loopback, and two headless clients that
# start in the lobby with --autoplay --matches 1. They sign up, press Play, meet in one room, play the match
# (room time is real time, so it takes some minutes), return to the lobby and print a second lobby-summary. The two
# servers share a room-ticket key: a client joins the room server with a ticket from the game server.
# Exits 0 when both clients came back to the lobby, met in one room, and each one's match was settled from the
# match host's record with the experience that record gives it (which may be 0 for one who died at once), 1 otherwise.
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
  # What the game server paid must be what its match host recorded, not a gain: one who dies at once with no
  # damage done earns 0 and that is right. So: every match of the account settled, each room's record stored,
  # no report settled without a record, and the experience gained equal to the record's score for this player.
  if grep -aq "No match record came for room .*: $name's report" "$work/game.log"; then
    echo "$name: its report was settled without the match host's record" >&2; status=1
  fi
  if ! python3 - "$work/game.db" "$name" "$first" "$last" <<'PY'
import base64, sqlite3, sys
db, name, first, last = sys.argv[1], sys.argv[2], int(sys.argv[3]), int(sys.argv[4])
c = sqlite3.connect(f"file:{db}?mode=ro", uri=True)
rows = c.execute("SELECT m.room_name, m.settled_ms, r.record FROM matches m JOIN accounts a ON a.id = m.account_id "
                 "LEFT JOIN match_records r ON r.room_name = m.room_name WHERE lower(a.name) = lower(?)", (name,)).fetchall()
def score(winner, parts):  # the match score: a win, 3 a second survived, 50 a kill, a quarter of the damage, halves to even
    kind, _, kills, damage, survived_ms, who = parts
    won = kind == "h" and winner.lower() == who.lower()
    return (1000 if won else 0) + round(int(survived_ms) / 1000 * 3) + int(kills) * 50 + round(int(damage) * 0.25)
ok, expected = len(rows) >= 1, 0
if not ok: print(f"{name}: no match opened", file=sys.stderr)
for room, settled, record in rows:
    if settled is None or record is None:
        print(f"{name}: match in {room} settled={settled is not None} record={record is not None}", file=sys.stderr); ok = False; continue
    payload = record[len("r1."):].split(".")[0]
    lines = base64.urlsafe_b64decode(payload + "=" * (-len(payload) % 4)).decode().split("\n")
    mine = [l.split(" ", 5) for l in lines[5:] if l.split(" ", 5)[0] == "h" and l.split(" ", 5)[5].lower() == name.lower()]
    if len(mine) != 1:
        print(f"{name}: the record of {room} does not name it once", file=sys.stderr); ok = False; continue
    expected += score(lines[4], mine[0])
    print(f"{name}: record of {room}: " + " ".join(mine[0][:5]) + f" -> {score(lines[4], mine[0])} experience")
if ok and last - first != expected:
    print(f"{name}: gained {last - first} experience ({first} -> {last}); its record gives {expected}", file=sys.stderr); ok = False
sys.exit(0 if ok else 1)
PY
  then status=1; fi
done
if grep -q "joined room" "$work/room.log"; then
  rooms=$(grep -o "joined room [^ ]*" "$work/room.log" | sort -u | wc -l)
  echo "rooms joined: $rooms"
  [ "$rooms" -eq 1 ] || { echo "the two clients did not meet in one room" >&2; status=1; }
fi
echo "took $(( $(date +%s) - started )) s"
[ "$status" = 0 ] || { echo "room server log:" >&2; tail -n 20 "$work/room.log" >&2; }
exit "$status"
