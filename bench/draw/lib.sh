# Shared by the draw benchmark's scripts: building a Release app and running one level in the real window.
# Sourced, not run.

# build_app DIR: builds DIR's app in Release and prints the path of its Curbside.dll.
build_app() {
  dotnet build -c Release "$1/src/App" -v quiet -nologo >/dev/null
  ls "$1"/src/App/bin/Release/*/Curbside.dll | head -1
}

# build_rev REPO REV WORK: the app as it stands at REV (e.g. main), built from a copy in WORK; prints its dll.
build_rev() {
  mkdir -p "$3"
  git -C "$1" archive "$2" | tar -x -C "$3"
  build_app "$3"
}

loadavg() { cut -d' ' -f1-3 /proc/loadavg; }

# run_level DLL LEVEL SECONDS WORK: the level with buses driving and passengers boarding (the preview's "drive":
# a free bus tapped every second) for SECONDS in a 540x960 window, under Xvfb when there is no display. Prints
# the window's two exit lines ("Window drew ..." and "Frames: ..."), or "failed: ..." with the log's tail.
run_level() {
  local dll=$1 level=$2 seconds=$3 data
  data="$(mktemp -d "$4/run.XXXXXX")"
  printf '{"DayStart":{"s":"%s"},"OpenDaily0":{"i":1},"Login0":{"i":1},"Tutorial":{"i":2}}' "$(date -u +%F)" > "$data/prefs.json"
  printf '{"personalised":false}\n' > "$data/consent.json"
  local cmd=(dotnet "$dll" --data-dir "$data" --level "$level" --quick-load --preview drive
             --shot "$data/last.png" --after "$seconds")
  if [ -z "${DISPLAY:-}" ]; then cmd=(xvfb-run -a -s "-screen 0 1920x1080x24" "${cmd[@]}"); fi
  if (cd "$(dirname "$dll")" && "${cmd[@]}") > "$data/run.log" 2>&1; then
    grep -o 'Window drew.*' "$data/run.log" | sed 's/^Window drew //'
    grep -o 'Frames: .*' "$data/run.log" | sed 's/^Frames: //'
  else
    echo "failed: $(tail -3 "$data/run.log" | tr '\n' ' ')"
  fi
  rm -rf "$data"
}

# field LINE NAME: a figure from a "Frames:" line (triangles, calls, sim, scene, ui, swap, all, fps, lowest, p95,
# over, gap; p99 the work's 99th percentile, idle the frames over 12.5 ms, cpu a "processor N ms" figure).
field() {
  local re
  case $2 in
    triangles) re='([0-9]+) triangles' ;;
    calls) re='([0-9]+) draw calls' ;;
    sim) re='simulation ([0-9]+[.][0-9]+)' ;;
    scene) re='scene ([0-9]+[.][0-9]+)' ;;
    ui) re='ui ([0-9]+[.][0-9]+)' ;;
    swap) re='swap ([0-9]+[.][0-9]+)' ;;
    all) re='all ([0-9]+[.][0-9]+)' ;;
    fps) re='frames a second ([0-9.]+)' ;;
    lowest) re='lowest ([0-9]+)' ;;
    p95) re='95th percentile ([0-9]+[.][0-9]+)' ;;
    over) re='([0-9]+) over [0-9.]+ ms' ;;
    gap) re='longest gap ([0-9]+)' ;;
    p99) re='99th percentile ([0-9]+[.][0-9]+) ms, [0-9]+ over' ;;
    idle) re='([0-9]+) over 12[.]5 ms' ;;
    cpu) re='processor ([0-9]+[.][0-9]+) ms' ;;
  esac
  [[ $1 =~ $re ]] && echo "${BASH_REMATCH[1]}" || echo "-"
}

# median NUMBERS...: the median ("-" ignored); a whole number stays whole (a count of frames).
median() {
  printf '%s\n' "$@" | { grep -v '^-$' || true; } | sort -g | awk '{a[NR]=$1} END {if (NR==0) print "-"; else if (NR%2) print a[(NR+1)/2]; else { m = (a[NR/2]+a[NR/2+1])/2; if (m == int(m)) print m; else printf "%.2f\n", m } }'
}
