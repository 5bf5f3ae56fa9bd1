#!/usr/bin/env bash
# Plays one match per seed through a room server and its match host with four headless clients (their joins
# staggered 0-5 s by the seed), each writing its --match-log, and checks that every client saw the same deaths,
# killers, placements and winner (--no-host: the room's first player is its master, as without a host). Faults, all optional, are made between network namespaces (this needs root; the Debian packages nftables
# and vde2 are installed with apt-get when missing):
#   --loss PCT          PCT % of the datagrams each client sends and receives are dropped (nftables)
#   --delay MS          every client's link delays each way by MS ms (vde_switch + wirefilter on a tap per client)
#   --jitter MS         ... plus or minus MS ms
#   --partition S       client P1 is cut off entirely for S seconds (nftables), from --partition-at seconds on
# Everything the script makes (namespaces, switches, filters, taps, rules, files) is removed when it ends; runs are
# bounded (--frames, and a wall-clock limit per client) and run under nice. Exits 0 when every seed agrees.
#   scripts/match-agreement.sh [--seeds N] [--first-seed S] [--parallel P] [--loss PCT] [--delay MS] [--jitter MS]
#                              [--partition S] [--partition-at S] [--frames N] [--no-host] [--no-build] [--keep]
set -euo pipefail

cd "$(dirname "$0")/.."
seeds=8
first_seed=1
parallel=4
loss=0
delay=0
jitter=0
partition=0
partition_at=40
frames=30000          # 600 s of game time at 0.02 s per frame: the bound on each client
build=1
keep=0
host=1
while [ $# -gt 0 ]; do
  case "$1" in
    --seeds) seeds="$2"; shift ;;
    --first-seed) first_seed="$2"; shift ;;
    --parallel) parallel="$2"; shift ;;
    --loss) loss="$2"; shift ;;
    --delay) delay="$2"; shift ;;
    --jitter) jitter="$2"; shift ;;
    --partition) partition="$2"; shift ;;
    --partition-at) partition_at="$2"; shift ;;
    --frames) frames="$2"; shift ;;
    --no-build) build=0 ;;
    --no-host) host=0 ;;
    --keep) keep=1 ;;
    -h|--help) sed -n '2,16p' "$0"; exit 0 ;;
    *) echo "unknown option $1" >&2; exit 2 ;;
  esac
  shift
done
limit=$(( frames / 50 + 90 ))   # wall seconds before a client is stopped
faults=0
if [ "$loss" != 0 ] || [ "$delay" != 0 ] || [ "$partition" != 0 ]; then faults=1; fi

if [ "$faults" = 1 ]; then
  if [ "$(id -u)" != 0 ]; then echo "faults need root (network namespaces, nftables, taps)" >&2; exit 2; fi
  missing=()
  command -v nft >/dev/null || missing+=(nftables)
  { command -v vde_switch && command -v wirefilter && command -v vde_plug2tap; } >/dev/null || missing+=(vde2)
  if [ ${#missing[@]} -gt 0 ]; then
    echo "installing ${missing[*]}..."
    DEBIAN_FRONTEND=noninteractive apt-get install -y -qq "${missing[@]}" >/dev/null
  fi
fi

if [ "$build" = 1 ]; then
  nice dotnet build src/Stormdrop.RoomServer -c Release -v q -nologo >/dev/null
  nice dotnet build src/Stormdrop.Desktop -c Release -v q -nologo >/dev/null
fi
work=$(mktemp -d -t stormdrop-agreement.XXXXXX)
# The runs use copies of the binaries, so that a build meanwhile does not change them under running processes.
cp -r src/Stormdrop.RoomServer/bin/Release/net10.0 "$work/room-server"
cp -r src/Stormdrop.Desktop/bin/Release/net10.0 "$work/client"
server_dll=$work/room-server/Stormdrop.RoomServer.dll
client_dll=$work/client/Stormdrop.Desktop.dll
tag="sd$$"
cleanup() {
  # Each run's children, then whatever network pieces are left.
  for f in "$work"/seed-*/pids; do [ -f "$f" ] && while read -r pid; do kill "$pid" 2>/dev/null || true; done <"$f"; done
  wait 2>/dev/null || true
  for ns in $(ip netns list 2>/dev/null | awk '{print $1}' | grep "^$tag-" || true); do
    ip netns pids "$ns" 2>/dev/null | xargs -r kill 2>/dev/null || true
    ip netns del "$ns" 2>/dev/null || true
  done
  if [ "$keep" = 1 ]; then echo "logs kept in $work"; else rm -rf "$work"; fi
}
trap cleanup EXIT INT TERM

free_port() {
  python3 -c 'import socket; s=socket.socket(socket.AF_INET, socket.SOCK_DGRAM); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1])' 2>/dev/null \
    || echo $(( 20000 + RANDOM % 20000 ))
}

# A daemon writes its pid file a moment after it returns: its pid, once there, joins the run's list.
record_pid() {  # pidfile dir
  local i
  for i in $(seq 100); do
    if [ -s "$1" ]; then cat "$1" >>"$2/pids"; return 0; fi
    sleep 0.1
  done
  echo "no pid file $1" >&2
  return 1
}

# The network of run R: a namespace for the room server and one per client, each with a tap on a switch of its
# own; a wirefilter joins every switch to the run's hub switch (delay and jitter there; loss and partitions by
# nftables inside the client's namespace).
net_up() {  # run-index dir
  local r=$1 dir=$2 n
  mkdir -p "$dir/vde"
  echo "$(( r % 250 + 1 ))" >"$dir/subnet"
  local net; net=$(cat "$dir/subnet")
  vde_switch -s "$dir/vde/hub" -d -p "$dir/vde/hub.pid" >/dev/null
  record_pid "$dir/vde/hub.pid" "$dir"
  for n in rs 1 2 3 4; do
    local ns="$tag-$r-$n" addr
    if [ "$n" = rs ]; then addr="10.77.$net.1"; else addr="10.77.$net.$(( 10 + n ))"; fi
    ip netns add "$ns"
    ip netns exec "$ns" ip link set lo up
    vde_switch -s "$dir/vde/sw-$n" -d -p "$dir/vde/sw-$n.pid" >/dev/null
    record_pid "$dir/vde/sw-$n.pid" "$dir"
    local wf=()
    if [ "$delay" != 0 ] && [ "$n" != rs ]; then wf=(-d "${delay}+${jitter}"); fi
    wirefilter -v "$dir/vde/sw-$n:$dir/vde/hub" "${wf[@]}" --daemon --pidfile "$dir/vde/wf-$n.pid" >/dev/null
    record_pid "$dir/vde/wf-$n.pid" "$dir"
    ip netns exec "$ns" ip tuntap add dev tap0 mode tap
    ip netns exec "$ns" ip addr add "$addr/24" dev tap0
    ip netns exec "$ns" ip link set tap0 up
    ip netns exec "$ns" vde_plug2tap -s "$dir/vde/sw-$n" -d -P "$dir/vde/tap-$n.pid" tap0 >/dev/null
    record_pid "$dir/vde/tap-$n.pid" "$dir"
    if [ "$loss" != 0 ] && [ "$n" != rs ]; then
      ip netns exec "$ns" nft -f - <<EOF
table inet agreement {
  chain in { type filter hook input priority 0; policy accept; iifname "tap0" meta l4proto udp numgen random mod 100 < $loss drop; }
  chain out { type filter hook output priority 0; policy accept; oifname "tap0" meta l4proto udp numgen random mod 100 < $loss drop; }
}
EOF
    fi
  done
}

net_down() {  # run-index dir
  local r=$1 dir=$2 n
  [ -f "$dir/pids" ] && while read -r pid; do kill "$pid" 2>/dev/null || true; done <"$dir/pids"
  for n in rs 1 2 3 4; do
    local ns="$tag-$r-$n"
    ip netns pids "$ns" 2>/dev/null | xargs -r kill 2>/dev/null || true
    ip netns del "$ns" 2>/dev/null || true
  done
  : >"$dir/pids"
}

# Cuts one client off (everything in and out of its tap) for a while, then lets it through again.
partition_client() {  # namespace dir
  local ns=$1 dir=$2
  sleep "$partition_at"
  echo "$(date +%s.%N) partition starts" >>"$dir/partition"
  ip netns exec "$ns" nft -f - <<'EOF'
table inet partition {
  chain in { type filter hook input priority -10; policy accept; iifname "tap0" drop; }
  chain out { type filter hook output priority -10; policy accept; oifname "tap0" drop; }
}
EOF
  sleep "$partition"
  ip netns exec "$ns" nft delete table inet partition
  echo "$(date +%s.%N) partition ends" >>"$dir/partition"
}

run_seed() {  # seed run-index
  local seed=$1 r=$2 dir="$work/seed-$1"
  mkdir -p "$dir"
  : >"$dir/pids"
  local port; port=$(free_port)
  local bind=127.0.0.1 inns=()
  if [ "$faults" = 1 ]; then
    net_up "$r" "$dir"
    bind="10.77.$(cat "$dir/subnet").1"
  fi
  if [ "$faults" = 1 ]; then inns=(ip netns exec "$tag-$r-rs"); fi
  local hosting=(--no-match-host)
  # The host waits for the staggered joins, then starts the match.
  if [ "$host" = 1 ]; then hosting=(--match-host "$client_dll" --match-host-wait 8); fi
  "${inns[@]}" nice timeout "$(( limit + 30 ))" dotnet "$server_dll" --port "$port" --bind "$bind" "${hosting[@]}" >"$dir/server.log" 2>&1 &
  echo $! >>"$dir/pids"
  sleep 1.5
  local clients=()
  for i in 1 2 3 4; do
    # P1 joins at once, the others 0 to 5 s after it, as the seed says.
    local after=0
    if [ "$i" -gt 1 ]; then after=$(( (seed * 7919 + i * 104729) % 6 )); fi
    echo "P$i joins after $after s" >>"$dir/joins"
    local cns=()
    if [ "$faults" = 1 ]; then cns=(ip netns exec "$tag-$r-$i"); fi
    (sleep "$after"; exec "${cns[@]}" nice timeout "$limit" dotnet "$client_dll" --room "$bind:$port" --headless --scene SampleScene --autoplay \
      --fixed-dt 0.02 --frames "$frames" --seed "$(( seed * 10 + i ))" --nick "P$i" --profile "$dir/profile-$i" \
      --match-log "$dir/P$i.log" >"$dir/P$i.out" 2>&1) &
    clients+=($!)
    echo $! >>"$dir/pids"
  done
  if [ "$partition" != 0 ]; then
    partition_client "$tag-$r-1" "$dir" &
    echo $! >>"$dir/pids"
  fi
  for pid in "${clients[@]}"; do wait "$pid" || true; done
  # The match is over for every client: the room server and the partition go too.
  while read -r pid; do kill "$pid" 2>/dev/null || true; done <"$dir/pids"
  if [ "$faults" = 1 ]; then net_down "$r" "$dir"; fi
  compare "$seed" "$dir" >"$dir/result"
}

# What every client's log must agree on, and a line for the seed.
compare() {  # seed dir
  python3 - "$1" "$2" <<'EOF'
import sys, os, re
seed, d = sys.argv[1], sys.argv[2]
views = {}
notes = []
for i in range(1, 5):
    path = os.path.join(d, f"P{i}.log")
    deaths, placements, winner, lost, back, players = set(), {}, None, [], [], set()
    if os.path.exists(path):
        for line in open(path, encoding="utf-8"):
            parts = line.split()
            if len(parts) < 2: continue
            t, ev = parts[0], parts[1]
            if ev == "death": deaths.add((parts[2], parts[4]))
            elif ev == "join" and parts[-1] == "player": players.add(parts[2])
            elif ev == "placement": placements[parts[2]] = parts[3]
            elif ev == "winner": winner = parts[2]
            elif ev == "connection-lost": lost.append(t)
            elif ev == "reconnected": back.append(t)
    views[f"P{i}"] = (deaths, placements, winner)
    if players and players != {f"P{k}" for k in range(1, 5)}:
        notes.append(f"P{i} played in a room with {' '.join(sorted(players))} only (it joined late: see its P{i}.out)")
    out = os.path.join(d, f"P{i}.out")
    if not deaths and os.path.exists(out):
        failed = [l.strip() for l in open(out, encoding="utf-8", errors="replace") if "Could not" in l]
        if failed: notes.append(f"P{i} never played: {failed[-1]}")
    if lost or back:
        notes.append(f"P{i} lost its connection at {','.join(lost)} s and came back at {','.join(back) or 'never'} s")
ref = views["P1"]
agree = all(v == ref for v in views.values()) and ref[2] is not None
status = "agree" if agree else "DIFFER"
print(f"seed {seed}: {status}: {len(ref[0])} deaths, winner {ref[2]}, " + ", ".join(
    f"{k} {len(v[0])} deaths/{len(v[1])} placements/winner {v[2]}" for k, v in views.items()))
for n in notes: print(f"seed {seed}:   {n}")
if not agree:
    for k, v in views.items():
        only = v[0] - ref[0]
        if only: print(f"seed {seed}:   {k} alone saw {sorted(only)[:5]}")
EOF
}

started=$(date +%s)
desc="no faults"
[ "$host" = 1 ] && desc="$desc, with a match host" || desc="$desc, no match host"
if [ "$faults" = 1 ]; then
  desc="loss ${loss}%, delay ${delay}±${jitter} ms each way, partition of P1 ${partition} s at ${partition_at} s"
  [ "$host" = 1 ] && desc="$desc, with a match host" || desc="$desc, no match host"
fi
echo "$seeds seeds from $first_seed, $parallel at a time: $desc"
running=0
r=0
for (( s = first_seed; s < first_seed + seeds; s++ )); do
  run_seed "$s" "$r" &
  r=$(( r + 1 ))
  running=$(( running + 1 ))
  if [ "$running" -ge "$parallel" ]; then wait -n || true; running=$(( running - 1 )); fi
done
wait || true

status=0
for (( s = first_seed; s < first_seed + seeds; s++ )); do
  if [ -f "$work/seed-$s/result" ]; then cat "$work/seed-$s/result"; else echo "seed $s: no result"; status=1; fi
  grep -q ': agree:' "$work/seed-$s/result" 2>/dev/null || status=1
done
echo "took $(( $(date +%s) - started )) s; $( [ "$status" = 0 ] && echo "every seed agrees" || echo "some seeds differ" )"
exit "$status"
