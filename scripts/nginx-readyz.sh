#!/usr/bin/env bash
# Active readiness checks for nginx from Debian, which has only passive ones: every few seconds asks each game server
# of the upstream "stormdrop_game" in the nginx configuration for /readyz, marks the ones that do not answer 200 as
# "down" in that file (and takes the mark off again when they do), and has nginx reload it when anything changed.
#
#   scripts/nginx-readyz.sh --conf /etc/nginx/nginx.conf [--prefix DIR] [--every 2] [--once]
#
# --prefix is nginx's -p, for a configuration run outside /etc/nginx; --once checks one round and exits.
set -uo pipefail
conf=""; prefix=""; every=2; once=0
while [ $# -gt 0 ]; do
  case "$1" in
    --conf) conf="$2"; shift 2 ;;
    --prefix) prefix="$2"; shift 2 ;;
    --every) every="$2"; shift 2 ;;
    --once) once=1; shift ;;
    -h|--help) sed -n '2,9p' "$0"; exit 0 ;;
    *) echo "nginx-readyz: unknown argument $1 (see --help)" >&2; exit 2 ;;
  esac
done
[ -f "$conf" ] || { echo "nginx-readyz: --conf names no file (\"$conf\")" >&2; exit 2; }
command -v curl >/dev/null || { echo "nginx-readyz: needs curl (Debian package curl)" >&2; exit 2; }
nginx_cmd=(nginx -c "$conf"); [ -n "$prefix" ] && nginx_cmd=(nginx -p "$prefix" -c "$conf")

check_round() {
  local changed=0 address
  # The servers of the game upstream: lines "server HOST:PORT ...;" between "upstream stormdrop_game {" and "}".
  while read -r address; do
    if curl -fs -o /dev/null -m 2 "http://$address/readyz"; then
      if grep -Eq "^\s*server $address\b.* down;" "$conf"; then
        sed -i -E "/upstream stormdrop_game/,/\}/ s/^(\s*server $address\b.*) down;/\1;/" "$conf"
        echo "nginx-readyz: $address is ready again"; changed=1
      fi
    elif ! grep -Eq "^\s*server $address\b.* down;" "$conf"; then
      sed -i -E "/upstream stormdrop_game/,/\}/ s/^(\s*server $address\b[^;]*);/\1 down;/" "$conf"
      echo "nginx-readyz: $address is not ready (its /readyz did not answer 200): marked down"; changed=1
    fi
  done < <(sed -n '/upstream stormdrop_game/,/}/p' "$conf" | grep -Eo '^\s*server [^ ;]+' | awk '{print $2}')
  if [ "$changed" -eq 1 ]; then
    "${nginx_cmd[@]}" -s reload || echo "nginx-readyz: nginx did not reload" >&2
  fi
}

check_round
[ "$once" -eq 1 ] && exit 0
while sleep "$every"; do check_round; done
