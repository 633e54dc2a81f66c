# Shared by the big-board benchmark's scripts: the boards, a bot play of each, one measured replay in the window.
# Sourced, not run. Building, the load, a figure of a "Frames:" line and medians are the draw benchmark's.

source "$(dirname "${BASH_SOURCE[0]}")/../draw/lib.sh"

# lim_boards REPO DLL WORK: the boards as full as the level check allows (DIR/lot, DIR/garages), made by REPO's
# bench tool and checked by DLL's `levels check`; prints their folder.
lim_boards() {
  local dir="$3/boards"
  if [ ! -d "$dir" ]; then
    dotnet run -c Release --project "$1/bench/Curbside.Bench" -- limit-levels "$dir" >&2
    for b in lot garages; do
      (cd "$(dirname "$2")" && dotnet "$2" levels check --file "$dir/$b/085.json") >&2 || { echo "the $b board does not pass the level check" >&2; return 1; }
    done
  fi
  echo "$dir"
}

# The saved level the boards are played at: with one file in the folder every number plays it, and 44 is past
# the enlarged bodies of the first positions.
lim_level=44

# lim_recording DLL WORK BOARDS BOARD SEED: the bot's play of BOARD recorded by DLL (a recording replays only in
# the build that made it), kept per build; prints its file.
lim_recording() {
  local dir
  dir="$2/rec-$(echo "$1" | md5sum | cut -c1-8)-$4-$5"
  if [ ! -d "$dir" ]; then
    mkdir -p "$dir"
    (cd "$(dirname "$1")" && dotnet "$1" autoplay --levels "$lim_level" --first-seed "$5" --seeds 1 --jobs 1 \
      --level-dir "$3/$4" --record-dir "$dir" --record-all) >"$dir/autoplay.log" 2>&1
  fi
  ls "$dir"/level-*.json | head -1
}

# The taps of a recording, one "frame x y" a line: two builds that play the same game record the same.
lim_taps() { python3 -c 'import json,sys; [print(t["frame"], round(t["x"], 2), round(t["y"], 2)) for t in json.load(open(sys.argv[1]))["taps"] if t["down"]]' "$1"; }

# lim_measure DLL REC WORK: the recording replayed in a 540x960 window (under Xvfb when there is no display) up to
# AT seconds of play (default 40: the window's summary keeps the last 2048 frames, so it covers 6-40 s); prints
# the window's "Frames: ..." line with the whole process's processor time per frame drawn in front (user and
# system, start-up included; llvmpipe's rasterising threads are most of it), or "failed: ...".
lim_measure() {
  local dll=$1 rec=$2 data at="${AT:-40}"
  data="$(mktemp -d "$3/run.XXXXXX")"
  local cmd=(/usr/bin/time -f "%U %S" -o "$data/time.txt" dotnet "$dll" replay "$rec" --window --shot "$data/last.png" --at "$at")
  if [ -z "${DISPLAY:-}" ]; then cmd=(xvfb-run -a -s "-screen 0 1920x1080x24" "${cmd[@]}"); fi
  if (cd "$(dirname "$dll")" && "${cmd[@]}") > "$data/run.log" 2>&1 && grep -q 'Frames: ' "$data/run.log"; then
    local drew
    drew="$(grep -o 'Window drew [0-9]* frames' "$data/run.log" | grep -o '[0-9]*')"
    echo "processor $(awk -v n="$drew" '{ printf "%.2f", ($1 + $2) * 1000 / n }' "$data/time.txt") ms a frame drawn; $(grep -o 'Frames: .*' "$data/run.log" | sed 's/^Frames: //')"
  else
    echo "failed: $(tail -3 "$data/run.log" | tr '\n' ' ')"
  fi
  [ -n "${KEEP_SHOTS:-}" ] && cp "$data/last.png" "$KEEP_SHOTS"
  rm -rf "$data"
}
