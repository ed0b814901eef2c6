#!/usr/bin/env bash
# The game beside bench/BareMonoGame (plain MonoGame drawing the menu's quads from the same pages and playing the
# menu's music), in interleaved pairs on one Xvfb server with Mesa's software GL and OpenAL-soft's null device
# (sound on in both: mixed, then dropped). Like with like:
#   menu    the game to its menu (first run done) beside the bare program on the same picture, MENU_FRAMES each:
#           time from process start to the menu's first presented frame (from then on it takes clicks), peak
#           resident memory, and CPU per frame over the steady frames after that first menu frame
#   match   the game playing MATCH_FRAMES frames (autoplay: matches, panels) beside the bare program on the menu's
#           picture for as many frames: peak resident memory
# Prints every pair, then the medians with the spread (lowest-highest) of each figure and of the pairs' ratios.
# Both are published the way the game ships (src/Desktop/Properties/PublishProfiles/Shipping.props); BUILD=release
# compares the plain Release builds instead.
# Usage: bench/compare.sh [PAIRS]   (default 5)
#   CORES=9,10          pin every run to these cores (taskset)
#   MENU_FRAMES=900     MATCH_FRAMES=7000 (0: no match pairs)
#   FPS=60              the bare program's fixed rate: the game paces itself to the display's rate, 60 under Xvfb
#   GAME=path/to/KnockoutColumn measures another build of the game; KEEP=dir keeps every run's output there.
set -euo pipefail
cd "$(dirname "$0")/.."
pairs=${1:-5}
menu_frames=${MENU_FRAMES:-900}
match_frames=${MATCH_FRAMES:-7000}
fps=${FPS:-60}
work=$(mktemp -d)

if [ "${BUILD:-shipping}" = release ]; then
  dotnet build -c Release src/Desktop -v:q -nologo >/dev/null
  dotnet build -c Release bench/BareMonoGame -v:q -nologo >/dev/null
  game=${GAME:-src/Desktop/bin/Release/net10.0/KnockoutColumn}
  bare=bench/BareMonoGame/bin/Release/net10.0/BareMonoGame
  assets=src/Desktop/bin/Release/net10.0/assets
else
  dotnet publish src/Desktop -p:PublishProfile=linux-x64 -p:PublishDir="$work/game/" -v:q -nologo >/dev/null
  dotnet publish bench/BareMonoGame -r linux-x64 -p:Shipping=true -o "$work/bare" -v:q -nologo >/dev/null
  game=${GAME:-$work/game/KnockoutColumn}
  bare=$work/bare/BareMonoGame
  assets=$work/game/assets
fi
dotnet run -c Release --project bench/KnockoutColumn.Bench -- menu-quads "$work/quads.tsv" | grep quads
# The menu's music is its scenery's: the page the quads draw it from names it.
music=$(grep -o -m1 '^venue_[a-z_]*' "$work/quads.tsv" | sed 's/^venue_//')
[ -n "$music" ] || { echo "The menu's quads name no venue page; no music to play." >&2; exit 1; }

# Sound on without a sound card: OpenAL-soft's null device mixes every voice and drops the result.
printf '[general]\ndrivers = null\n' > "$work/alsoft.conf"
export ALSOFT_CONF=$work/alsoft.conf

# A display number nobody uses, chosen by the server itself.
Xvfb -displayfd 3 -screen 0 1280x1024x24 -nolisten tcp 3>"$work/display" >/dev/null 2>&1 &
xvfb=$!
trap 'kill $xvfb 2>/dev/null; [ -n "${KEEP:-}" ] && cp -r "$work/runs" "$KEEP"; rm -rf "$work"' EXIT
for _ in $(seq 50); do [ -s "$work/display" ] && break; sleep 0.1; done
[ -s "$work/display" ] || { echo "Xvfb did not start." >&2; exit 1; }
export DISPLAY=:$(head -1 "$work/display")
mkdir -p "$work/runs"
pin=()
[ -n "${CORES:-}" ] && pin=(taskset -c "$CORES")

# One run; prints "menu_ms steady_cpu_ms_per_frame peak_rss_kb" (nan where the run has no menu line).
run() {
  local name=$1; shift
  local out=$work/runs/$name.log
  /usr/bin/time -f "TIME %M" "${pin[@]}" "$@" >"$out" 2>&1 || { cat "$out" >&2; echo "$name failed" >&2; exit 1; }
  grep -q "^Menu\|Menu presented" "$out" || { cat "$out" >&2; echo "$name never showed its menu" >&2; exit 1; }
  awk '
    /Menu presented after/ { for (i = 1; i <= NF; i++) { if ($i == "after") ms = $(i+1); if ($i == "(frame") f0 = $(i+1) + 0; if ($i == "CPU") c0 = $(i+1) } }
    /^Ran [0-9]+ frames|\] Ran [0-9]+ frames/ { for (i = 1; i <= NF; i++) { if ($i == "Ran") f1 = $(i+1); if ($i == "CPU") c1 = $(i+1) } }
    /^TIME/ { rss = $2 }
    END { cpu = (f1 > f0) ? (c1 - c0) / (f1 - f0) : "nan"; print ms, cpu, rss }' "$out"
}

data() { mktemp -d -p "$work"; }
for p in $(seq "$pairs"); do
  # Alternate which goes first, so a drift in the machine's load falls on both alike.
  for who in $( ((p % 2)) && echo "game bare" || echo "bare game"); do
    if [ "$who" = game ]; then
      run "menu-game-$p" "$game" --skip-first-run --frames "$menu_frames" --data-dir "$(data)" >> "$work/menu.game"
    else
      run "menu-bare-$p" "$bare" --quads "$work/quads.tsv" --assets "$assets" --music "$music" --fps "$fps" --frames "$menu_frames" >> "$work/menu.bare"
    fi
  done
  if [ "$match_frames" -gt 0 ]; then
    for who in $( ((p % 2)) && echo "bare game" || echo "game bare"); do
      if [ "$who" = game ]; then
        run "match-game-$p" "$game" --autoplay --seed 1 --frames "$match_frames" --data-dir "$(data)" >> "$work/match.game"
      else
        run "match-bare-$p" "$bare" --quads "$work/quads.tsv" --assets "$assets" --music "$music" --fps "$fps" --frames "$match_frames" >> "$work/match.bare"
      fi
    done
  fi
  echo "pair $p: menu game $(sed -n "${p}p" "$work/menu.game") bare $(sed -n "${p}p" "$work/menu.bare")" \
    "$( [ "$match_frames" -gt 0 ] && echo "| match RSS game $(sed -n "${p}p" "$work/match.game" | cut -d' ' -f3) bare $(sed -n "${p}p" "$work/match.bare" | cut -d' ' -f3)")" >&2
done

# "median lowest highest" of one column of numbers.
stats() { sort -g | awk '{a[NR] = $1} END {m = (NR % 2) ? a[(NR+1)/2] : (a[NR/2] + a[NR/2+1]) / 2; print m, a[1], a[NR]}'; }
col() { awk -v c="$2" '{print $c}' "$1"; }
ratio() { paste -d' ' "$1" "$2" | awk -v c="$3" -v n="$(head -1 "$1" | wc -w)" '{print $c / $(c + n)}'; }
row() {
  local label=$1 unit=$2 scale=$3 g=$4 b=$5 c=$6
  read -r gm gl gh < <(col "$g" "$c" | stats)
  read -r bm bl bh < <(col "$b" "$c" | stats)
  read -r rm rl rh < <(ratio "$g" "$b" "$c" | stats)
  awk -v l="$label" -v u="$unit" -v s="$scale" -v gm="$gm" -v gl="$gl" -v gh="$gh" -v bm="$bm" -v bl="$bl" -v bh="$bh" \
    -v rm="$rm" -v rl="$rl" -v rh="$rh" 'BEGIN {
    printf "%-26s %9.1f (%.1f-%.1f)   %9.1f (%.1f-%.1f)   %5.2fx (%.2f-%.2f)\n", l " " u, gm / s, gl / s, gh / s, bm / s, bl / s, bh / s, rm, rl, rh }'
}
echo "$pairs interleaved pairs, sound on (OpenAL-soft null device); median (lowest-highest)"
echo "                                game                    bare                  game / bare"
row "time to menu" ms 1 "$work/menu.game" "$work/menu.bare" 1
row "menu CPU per frame" ms 1 "$work/menu.game" "$work/menu.bare" 2
row "menu peak RSS" MB 1024 "$work/menu.game" "$work/menu.bare" 3
[ "$match_frames" -gt 0 ] && row "$match_frames-frame peak RSS" MB 1024 "$work/match.game" "$work/match.bare" 3
exit 0
