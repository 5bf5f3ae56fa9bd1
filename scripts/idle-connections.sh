#!/usr/bin/env bash
# Load test, loopback only, not part of CI: a game server limited to 4 096 open files takes 30 000 idle TCP
# connections from loopback addresses of its own (two per 15 000) (each reopened as soon as the server closes it) while an honest client
# on 127.0.0.1 signs in and loads its profile once a second. Prints the connections held, the honest rounds that
# succeeded and their latency, and the server's descriptors and memory at the end. Exits 0 when the server is still
# up and every honest round succeeded.
#   scripts/idle-connections.sh [--seconds S (30)] [--connections N (30000)] [--files N (4096)] [--no-build]
set -euo pipefail

cd "$(dirname "$0")/.."
seconds=30
connections=30000
files=4096
build=1
while [ $# -gt 0 ]; do
  case "$1" in
    --seconds) seconds="$2"; shift ;;
    --connections) connections="$2"; shift ;;
    --files) files="$2"; shift ;;
    --no-build) build=0 ;;
    *) echo "unknown option $1" >&2; exit 2 ;;
  esac
  shift
done

if [ "$build" = 1 ]; then
  for p in src/Stormdrop.GameServer bench/Stormdrop.Bench; do
    dotnet build "$p" -c Release -v q -nologo >/dev/null
  done
fi
game_dll=src/Stormdrop.GameServer/bin/Release/net10.0/Stormdrop.GameServer.dll
bench_dll=bench/Stormdrop.Bench/bin/Release/net10.0/Stormdrop.Bench.dll

port=$(python3 -c "import socket; s=socket.socket(); s.bind(('127.0.0.1', 0)); print(s.getsockname()[1])")
work=$(mktemp -d -t stormdrop-idle.XXXXXX)
server=""
cleanup() {
  if [ -n "$server" ]; then kill "$server" 2>/dev/null || true; wait "$server" 2>/dev/null || true; fi
  rm -rf "$work"
}
trap cleanup EXIT

# The server under the descriptor limit (soft and hard), the load with room for its own sockets.
( ulimit -n "$files"; exec nice -n 10 dotnet "$game_dll" --urls "http://127.0.0.1:$port" --db "$work/game.db" ) >"$work/server.log" 2>&1 &
server=$!
for _ in $(seq 100); do
  grep -q "game server at" "$work/server.log" 2>/dev/null && break
  sleep 0.1
done
grep -q "game server at" "$work/server.log" || { cat "$work/server.log"; exit 1; }

# One process holds at most 15 000 of the connections (a user's open-file limit is often 20 000), with room for
# its own sockets; the honest client runs in a process of its own.
status=0
load=()
per=15000
left=$connections
first=1
while [ "$left" -gt 0 ]; do
  n=$(( left < per ? left : per ))
  ( ulimit -n $((n + 2000)) 2>/dev/null || ulimit -n "$(ulimit -Hn)"; exec nice -n 10 dotnet "$bench_dll" idle-connections --server "http://127.0.0.1:$port/lumbrix/" \
      --connections "$n" --addresses 2 --first-address "$first" --seconds "$seconds" --no-honest ) &
  load+=($!)
  left=$((left - n))
  first=$((first + 2))
done
sleep 2
nice -n 10 dotnet "$bench_dll" idle-connections --server "http://127.0.0.1:$port/lumbrix/" --connections 0 --seconds "$seconds" || status=$?
for pid in "${load[@]}"; do wait "$pid" || status=$?; done

if kill -0 "$server" 2>/dev/null; then
  fds=$(ls "/proc/$server/fd" | wc -l)
  rss=$(awk '/VmHWM/ { print int($2 / 1024) }' "/proc/$server/status")
  echo "idle-connections: server up at the end; $fds descriptors open, peak resident memory $rss MB"
else
  echo "idle-connections: the server died"; tail -5 "$work/server.log"; status=1
fi
echo "idle-connections: server warnings:"; grep -iE "warn|refused|limit" "$work/server.log" | head -5 || true
exit "$status"
