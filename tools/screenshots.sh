#!/usr/bin/env bash
# Retakes docs/screenshots/*.png by playing the scripts in docs/screenshots/scripts/ in the real
# window (under Xvfb when there is no display), each on a fresh data folder.
#
#   tools/screenshots.sh              every script
#   tools/screenshots.sh menu pause   only these (names without .txt)
#   JOBS=1 tools/screenshots.sh       one window at a time (default 4)
#   HEADLESS=1 tools/screenshots.sh   no window: drawn through SkiaSharp (quick, for writing scripts)
#
# A script may say, in comment lines of its own:
#   # args: --dev --offline     more command-line options for its run
#   # first-run                 start on the first-run panels (otherwise --skip-first-run)
#   # prefs: rich.prefs.json    a preferences file (in the scripts folder) to start from
#   # before: --autoplay 0.05 --frames 20000
#                               a headless run on the same data folder first (matches on the boards);
#                               several such lines run one after another
#   # screen: 1366x768          on an Xvfb screen of this size; each shot is then the whole screen as the
#                               player sees it (the window on it), not the canvas alone
# "Online" is a probe that succeeds: every run probes a loopback HTTP server started here, so the
# pictures do not depend on this machine's internet; --offline takes the network down instead.
set -euo pipefail

root=$(cd "$(dirname "$0")/.." && pwd)
scripts="$root/docs/screenshots/scripts"
jobs=${JOBS:-4}
cd "$root"

dotnet build src/Desktop -c Debug -v q -nologo >/dev/null
dll="$root/src/Desktop/bin/Debug/net10.0/KnockoutColumn.dll"

work=$(mktemp -d /tmp/kc-screenshots.XXXXXX)
printf '[general]\ndrivers=null\n' >"$work/alsoft.conf"
mkdir -p "$work/probe" && echo ok >"$work/probe/index.html"
port=$(python3 -c 'import socket; s = socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1])')
python3 -m http.server --bind 127.0.0.1 --directory "$work/probe" "$port" >/dev/null 2>&1 &
probe_pid=$!
trap 'kill "$probe_pid" 2>/dev/null || true; rm -rf "$work"' EXIT

run_one() {
  local name=$1 script="$scripts/$1.txt"
  [[ -f $script ]] || { echo "$name: no such script $script" >&2; return 1; }
  local data="$work/data-$name" args prefs before
  mkdir -p "$data"
  args=$(sed -n 's/^# args:[[:space:]]*//p' "$script" | tr '\n' ' ')
  # Past the language and terms panels, unless the script is about them ("# first-run").
  grep -q '^# first-run' "$script" || args="--skip-first-run $args"
  prefs=$(sed -n 's/^# prefs:[[:space:]]*//p' "$script" | head -n 1)
  [[ -n $prefs ]] && cp "$scripts/$prefs" "$data/prefs.json"
  # Each "# before:" line is a headless run of its own, in order, on the same data folder.
  while IFS= read -r before; do
    # shellcheck disable=SC2086
    KNOCKOUT_COLUMN_PROBE_ADDRESS="http://127.0.0.1:$port/" dotnet "$dll" --headless --data-dir "$data" --seed 1 $before >>"$work/$name.before" 2>&1
  done < <(sed -n 's/^# before:[[:space:]]*//p' "$script")
  local display=(xvfb-run -a -s "-screen 0 1280x1024x24")
  [[ -n ${DISPLAY:-} ]] && display=()
  [[ -n ${HEADLESS:-} ]] && { display=(); args="--headless $args"; }
  local screen fb="$work/fb-$name" watcher=""
  screen=$(sed -n 's/^# screen:[[:space:]]*//p' "$script" | head -n 1)
  : >"$work/$name.out"
  if [[ -n $screen && -z ${HEADLESS:-} ]]; then
    mkdir -p "$fb"
    display=(env -u DISPLAY xvfb-run -a -s "-screen 0 ${screen}x24 -fbdir $fb")
    # Every shot the game reports is written over with the screen's own pixels at that moment.
    (
      done_shots=0
      while sleep 0.05; do
        mapfile -t shots < <(sed -n 's/.*Screenshot saved to //p' "$work/$name.out")
        while ((done_shots < ${#shots[@]})); do
          python3 "$root/tools/xwd2png.py" "$fb/Xvfb_screen0" "${shots[done_shots]}"; done_shots=$((done_shots + 1))
        done
      done
    ) &
    watcher=$!
  fi
  local ok=0
  # shellcheck disable=SC2086 # the args line is a list of options
  ALSOFT_CONF="$work/alsoft.conf" KNOCKOUT_COLUMN_PROBE_ADDRESS="http://127.0.0.1:$port/" \
    timeout 180 "${display[@]}" dotnet "$dll" --script "$script" --data-dir "$data" --seed 1 $args \
    >>"$work/$name.out" 2>&1 || ok=$?
  if [[ -n $watcher ]]; then sleep 0.3; kill "$watcher" 2>/dev/null || true; wait "$watcher" 2>/dev/null || true; fi
  if ((ok == 0)); then
    echo "$name: ok"
  else
    echo "$name: FAILED (exit $ok)"; sed 's/^/  /' "$work/$name.out"; return 1
  fi
  # A click or a wait that found no button means the script no longer fits the screens.
  grep -h "\[ERROR\]\|\[WARN\] .*\.txt:[0-9]*:" "$data/game.log" 2>/dev/null | sed "s/^/  $name: /" || true
}
export -f run_one
export scripts work port dll root

if [[ $# -gt 0 ]]; then names=("$@"); else
  names=(); for f in "$scripts"/*.txt; do names+=("$(basename "$f" .txt)"); done
fi
printf '%s\n' "${names[@]}" | xargs -P "$jobs" -I{} bash -c 'run_one "$@"' _ {}
