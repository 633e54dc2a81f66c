# Shared by the processor benchmark's scripts: building the app, an Xvfb of our own, one measured run.
# Sourced, not run.

cpu_xvfb=""
cpu_wm=""
cpu_cleanup() {
  [ -n "$cpu_wm" ] && kill "$cpu_wm" 2>/dev/null
  [ -n "$cpu_xvfb" ] && kill "$cpu_xvfb" 2>/dev/null
  true
}

cpu_loadavg() { cut -d' ' -f1-3 /proc/loadavg; }

# cpu_build DIR: builds DIR's app in Release and prints the path of its Curbside.dll.
cpu_build() {
  dotnet build -c Release "$1/src/App" -v quiet -nologo >/dev/null
  ls "$1"/src/App/bin/Release/*/Curbside.dll | head -1
}

# cpu_display WORK: starts an Xvfb (and openbox, when installed, so a window can be minimised) unless DISPLAY is set.
cpu_display() {
  [ -n "${DISPLAY:-}" ] && return 0
  exec 3>"$1/display"
  Xvfb -displayfd 3 -screen 0 1920x1080x24 -nolisten tcp >"$1/xvfb.log" 2>&1 &
  cpu_xvfb=$!
  for _ in $(seq 50); do [ -s "$1/display" ] && break; sleep 0.1; done
  export DISPLAY=":$(head -1 "$1/display")"
  if command -v openbox >/dev/null; then
    openbox >"$1/wm.log" 2>&1 &
    cpu_wm=$!
    sleep 0.5
  fi
}

# Processor ticks (user + system) of /proc/.../stat at $1; the command name may hold spaces, so read past its ")".
cpu_ticks() { sed 's/.*) //' "$1" | awk '{ print $12 + $13 }'; }

# cpu_recording APP WORK LEVEL SEED: a won play of LEVEL recorded by the bot with APP (a recording replays only
# in the build that made it); prints its file.
cpu_recording() {
  local dir
  dir="$2/rec-$(echo "$1" | md5sum | cut -c1-8)-$3-$4"
  if [ ! -d "$dir" ]; then
    mkdir -p "$dir"
    (cd "$(dirname "$1")" && dotnet "$1" autoplay --levels "$3" --first-seed "$4" --seeds 1 --jobs 1 \
      --record-dir "$dir" --record-all) >"$dir/autoplay.log" 2>&1
  fi
  ls "$dir"/*-won.json | head -1
}

# Seconds of play in a recording.
cpu_play_seconds() { grep -o '"frames": [0-9]*' "$1" | head -1 | awk '{ printf "%d\n", $2 / 60 + 1 }'; }

# cpu_measure APP SCREEN WORK: one run of SCREEN; prints one line of figures (or "failed: ...").
cpu_measure() {
  local app=$1 screen=$2 work=$3
  local warm="${WARM:-8}" seconds="${SECONDS_RUN:-30}" data
  local until=$((warm + seconds + 3))
  data="$(mktemp -d "$work/run.XXXXXX")"
  printf '{"DayStart":{"s":"%s"},"OpenDaily0":{"i":1},"Login0":{"i":1},"Tutorial":{"i":2}}' "$(date -u +%F)" > "$data/prefs.json"
  printf '{"personalised":false}\n' > "$data/consent.json"
  local cmd
  case $screen in
    play) cmd=(replay "$(cpu_recording "$app" "$work" 75 3)" --window --shot "$data/last.png" --at "$until") ;;
    complete)
      # The won play to its end, then its level-complete screen over the board for the measured stretch.
      local rec
      rec="$(cpu_recording "$app" "$work" 6 1)"
      warm=$((warm + $(cpu_play_seconds "$rec")))
      until=$((warm + seconds + 3))
      cmd=(replay "$rec" --window --shot "$data/last.png" --at "$until") ;;
    # Without advertising: the banner's refreshes would move, and a won level's interstitial come up.
    settings) cmd=(--data-dir "$data" --level 6 --quick-load --preview settings --shot "$data/last.png" --after "$until")
      export CURBSIDE_Ads__Enabled=false ;;
    ad) cmd=(--data-dir "$data" --level 75 --quick-load --preview complete --shot "$data/last.png" --after "$until") ;;
    minimised) cmd=(--data-dir "$data" --level 75 --quick-load --shot "$data/last.png" --after "$until") ;;
    *) echo "failed: no screen \"$screen\" (play, complete, settings, ad, minimised)"; return 0 ;;
  esac
  (cd "$(dirname "$app")" && exec dotnet "$app" "${cmd[@]}") >"$data/run.log" 2>&1 &
  unset CURBSIDE_Ads__Enabled
  local pid=$! hz win=""
  hz="$(getconf CLK_TCK)"
  if [ "$screen" = minimised ]; then
    sleep $((warm - 2))
    [ -n "$cpu_wm" ] && win="$(timeout 5 xdotool search --sync --onlyvisible --pid "$pid" 2>/dev/null | head -1)"
    if [ -z "$win" ] || ! xdotool windowminimize "$win" >/dev/null 2>&1; then
      kill "$pid" 2>/dev/null; wait "$pid" 2>/dev/null
      echo "failed: the window could not be minimised (openbox and xdotool are needed on the benchmark's own Xvfb)"
      rm -rf "$data"; return 0
    fi
    sleep 2
  else
    sleep "$warm"
  fi
  local p0 m0 t0 p1 m1 t1
  p0="$(cpu_ticks "/proc/$pid/stat")"; m0="$(cpu_ticks "/proc/$pid/task/$pid/stat")"; t0="$(date +%s.%N)"
  sleep "$seconds"
  p1="$(cpu_ticks "/proc/$pid/stat")"; m1="$(cpu_ticks "/proc/$pid/task/$pid/stat")"; t1="$(date +%s.%N)"
  # Back on screen, so a build whose loop stops while minimised reaches its picture and ends.
  if [ "$screen" = minimised ]; then xdotool windowmap "$win" windowactivate "$win" >/dev/null 2>&1 || true; fi
  # A run that never ends (a hung window) is stopped well after its time.
  # (Its output goes nowhere: holding this function's output open would keep its caller waiting.)
  (sleep $((until + 60)); kill "$pid" 2>/dev/null) >/dev/null 2>&1 &
  local watchdog=$!
  local ok=1
  wait "$pid" || ok=0
  kill "$watchdog" 2>/dev/null; wait "$watchdog" 2>/dev/null || true
  if [ $ok = 0 ]; then
    echo "failed: $(tail -3 "$data/run.log" | tr '\n' ' ')"; rm -rf "$data"; return 0
  fi
  if [ "$screen" = minimised ] && ! grep -q 'window is minimised' "$data/run.log"; then
    echo -n "(the game did not say it was minimised: a build from before it did?) "
  fi
  local frames drew
  drew="$(grep -o 'Window drew [0-9]* frames in [0-9.]* s ([0-9.]* per second' "$data/run.log" | sed 's/.*(//; s/ per second//')"
  frames="$(grep -o 'Frames: .*' "$data/run.log" || true)"
  local alloc
  alloc="$(grep -o 'Allocated: .*' "$data/run.log" | sed 's/Allocated: //; s/ over the last 512 frames//; s/[.]$//' || true)"
  awk -v p="$((p1 - p0))" -v m="$((m1 - m0))" -v t0="$t0" -v t1="$t1" -v hz="$hz" -v fps="$drew" -v f="$frames" -v al="$alloc" 'BEGIN {
    s = t1 - t0
    fi = f; sub(/.*frame interval 99th percentile /, "", fi); sub(/ ms.*/, "", fi)
    w = f; sub(/.*95th percentile [0-9.]+ ms, 99th percentile /, "", w); sub(/ ms.*/, "", w)
    a = f; sub(/.*, all /, "", a); sub(/;.*/, "", a)
    sec = f; sub(/.*frames a second /, "", sec); sub(/ s\),.*/, " s)", sec)
    printf "main thread %.1f %%, process %.1f %% of a core over %.1f s; window %s fps, each second %s, frame interval p99 %s ms, work median %s ms, p99 %s ms; allocated: %s\n",
      100 * m / hz / s, 100 * p / hz / s, s, fps, sec, fi, a, w, al
  }'
  rm -rf "$data"
}

# cpu_field LINE main|process: the main thread's or the process's share from a cpu_measure line.
cpu_field() {
  case $2 in
    main) [[ $1 =~ main\ thread\ ([0-9.]+) ]] && echo "${BASH_REMATCH[1]}" || echo "-" ;;
    process) [[ $1 =~ process\ ([0-9.]+) ]] && echo "${BASH_REMATCH[1]}" || echo "-" ;;
  esac
}

# cpu_median NUMBERS...: the median ("-" ignored).
cpu_median() {
  printf '%s\n' "$@" | { grep -v '^-$' || true; } | sort -g | awk '{a[NR]=$1} END {if (NR==0) print "-"; else if (NR%2) print a[(NR+1)/2]; else printf "%.1f\n", (a[NR/2]+a[NR/2+1])/2}'
}
