#!/usr/bin/env bash
# The speed figures of the headless game, the validator and the window, side by side for one or
# more source trees (each built in Release: the executable, and the bench for the warm figures),
# in alternating rounds so that a busy machine weighs on all of them alike:
#
#   bench/figures.sh [-r ROUNDS] [-p] NAME=TREE [NAME=TREE ...]
#
# e.g. bench/figures.sh before=/tmp/old-tree after=. (build both first: dotnet build
# src/Morphrun.Desktop -c Release; dotnet build bench/Morphrun.Bench -c Release). The window
# figures need Xvfb (see .ci/smoke). Every run has a throwaway data folder.
# A NAME=TREE:published pair runs that tree's published Linux build (native code; make it with
# dotnet publish src/Morphrun.Desktop -c Release -r linux-x64) instead of its Release build; the
# bench's warm figures, which run in the bench's own process, are the Release build's all the same.
set -euo pipefail
rounds=3
if [ "${1:-}" = "-r" ]; then rounds=$2; shift 2; fi
[ $# -ge 1 ] || { sed -n '2,15p' "$0"; exit 2; }
names=(); trees=()
kinds=()
for a in "$@"; do
  t=${a#*=}; k=release
  case "$t" in *:published) t=${t%:published}; k=published ;; esac
  names+=("${a%%=*}"); trees+=("$(cd "$t" && pwd)"); kinds+=("$k")
done
data=$(mktemp -d)
trap 'rm -rf "$data"' EXIT
exe() { # NAME's executable: its tree's Release build, or its published one for a NAME=TREE:published pair
  local i
  for i in "${!names[@]}"; do
    [ "${names[$i]}" = "$1" ] || continue
    if [ "${kinds[$i]}" = published ]; then echo "${trees[$i]}/src/Morphrun.Desktop/bin/Release/net10.0/linux-x64/publish/Morphrun"
    else echo "${trees[$i]}/src/Morphrun.Desktop/bin/Release/net10.0/Morphrun"; fi
    return
  done
}
bench() { echo "$1/bench/Morphrun.Bench/bin/Release/net10.0/Morphrun.Bench.dll"; }
now() { date +%s.%N; }

each() { # title, then a function run as: fn NAME TREE
  local title=$1 fn=$2
  echo "== $title"
  for r in $(seq 1 "$rounds"); do
    for i in "${!names[@]}"; do
      rm -rf "$data/d"
      printf '  %-10s %s\n' "${names[$i]}" "$("$fn" "${names[$i]}" "${trees[$i]}")"
    done
  done
}

first_frame() { "$(exe "$1")" --headless --frames 1 --stats --data-dir "$data/d" $extra 2>&1 | grep -o 'launch to first frame [0-9]* ms'; }

fresh() { # one level, headless, in a fresh process: game seconds over wall seconds
  local s e out
  s=$(now)
  out=$("$(exe "$1")" --headless --autoplay --level "$row" --data-dir "$data/d" 2>&1 | grep 'autoplay:')
  e=$(now)
  local g; g=$(grep -o 'after [0-9.]* s' <<< "$out" | grep -o '[0-9.]*')
  awk -v g="$g" -v w="$(echo "$e - $s" | bc -l)" 'BEGIN { printf "row %s: %.1f game s in %.3f s: %.0fx real time\n", ENVIRON["row"], g, w, g / w }'
}

warm() { # the good bot plays the row 8 times in one process; the last 3 plays
  dotnet "$(bench "$2")" --bot "$row" 8 | tail -3 | awk '{ printf "%s ", $(NF-3) } END { print "x real time" }'
}

rows_one_process() { # every row's three runs, twice, in one process; the second pass
  dotnet "$(bench "$2")" --bot-rows 2 | tail -1
}

fan_out() {
  local t="$data/time"
  /usr/bin/time -o "$t" -f '%e %U %S' "$(exe "$1")" --validate > "$data/out" 2>&1 || true
  echo "$(tail -2 "$data/out" | head -1 | grep -o 'in [0-9.]* s of wall time by [0-9]* processes'); wall, user, sys: $(cat "$t")"
}

window() { # level 1 at 1080x1920 for 600 frames: launch to the first frame and to the scene drawn, the game's peak resident memory
  local t="$data/time"
  LIBGL_ALWAYS_SOFTWARE=1 xvfb-run -a -s "-screen 0 1280x1024x24" /usr/bin/time -o "$t" -f '%M' \
    "$(exe "$1")" --data-dir "$data/d" --size 1080x1920 --level 1 --frames 600 --stats > "$data/out" 2>&1 || true
  echo "$(grep -o 'launch to first frame [0-9]* ms' "$data/out"); $(grep -o 'launch to the scene drawn [0-9]* ms' "$data/out" || echo 'no scene-drawn figure'); peak resident $(( $(tail -1 "$t") / 1024 )) MB"
}

extra=""; each "headless, launch to first frame (--headless --frames 1 --stats)" first_frame
extra="--autoplay --level 1"; each "headless bot, launch to first frame (--headless --autoplay --level 1 --frames 1 --stats)" first_frame
for row in 1 15 30; do export row; each "one level in a fresh process (--headless --autoplay --level $row)" fresh; done
if [ -f "$(bench "${trees[0]}")" ]; then
  row=30; export row; each "warm in-process play (bench -- --bot 30 8, last 3 plays)" warm
  each "every row in one warm process (bench -- --bot-rows 2, second pass)" rows_one_process
fi
each "validator fan-out over all rows (--validate)" fan_out
if command -v xvfb-run > /dev/null; then each "window (level 1, 1080x1920, --stats)" window; fi
