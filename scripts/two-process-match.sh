#!/usr/bin/env bash
# Two headless clients in separate processes play one match through a room server on loopback; the second joins
# a few seconds later. Both must end the match and name the same winner. Room time is real time, so a match takes
# up to about nine minutes. Exits 0 when both summaries agree, 1 otherwise.
#   scripts/two-process-match.sh [--no-build] [--join-delay SECONDS] [--frames N] [--keep]
set -euo pipefail

cd "$(dirname "$0")/.."
build=1
join_delay=5
frames=30000        # 600 s of game time at 0.02 s per frame: the safety bound on each client
keep=0
while [ $# -gt 0 ]; do
  case "$1" in
    --no-build) build=0 ;;
    --join-delay) join_delay="$2"; shift ;;
    --frames) frames="$2"; shift ;;
    --keep) keep=1 ;;
    *) echo "unknown option $1" >&2; exit 2 ;;
  esac
  shift
done
limit=$(( frames / 50 + join_delay + 60 ))   # wall seconds before the clients are stopped

if [ "$build" = 1 ]; then
  dotnet build src/Stormdrop.RoomServer -c Release -v q -nologo >/dev/null
  dotnet build src/Stormdrop.Desktop -c Release -v q -nologo >/dev/null
fi
server_dll=src/Stormdrop.RoomServer/bin/Release/net10.0/Stormdrop.RoomServer.dll
client_dll=src/Stormdrop.Desktop/bin/Release/net10.0/Stormdrop.Desktop.dll

# A free UDP port on loopback: let the kernel pick one, then release it for the server.
port=$(python3 -c 'import socket; s=socket.socket(socket.AF_INET, socket.SOCK_DGRAM); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1])' 2>/dev/null \
       || echo $(( 20000 + RANDOM % 20000 )))

work=$(mktemp -d -t stormdrop-two-process.XXXXXX)
pids=()
cleanup() {
  for pid in "${pids[@]}"; do kill "$pid" 2>/dev/null || true; done
  wait 2>/dev/null || true
  if [ "$keep" = 1 ]; then echo "logs kept in $work"; else rm -rf "$work"; fi
}
trap cleanup EXIT

started=$(date +%s)
dotnet "$server_dll" --port "$port" >"$work/server.log" 2>&1 &
pids+=($!)
sleep 1.5

client() {  # nick
  timeout "$limit" dotnet "$client_dll" --room "127.0.0.1:$port" --headless --scene SampleScene --autoplay \
    --fixed-dt 0.02 --frames "$frames" --nick "$1" --profile "$work/profile-$1" >"$work/$1.log" 2>&1
}
client ONE &
one=$!
pids+=($one)
sleep "$join_delay"
client TWO &
two=$!
pids+=($two)
echo "room server on 127.0.0.1:$port; ONE and TWO playing (at most ${limit} s)..."
wait "$one" || true
wait "$two" || true

status=0
winners=()
for nick in ONE TWO; do
  line=$(grep -a '^match-summary ' "$work/$nick.log" | tail -n 1 || true)
  if [ -z "$line" ]; then
    echo "$nick: no match-summary line; last lines of its log:" >&2
    tail -n 5 "$work/$nick.log" >&2
    status=1
    winners+=("")
    continue
  fi
  echo "$nick: $line"
  winners+=("$(sed -n 's/.*winner=\([^ ]*\).*/\1/p' <<<"$line")")
done
echo "took $(( $(date +%s) - started )) s"

if [ "$status" = 0 ]; then
  if [ "${winners[0]}" = none ] || [ "${winners[0]}" != "${winners[1]}" ]; then
    echo "winners differ or no winner: ONE says ${winners[0]}, TWO says ${winners[1]}" >&2
    status=1
  else
    echo "both name the winner ${winners[0]}"
  fi
fi
if [ "$status" != 0 ]; then
  echo "room server log:" >&2
  cat "$work/server.log" >&2
fi
exit "$status"
