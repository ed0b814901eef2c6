#!/usr/bin/env bash
# CPU seconds per wall second of the game's window beside bench/BareMonoGame drawing the same quads, on one Xvfb
# server with Mesa's software GL (vsync is not honoured there, so only pacing holds the rate). Both are the plain
# Release builds; every process is pinned to the same cores and measured from /proc over the same window of time.
#   menu, focused      the game (its own pacing) / the bare program at --fps 60
#   menu, unfocused    the focus on the root window            / the bare program at --fps 15 (the game's rate there)
#   menu, minimised    the window marked hidden and unmapped, as a window manager minimises it
#   match              the game autoplaying (no misses)         / the bare program drawing a match frame at --fps 60
#   match, --fps 30    the same, both capped at 30 (a rate both keep up with on a loaded machine)
#   uncapped           the game with --fps 0 and the bare program without --fps: as fast as each goes
# Usage: bench/pacing.sh [ROUNDS] [SECONDS]   CORES=12-14 (taskset list)  DISPLAY_NUMBER=131  GAME=path/to/KnockoutColumn
set -euo pipefail
cd "$(dirname "$0")/.."
rounds=${1:-3}
window=${2:-10}
cores=${CORES:-12-14}
work=$(mktemp -d)
dotnet build -c Release src/Desktop -v:q -nologo >/dev/null
dotnet build -c Release bench/BareMonoGame -v:q -nologo >/dev/null
game=${GAME:-src/Desktop/bin/Release/net10.0/KnockoutColumn}
bare=bench/BareMonoGame/bin/Release/net10.0/BareMonoGame
assets=src/Desktop/bin/Release/net10.0/assets
dotnet run -c Release --project bench/KnockoutColumn.Bench -- menu-quads "$work/menu.tsv" | grep quads
dotnet run -c Release --project bench/KnockoutColumn.Bench -- match-quads "$work/match.tsv" | grep quads
printf '[general]\ndrivers=null\n' > "$work/alsoft.conf"
export ALSOFT_CONF=$work/alsoft.conf

display=:${DISPLAY_NUMBER:-$((131 + RANDOM % 9))}
Xvfb "$display" -screen 0 1280x1024x24 -nolisten tcp >/dev/null 2>&1 &
xvfb=$!
pid=
trap '[ -n "$pid" ] && kill $pid 2>/dev/null; kill $xvfb 2>/dev/null; rm -rf "$work"' EXIT
sleep 1
export DISPLAY=$display
tck=$(getconf CLK_TCK)

# CPU ticks (user + system, all threads) of process $1.
ticks() { awk '{print $14 + $15}' "/proc/$1/stat"; }
# One figure: CPU seconds per wall second of process $pid over $window seconds, appended to file $1.
sample() {
  local t0 c0 t1 c1
  t0=$(date +%s.%N); c0=$(ticks "$pid")
  sleep "$window"
  t1=$(date +%s.%N); c1=$(ticks "$pid")
  awk -v c="$((c1 - c0))" -v t0="$t0" -v t1="$t1" -v k="$tck" 'BEGIN {printf "%.4f\n", c / k / (t1 - t0)}' >> "$work/$1"
}
# start NAME LOGLINE CMD...: runs CMD pinned, waits for LOGLINE in its output and for its window, focuses it.
# A start that never gets there (a loaded machine) is tried once more.
start() {
  local name=$1 ready=$2 try; shift 2
  for try in 1 2; do
    taskset -c "$cores" "$@" > "$work/$name.log" 2>&1 &
    pid=$!
    for _ in $(seq 1 600); do grep -q "$ready" "$work/$name.log" 2>/dev/null && break; kill -0 $pid 2>/dev/null || break; sleep 0.1; done
    grep -q "$ready" "$work/$name.log" && break
    echo "$name never said '$ready' (try $try):" >&2; cat "$work/$name.log" >&2
    kill $pid 2>/dev/null; wait $pid 2>/dev/null; pid=
    [ $try = 2 ] && exit 1
  done
  win=$(xdotool search --name "Knockout Column" | tail -1)
  xdotool windowfocus "$win"
  sleep 3
}
# Ends the run as a closed window does and keeps its frames a second (presented frames over the time since the first).
stop() {
  local name=$1
  kill "$pid"; wait "$pid" 2>/dev/null || true; pid=
  grep -o "[0-9]* presented in [0-9.]* s" "$work/$name.log" | awk '{printf "%.1f\n", $1 / $4}' >> "$work/$name.fps" || true
}
unfocus() { xdotool windowfocus "$(xdotool search --maxdepth 0 --name "" | head -1)"; sleep 1; }
minimise() {
  xprop -id "$win" -f _NET_WM_STATE 32a -set _NET_WM_STATE _NET_WM_STATE_HIDDEN
  xdotool windowunmap "$win"
  sleep 1
}

for r in $(seq "$rounds"); do
  start game "Main scene ready" "$game" --skip-first-run --window-size 540x960 --data-dir "$(mktemp -d -p "$work")"
  sample game.focused; unfocus; sample game.unfocused; minimise; sample game.minimised; stop game
  start bare "First frame presented" "$bare" --quads "$work/menu.tsv" --assets "$assets" --fps 60
  sample bare.focused; unfocus; sample bare.unfocused; minimise; sample bare.minimised; stop bare
  start bare15 "First frame presented" "$bare" --quads "$work/menu.tsv" --assets "$assets" --fps 15
  sample bare15.focused; stop bare15
  start match "Main scene ready" "$game" --skip-first-run --window-size 540x960 --autoplay 0 --data-dir "$(mktemp -d -p "$work")"
  sample game.match; stop match
  start barematch "First frame presented" "$bare" --quads "$work/match.tsv" --assets "$assets" --fps 60
  sample bare.match; stop barematch
  # At a rate both keep up with on a loaded machine, so the figures compare at the same frame rate.
  start match30 "Main scene ready" "$game" --skip-first-run --window-size 540x960 --fps 30 --autoplay 0 --data-dir "$(mktemp -d -p "$work")"
  sample game.match30; stop match30
  start barematch30 "First frame presented" "$bare" --quads "$work/match.tsv" --assets "$assets" --fps 30
  sample bare.match30; stop barematch30
  start fast "Main scene ready" "$game" --skip-first-run --window-size 540x960 --fps 0 --data-dir "$(mktemp -d -p "$work")"
  sample game.uncapped; stop fast
  start barefast "First frame presented" "$bare" --quads "$work/menu.tsv" --assets "$assets"
  sample bare.uncapped; stop barefast
  echo "round $r done" >&2
done

# median and range of a file of figures
stats() { [ -s "$work/$1" ] || { printf "%-22s" "-"; return; }; sort -n "$work/$1" | awk '{a[NR]=$1} END {m = (NR % 2) ? a[(NR+1)/2] : (a[NR/2] + a[NR/2+1]) / 2; printf "%6.3f (%.3f-%.3f)", m, a[1], a[NR]}'; }
fps() { [ -s "$work/$1.fps" ] || { echo "-"; return; }; sort -n "$work/$1.fps" | awk '{a[NR]=$1} END {print a[int((NR+1)/2)]}'; }
echo "$rounds rounds of $window s on cores $cores, both windows 540x960; CPU seconds per wall second, median (range);"
echo "fps: frames presented a second over the whole run (the game steps more frames than it presents on a still screen)"
printf "%-17s %-24s %-9s %-24s %-9s %s\n" "" "game" "fps" "bare program" "fps" "bare at"
printf "%-17s %-24s %-9s %-24s %-9s %s\n" "menu, focused" "$(stats game.focused)" "$(fps game)" "$(stats bare.focused)" "$(fps bare)" "--fps 60"
printf "%-17s %-24s %-9s %-24s %-9s %s\n" "menu, unfocused" "$(stats game.unfocused)" "" "$(stats bare15.focused)" "$(fps bare15)" "--fps 15, focused"
printf "%-17s %-24s %-9s %-24s %-9s %s\n" "" "" "" "$(stats bare.unfocused)" "" "--fps 60, unfocused"
printf "%-17s %-24s %-9s %-24s %-9s %s\n" "menu, minimised" "$(stats game.minimised)" "" "$(stats bare.minimised)" "" "--fps 60, minimised"
printf "%-17s %-24s %-9s %-24s %-9s %s\n" "match" "$(stats game.match)" "$(fps match)" "$(stats bare.match)" "$(fps barematch)" "--fps 60, a match frame"
printf "%-17s %-24s %-9s %-24s %-9s %s\n" "match, --fps 30" "$(stats game.match30)" "$(fps match30)" "$(stats bare.match30)" "$(fps barematch30)" "--fps 30, a match frame"
printf "%-17s %-24s %-9s %-24s %-9s %s\n" "menu, uncapped" "$(stats game.uncapped)" "$(fps fast)" "$(stats bare.uncapped)" "$(fps barefast)" "no --fps"
