#!/usr/bin/env bash
# The whole system at scale on one machine, in network namespaces of its own (as root; nothing leaves them): a
# throw-away PostgreSQL, three game servers on it behind nginx (deploy/nginx.conf, TLS added, with
# scripts/nginx-readyz.sh marking unready servers down), three room servers in the room directory with their match
# hosts, and 300 headless clients (--autoplay --matches 2), ten to a namespace so that each namespace is one client
# address. Once the first match record has come (or at --kill-after), the second game server and the room server with
# the most players in its rooms are killed (SIGKILL). Prints the matches finished, the settlements counted from the
# database (once, never, twice), what the players in the lost room server's rooms were told, and the p99 of sign-in
# and profile load as nginx measured them. Not part of CI. Exits 0 when no result was paid twice, no room has two
# winners, every match outside the lost room server was settled, every client outside its rooms played both matches
# and every player in them was told why its match or its wait ended.
#   scripts/scale-soak.sh [--clients 300] [--game-servers 3] [--room-servers 3] [--per-namespace 10] [--wait 20]
#                         [--limit 2400] [--kill-after S] [--no-kill] [--native] [--no-build] [--keep]
set -euo pipefail

cd "$(dirname "$0")/.."
clients=300
games=3
rooms=3
per_ns=10
wait_s=20
limit=2400       # wall seconds for the whole run, start to cleanup
kill_after=""    # seconds after the last client started; by default when the first match has finished
do_kill=1
native=0
build=1
keep=0
while [ $# -gt 0 ]; do
  case "$1" in
    --clients) clients="$2"; shift ;;
    --game-servers) games="$2"; shift ;;
    --room-servers) rooms="$2"; shift ;;
    --per-namespace) per_ns="$2"; shift ;;
    --wait) wait_s="$2"; shift ;;
    --limit) limit="$2"; shift ;;
    --kill-after) kill_after="$2"; shift ;;
    --no-kill) do_kill=0 ;;
    --native) native=1 ;;
    --no-build) build=0 ;;
    --keep) keep=1 ;;
    -h|--help) sed -n '2,13p' "$0"; exit 0 ;;
    *) echo "scale-soak: unknown option $1 (see --help)" >&2; exit 2 ;;
  esac
  shift
done
[ "$(id -u)" -eq 0 ] || { echo "scale-soak: needs root (it makes network namespaces)" >&2; exit 2; }
[ "$games" -le 3 ] || { echo "scale-soak: deploy/nginx.conf names three game servers" >&2; exit 2; }
for tool in ip nginx openssl curl python3 runuser; do
  command -v "$tool" >/dev/null || { echo "scale-soak: $tool is not installed" >&2; exit 2; }
done
pg_bin=$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -n 1)
[ -n "$pg_bin" ] || { echo "scale-soak: no PostgreSQL server (Debian package postgresql)" >&2; exit 2; }
# Each headless client holds about 50 MB (the native build) to 90 MB (the JIT one): refuse a run that would not fit.
per_client_mb=$([ "$native" = 1 ] && echo 55 || echo 100)
available_mb=$(( $(awk '/MemAvailable/ { print $2 }' /proc/meminfo) / 1024 ))
if [ $(( clients * per_client_mb + 2048 )) -gt "$available_mb" ]; then
  echo "scale-soak: $clients clients need about $(( clients * per_client_mb + 2048 )) MB; $available_mb MB are available (try --native or fewer --clients)" >&2
  exit 2
fi
started=$(date +%s)
elapsed() { echo $(( $(date +%s) - started )); }

. scripts/lib.sh
if [ "$build" = 1 ]; then build_release src/Stormdrop.GameServer src/Stormdrop.RoomServer src/Stormdrop.Desktop; fi
client_cmd=(dotnet "$client_dll")
host_game=$client_dll
if [ "$native" = 1 ]; then
  [ -x out/native/Stormdrop.Desktop ] || bash scripts/native.sh >/dev/null
  client_cmd=(out/native/Stormdrop.Desktop)
  host_game=$PWD/out/native/Stormdrop.Desktop
fi

tag=sdsoak$$
srv=$tag-srv
net=10.201
srv_ip=$net.0.1
work=$(mktemp -d -t stormdrop-scale-soak.XXXXXX)
chmod 755 "$work"
namespaces=()
pg_data=$work/pg/data

cleanup() {
  trap - EXIT INT TERM
  local ns pid
  [ -n "${watchdog:-}" ] && kill "$watchdog" 2>/dev/null
  # Everything this run started lives in its namespaces: their processes are ended by id, then the namespaces go.
  [ -f "$pg_data/postmaster.pid" ] && ip netns exec "$srv" runuser -u postgres -- "$pg_bin/pg_ctl" -D "$pg_data" -m immediate -w stop >/dev/null 2>&1
  for ns in "${namespaces[@]}"; do
    for pid in $(ip netns pids "$ns" 2>/dev/null); do kill -KILL "$pid" 2>/dev/null || true; done
  done
  wait 2>/dev/null || true
  for ns in "${namespaces[@]}"; do ip netns del "$ns" 2>/dev/null || true; done
  if [ "$keep" = 1 ]; then echo "scale-soak: logs kept in $work"; else rm -rf "$work"; fi
}
trap cleanup EXIT
trap 'exit 130' INT TERM

# The servers' namespace: its loopback for PostgreSQL, the game servers and nginx's upstream, and a bridge that the
# clients' namespaces hang on.
ip netns add "$srv"; namespaces+=("$srv")
in_srv=(ip netns exec "$srv")
"${in_srv[@]}" ip link set lo up
"${in_srv[@]}" ip link add br0 type bridge
"${in_srv[@]}" ip addr add "$srv_ip/16" dev br0
"${in_srv[@]}" ip link set br0 up
client_ns=$(( (clients + per_ns - 1) / per_ns ))
for ((n = 0; n < client_ns; n++)); do
  ns=$tag-c$n
  ip netns add "$ns"; namespaces+=("$ns")
  ip netns exec "$ns" ip link set lo up
  ip link add "${tag}v$n" netns "$srv" type veth peer name eth0 netns "$ns"
  "${in_srv[@]}" ip link set "${tag}v$n" master br0 up
  ip netns exec "$ns" ip addr add "$net.$((1 + n / 250)).$((1 + n % 250))/16" dev eth0
  ip netns exec "$ns" ip link set eth0 up
done

# PostgreSQL, throw-away: its own data folder, trust on its loopback only.
mkdir -p "$work/pg"; chown postgres "$work/pg"
(cd "$work/pg" && runuser -u postgres -- "$pg_bin/initdb" -D "$pg_data" -A trust -U postgres -E UTF8 --no-sync >"$work/pg/initdb.log" 2>&1)
(cd "$work/pg" && "${in_srv[@]}" runuser -u postgres -- "$pg_bin/pg_ctl" -D "$pg_data" -l "$work/pg/server.log" -w -t 60 \
  -o "-p 5432 -k $work/pg -c listen_addresses=127.0.0.1 -c fsync=off -c max_connections=400" start >/dev/null) \
  || { echo "scale-soak: PostgreSQL did not start"; tail -n 20 "$work/pg/server.log"; exit 1; }
db="Host=127.0.0.1;Port=5432;Username=postgres;Database=postgres"
psql_q() { "${in_srv[@]}" runuser -u postgres -- "$pg_bin/psql" -h 127.0.0.1 -p 5432 -U postgres -d postgres -XAtq -c "$1"; }

# A key made for this run only; the servers read it from their environment, so it is on no command line.
export STORMDROP_TICKET_KEY=$(head -c 32 /dev/urandom | base64 | tr -d '/+=')
declare -A game_pid room_pid
# The game servers start together: the schema is migrated once, under the advisory lock.
for ((g = 1; g <= games; g++)); do
  STORMDROP__TRUSTEDPROXIES=127.0.0.1 "${in_srv[@]}" dotnet "$game_dll" --urls "http://127.0.0.1:508$g" --db "$db" >"$work/game$g.log" 2>&1 &
  game_pid[$g]=$!
  disown
done

# nginx: the repository's file, its access log with the request time, TLS on 8443 with a certificate of this run (the
# client speaks plain http to loopback only). Servers not started are marked down.
mkdir -p "$work/nginx/logs" "$work/nginx/temp" "$work/tls"
chmod 1777 "$work/nginx/temp"
openssl req -x509 -newkey rsa:2048 -nodes -days 1 -subj "/CN=stormdrop soak" -addext "subjectAltName=IP:$srv_ip" \
  -keyout "$work/tls/key.pem" -out "$work/tls/cert.pem" >/dev/null 2>&1
conf=$work/nginx/nginx.conf
sed -e "s|^\(\s*\)access_log logs/stormdrop-access.log;|\1log_format soak '\$msec \$status \$request_time \$upstream_addr \$request_uri \$remote_addr';\n\1access_log logs/stormdrop-access.log soak;|" \
    -e "s|^\(\s*\)listen 8080;|\1listen 8080;\n\1listen 8443 ssl;\n\1ssl_certificate $work/tls/cert.pem;\n\1ssl_certificate_key $work/tls/key.pem;|" \
    deploy/nginx.conf >"$conf"
for ((g = games + 1; g <= 3; g++)); do sed -i -E "s/^(\s*server 127.0.0.1:508$g\b[^;]*);/\1 down;/" "$conf"; done
for _ in $(seq 150); do
  ready=0
  for ((g = 1; g <= games; g++)); do "${in_srv[@]}" curl -fs -o /dev/null -m 1 "http://127.0.0.1:508$g/readyz" && ready=$((ready + 1)); done
  [ "$ready" = "$games" ] && break
  sleep 0.2
done
[ "$ready" = "$games" ] || { echo "scale-soak: $((games - ready)) game servers did not get ready"; tail -n 5 "$work"/game*.log; exit 1; }
"${in_srv[@]}" nginx -p "$work/nginx" -c "$conf" || { echo "scale-soak: nginx did not start"; exit 1; }
"${in_srv[@]}" bash scripts/nginx-readyz.sh --conf "$conf" --prefix "$work/nginx" --every 2 >"$work/nginx-readyz.log" 2>&1 &
disown
root="https://$srv_ip:8443/lumbrix/"

# Room servers on the bridge; their match hosts send the records through nginx. Each namespace is one address of
# ten clients, well under the per-address limit.
for ((r = 1; r <= rooms; r++)); do
  "${in_srv[@]}" dotnet "$room_dll" --bind 0.0.0.0 --port "2701$r" --server "http://127.0.0.1:8080/lumbrix/" --match-host "$host_game" \
    --match-host-wait "$wait_s" --register --public-address "$srv_ip:2701$r" >"$work/room$r.log" 2>&1 &
  room_pid[$r]=$!
  disown
done
for _ in $(seq 100); do
  [ "$(cat "$work"/room*.log 2>/dev/null | grep -c "tickets required" || true)" -ge "$rooms" ] && break
  sleep 0.2
done
[ "$(cat "$work"/room*.log | grep -c "tickets required" || true)" -ge "$rooms" ] || { echo "scale-soak: the room servers did not start with tickets"; tail -n 5 "$work"/room*.log; exit 1; }
for _ in $(seq 100); do
  [ "$(cat "$work"/room*.log | grep -c "listed in the room directory" || true)" -ge "$rooms" ] && break
  sleep 0.2
done
[ "$(cat "$work"/room*.log | grep -c "listed in the room directory" || true)" -ge "$rooms" ] || { echo "scale-soak: the room servers are not in the room directory"; tail -n 5 "$work"/room*.log; exit 1; }
echo "scale-soak: PostgreSQL, $games game servers behind nginx ($root), $rooms room servers; $clients clients in $client_ns namespaces (limit ${limit} s)"

# The clients, a few a second. Their --room is only where a ticket naming no room server would send them: the
# game servers' directory names one by load in each ticket.
mkdir -p "$work/clients"
declare -A client_pid
for ((i = 0; i < clients; i++)); do
  name=$(printf 'SOAK%04d' "$i")
  left=$(( limit - $(elapsed) - 60 ))
  SSL_CERT_FILE=$work/tls/cert.pem STORMDROP_TICKET_KEY= DOTNET_GCgen0size=0x400000 ip netns exec "$tag-c$((i / per_ns))" timeout -s KILL "$left" \
    "${client_cmd[@]}" --headless --autoplay --matches 2 --wait "$wait_s" --fixed-dt 0.02 --give-up 60 \
    --server "$root" --room "$srv_ip:27011" --user "$name" --password "soak-$name-$RANDOM$RANDOM" \
    --profile "$work/clients/$name" --match-log "$work/clients/$name.match" >"$work/clients/$name.log" 2>&1 &
  client_pid[$i]=$!
  sleep 0.15
done
echo "scale-soak: all clients started at $(elapsed) s"
# The machine is shared: should its memory run short, the clients are stopped rather than anything else.
( while sleep 2; do
    if [ "$(awk '/MemAvailable/ { print int($2 / 1024) }' /proc/meminfo)" -lt 600 ]; then
      echo "scale-soak: memory ran short at $(elapsed) s: clients stopped" | tee "$work/memory-short"
      for ((n = 0; n < client_ns; n++)); do
        for pid in $(ip netns pids "$tag-c$n" 2>/dev/null); do kill -KILL "$pid" 2>/dev/null || true; done
      done
      break
    fi
  done ) &
watchdog=$!
disown

# Mid-run: one game server and one room server are killed, once a first match has ended (or at --kill-after).
killed_at=""
lost_room=$rooms
lost_game=$(( games > 1 ? 2 : 1 ))
kill_started=$(date +%s)
while [ "$do_kill" = 1 ] && [ -z "$killed_at" ] && [ "$(elapsed)" -lt $((limit - 120)) ]; do
  if [ -n "$kill_after" ]; then
    [ $(( $(date +%s) - kill_started )) -ge "$kill_after" ] && killed_at=$(elapsed)
  elif [ "$(psql_q "SELECT count(*) FROM match_records")" -gt 0 ]; then
    killed_at=$(elapsed)
  fi
  [ -n "$killed_at" ] && break
  sleep 2
done
# The room server to lose is the one with the most players in its rooms now (the directory fills one room at a time).
in_rooms() { awk '/\(#[0-9]+\) joined room/ { n[$2] = 1 } /\(#[0-9]+\) left/ { delete n[$2] } END { print length(n) }' "$work/room$1.log"; }
if [ -n "$killed_at" ]; then
  most=-1
  for ((r = 1; r <= rooms; r++)); do
    players=$(in_rooms "$r")
    if [ "$players" -gt "$most" ]; then most=$players; lost_room=$r; fi
  done
  kill -KILL "${game_pid[$lost_game]}" 2>/dev/null || true
  # The room server's match host ends with it (its standard input closes).
  kill -KILL "${room_pid[$lost_room]}" 2>/dev/null || true
  echo "scale-soak: killed game server $lost_game (:508$lost_game) and room server $lost_room (:2701$lost_room, $most players in its rooms) at $killed_at s"
fi

# Every client ends by itself (its matches played, or given up) or by its timeout.
for i in "${!client_pid[@]}"; do wait "${client_pid[$i]}" 2>/dev/null && echo 0 >"$work/clients/$(printf 'SOAK%04d' "$i").rc" || echo $? >"$work/clients/$(printf 'SOAK%04d' "$i").rc"; done
echo "scale-soak: clients ended at $(elapsed) s"
kill "$watchdog" 2>/dev/null || true


# Figures: from the clients' logs, nginx's access log and the database.
{
  echo "settled $(psql_q "SELECT count(*) FILTER (WHERE settled_ms IS NOT NULL), count(*) FILTER (WHERE settled_ms IS NULL), count(*) FROM matches" | tr '|' ' ')"
  # An account paid for more matches than were settled would be a result settled twice.
  echo "twice $(psql_q "SELECT count(*) FROM (SELECT account_id, count(*) AS n FROM matches WHERE settled_ms IS NOT NULL GROUP BY account_id) m
    JOIN (SELECT account_id, count(*) AS n FROM coin_ledger WHERE reason = 'match' GROUP BY account_id) l USING (account_id) WHERE l.n > m.n")"
  echo "winners $(psql_q "SELECT count(*) FROM (SELECT room_name FROM matches WHERE won = 1 GROUP BY room_name HAVING count(*) > 1) x")"
  echo "records $(psql_q "SELECT count(*) FROM match_records")"
  echo "migrations $(psql_q "SELECT count(*), count(DISTINCT version) FROM schema_migrations" | tr '|' ' ')"
  psql_q "SELECT m.room_name || ' ' || a.name FROM matches m JOIN accounts a ON a.id = m.account_id WHERE m.settled_ms IS NULL" | sed 's/^/open /'
  for ((r = 1; r <= rooms; r++)); do
    echo "prefix $r $(grep -o 'room [a-z-]*room-[0-9a-f]*-' "$work/room$r.log" | head -n 1 | grep -o -- '-[0-9a-f]*-$')"
  done
} >"$work/db.txt"
python3 - "$work" "$clients" "$rooms" "${killed_at:+$lost_room}" <<'EOF'
import os, re, sys
work, clients, rooms, lost = sys.argv[1], int(sys.argv[2]), int(sys.argv[3]), sys.argv[4]
db, open_rooms, prefix = {}, [], {}
for line in open(os.path.join(work, "db.txt")):
    key, _, rest = line.rstrip("\n").partition(" ")
    if key == "open": open_rooms.append(rest)
    elif key == "prefix":
        r, _, p = rest.partition(" ")
        prefix[r] = p
    else: db[key] = rest.split()

def read(path):
    return open(path, errors="replace").read() if os.path.exists(path) else ""

# Who was in a room of the lost room server when it went: joined there and not left (its log ends at the kill).
in_lost, touched = set(), {}
if lost:
    for line in open(os.path.join(work, f"room{lost}.log"), errors="replace"):
        m = re.search(r" (SOAK\d{4}) \(#\d+\) (joined room|left)", line)
        if not m: continue
        if m.group(2) == "left": in_lost.discard(m.group(1))
        else: in_lost.add(m.group(1))
finished = both = lost_told = 0
lost_went_on, lost_stopped, lost_gave_up, told_how, exits, others, refused = 0, 0, {}, {}, {}, [0, 0], {}
for i in range(clients):
    name = "SOAK%04d" % i
    base = os.path.join(work, "clients", name)
    text, rc = read(base + ".log"), read(base + ".rc").strip() or "?"
    exits[rc] = exits.get(rc, 0) + 1
    n = len(re.findall(r"^match-summary ", text, re.M))
    finished += n
    for why in re.findall(r"^updateaftergame\.php failed: (.*)$", text, re.M):
        why = re.sub(r"\d+", "N", why)
        refused[why] = refused.get(why, 0) + 1
    both += n >= 2
    if name not in in_lost:
        others[0] += 1
        others[1] += n >= 2
        continue
    # In a match the connection-lost line of the match log; in the lobby the room server's failure on the status line.
    cut = re.findall(r"connection-lost (.*)$", read(base + ".match"), re.M)
    lobby = re.findall(r"^Cause: (.*)$", text, re.M)
    how = f"in the match: connection-lost {cut[0]}" if cut else f"in the lobby: the room server {lobby[0]}" if lobby else ""
    if how:
        lost_told += 1
        told_how[how] = told_how.get(how, 0) + 1
    why = re.search(r"^stormdrop: autoplay gave up: (.*)$", text, re.M)
    if rc == "0": lost_went_on += 1
    elif rc == "137": lost_stopped += 1
    if why:
        reason = re.sub(r"\d+ tries", "N tries", re.sub(r"for \d+ s", "for N s", why.group(1)))
        lost_gave_up[reason] = lost_gave_up.get(reason, 0) + 1

print(f"matches finished: {finished} match-summary lines; {both} of {clients} clients played both matches; "
      f"{db['records'][0]} rooms sent a match record")
print(f"clients outside the lost room server's rooms: {others[1]} of {others[0]} played both matches")
print("client exit codes: " + ", ".join(f"{k} x{v}" for k, v in sorted(exits.items())))
settled, unsettled, total = (int(x) for x in db["settled"])
by_room, unsettled_names = {}, []
for line in open_rooms:
    name, _, account = line.partition(" ")
    r = next((r for r, p in prefix.items() if p and p in name), "?")
    kept_report = os.path.exists(os.path.join(work, "clients", account, "after-game-report.txt"))
    counts = by_room.setdefault(r, [0, 0])
    counts[0] += 1
    counts[1] += kept_report
    if r != lost: unsettled_names.append(f"{account} in {name or '(no room)'}{' (report kept)' if kept_report else ''}")
print(f"results: {total} matches opened with a life, {settled} settled once, {unsettled} never settled "
      f"({', '.join(f'room server {k}: {v[0]}' + (f' ({v[1]} kept by the client for its next start)' if v[1] else '') for k, v in sorted(by_room.items())) or 'none'}); "
      f"{db['twice'][0]} accounts paid more often than settled, {db['winners'][0]} rooms with two winners")
if unsettled_names: print(f"  never settled outside the lost room server: {len(unsettled_names)}, such as " + "; ".join(unsettled_names[:5]))
print(f"match reports that failed: {sum(refused.values())}" + "".join(f"\n  {c:4d}  {r}" for r, c in sorted(refused.items(), key=lambda kv: -kv[1])))
print(f"schema migrations: {db['migrations'][0]} rows, {db['migrations'][1]} versions")
if lost:
    print(f"clients in the lost room server's rooms when it went: {len(in_lost)}; told why: {lost_told}")
    for how, count in sorted(told_how.items(), key=lambda kv: -kv[1]): print(f"  {count:4d}  {how}")
    print(f"  then {lost_went_on} went on through another room server and ended their run (the lost match counts as one "
          f"of their two), {lost_stopped} were stopped at the time limit, {sum(lost_gave_up.values())} gave up:")
    for why, count in sorted(lost_gave_up.items(), key=lambda kv: -kv[1]): print(f"  {count:4d}  {why}")

times, status = {"signin.php": [], "getplayerinfo.php": []}, {}
for line in open(os.path.join(work, "nginx", "logs", "stormdrop-access.log")):
    parts = line.split()
    if len(parts) < 5: continue
    endpoint = parts[4].rsplit("/", 1)[-1]
    if endpoint in times:
        times[endpoint].append(float(parts[2]) * 1000)
        status[(endpoint, parts[1])] = status.get((endpoint, parts[1]), 0) + 1
def p99(values):
    values = sorted(values)
    return values[min(len(values) - 1, int(len(values) * 0.99))] if values else float("nan")
problems = []
if int(db["twice"][0]): problems.append("results paid twice")
if int(db["winners"][0]): problems.append("rooms with two winners")
if unsettled_names: problems.append(f"{len(unsettled_names)} matches outside the lost room server never settled")
if others[1] < others[0]: problems.append(f"{others[0] - others[1]} clients outside the lost rooms did not play both matches")
if lost_told < len(in_lost): problems.append(f"{len(in_lost) - lost_told} players of the lost rooms were not told why")
for endpoint, label in (("signin.php", "sign-in"), ("getplayerinfo.php", "profile load")):
    counts = ", ".join(f"{s} x{c}" for (e, s), c in sorted(status.items()) if e == endpoint)
    print(f"{label} through nginx: p99 {p99(times[endpoint]):.1f} ms, max {max(times[endpoint] or [float('nan')]):.1f} ms, "
          f"{len(times[endpoint])} requests ({counts})")
print("scale-soak: " + ("passed" if not problems else "failed: " + "; ".join(problems)))
sys.exit(1 if problems else 0)
EOF
