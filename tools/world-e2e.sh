#!/usr/bin/env bash
# The world leaderboards end to end, in the real window (under Xvfb when there is no display): one score
# server on a fresh SQLite file, two fresh players. Ana and then Ben each set a world name and play (the
# game's --autoplay at the gloves, in the window);
# each then opens the WORLD tab, sees both, and watches the other's replay. The screenshots go to
# docs/screenshots/world_*.png.
#
#   tools/world-e2e.sh            DISPLAY_BASE=121 picks the Xvfb displays (121, 122, ...)
set -euo pipefail

root=$(cd "$(dirname "$0")/.." && pwd)
scripts="$root/docs/screenshots/scripts/world"
cd "$root"
dotnet build src/Desktop -c Debug -v q -nologo >/dev/null
dotnet build tools/PromoServer -c Debug -v q -nologo >/dev/null
dll="$root/src/Desktop/bin/Debug/net10.0/KnockoutColumn.dll"
server_dll="$root/tools/PromoServer/bin/Debug/net10.0/PromoServer.dll"

work=$(mktemp -d /tmp/kc-world-e2e.XXXXXX)
free_port() { python3 -c 'import socket; s = socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1])'; }
printf '[general]\ndrivers=null\n' >"$work/alsoft.conf"
mkdir -p "$work/probe" && echo ok >"$work/probe/index.html"
probe_port=$(free_port)
python3 -m http.server --bind 127.0.0.1 --directory "$work/probe" "$probe_port" >/dev/null 2>&1 &
probe_pid=$!
score_port=$(free_port)
PROMOSERVER_SECRET=e2e dotnet "$server_dll" serve --sqlite "$work/scores.db" --urls "http://127.0.0.1:$score_port" >"$work/server.log" 2>&1 &
server_pid=$!
trap 'kill "$probe_pid" "$server_pid" 2>/dev/null || true; rm -rf "$work"' EXIT
url="http://127.0.0.1:$score_port"
for _ in $(seq 100); do curl -sf "$url/api/v1/boards/highscore" >/dev/null && break; sleep 0.2; done

display=${DISPLAY_BASE:-121}
run() { # NAME SCRIPT SEED [OPTIONS...]
  local who=$1 script=$2 seed=$3 data="$work/data-$1"
  shift 3
  mkdir -p "$data"
  display=$((display + 1))
  ALSOFT_CONF="$work/alsoft.conf" KNOCKOUT_COLUMN_PROBE_ADDRESS="http://127.0.0.1:$probe_port/" \
    timeout 180 env -u DISPLAY xvfb-run -n "$display" -s "-screen 0 1280x1024x24" \
    dotnet "$dll" --script "$script" --data-dir "$data" --seed "$seed" --skip-first-run --score-url "$url" "$@" >"$work/$who-$(basename "$script").out" 2>&1 ||
    { echo "$who: $(basename "$script") FAILED"; cat "$work/$who-$(basename "$script").out"; exit 1; }
  grep -h "\[ERROR\]\|\[WARN\] .*\.txt:[0-9]*:\|World scores" "$data/game.log" 2>/dev/null | sed "s/^/  $who: /" || true
}
fill() { # WHO NAME TEMPLATE [RANK OTHER]: the template with the blanks filled in
  sed -e "s/{WHO}/$1/g" -e "s/{NAME}/$2/g" -e "s/{RANK}/${4:-}/g" -e "s/{OTHER}/${5:-}/g" "$scripts/$3" >"$work/$1-$3"
  echo "$work/$1-$3"
}
board() { curl -sf "$url/api/v1/boards/highscore?limit=10"; }
rank_of() { board | python3 -c "import json, sys; print(next(e['rank'] for e in json.load(sys.stdin)['entries'] if e['name'] == sys.argv[1]))" "$1"; }

# Each player: the name, then a match or more played by --autoplay in the window, sent as they end.
for who in ana ben; do
  name=${who^}
  run "$who" "$(fill "$who" "$name" name.txt)" 1
  seed=11; [[ $who == ben ]] && seed=12
  run "$who" "$scripts/play.txt" "$seed" --autoplay 0.08
done
echo "Board: $(board)"
ana=$(rank_of Ana)
ben=$(rank_of Ben)
run ben "$(fill ben Ben watch.txt "$ana" ana)" 3
run ana "$(fill ana Ana watch.txt "$ben" ben)" 4
echo "world-e2e: ok: $(ls docs/screenshots/world_*.png | tr '\n' ' ')"
