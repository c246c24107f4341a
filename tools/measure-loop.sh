#!/usr/bin/env bash
# Measures the frame loop of the real window on a virtual screen, the whole process as the
# system sees it: CPU from /proc/PID/stat (user + system time) over a sampling window, the time
# to the interactive title from lantern.log, and the longest frame of a save from the frame
# timings that LANTERN_FRAME_TIMES asks for.
#
#   tools/measure-loop.sh [--runs N] [--seconds S] [SCENARIO...]
#
# Scenarios (all when none is given):
#   startup      milliseconds from the process start to the first shown frame that takes taps,
#                with the data directory of an earlier start (its glyph atlas cache)
#   startup-cold the same with a new data directory each time
#   title-idle   CPU on the title menu, nothing touched
#   line-idle    CPU on a line that has finished typing and waits for the reader
#   line-held    CPU with the left button held down on a waiting line
#   reading      CPU while reading: a click every 2 s
#   auto         CPU while auto-forward (A) reads on by itself
#   save         the longest frame of each of three saves into slot 1 (work, and work + show),
#                beside the longest of the record screen's own frames (opening it) before the tap
#
# Needs Xvfb and xdotool. Measures the game as a reader gets it, published here first for this
# machine (Release, its code compiled ahead as in a package; a plain Release build leaves the JIT
# to compile the start, about 35 ms more to the title). Figures are medians over the runs.
# LANTERN_GAME names another build to measure instead, LANTERN_ARGS adds to its command line (for
# example --content DIR, to compare two builds on one story).
set -euo pipefail
cd "$(dirname "$0")/.."

runs=3
seconds=12
while [ $# -gt 0 ]; do
  case "$1" in
    --runs) runs=$2; shift 2 ;;
    --seconds) seconds=$2; shift 2 ;;
    *) break ;;
  esac
done
scenarios=("$@")
[ ${#scenarios[@]} -gt 0 ] || scenarios=(startup startup-cold title-idle line-idle line-held reading auto save)

for tool in Xvfb xdotool; do
  command -v "$tool" >/dev/null || { echo "measure-loop: $tool is missing (apt-get install xvfb xdotool)" >&2; exit 2; }
done

ticks=$(getconf CLK_TCK)
work=$(mktemp -d -t lantern-measure.XXXXXX)
trap 'rm -rf "$work"' EXIT
game=${LANTERN_GAME:-}
if [ -z "$game" ]; then
  dotnet publish src/Lantern.Desktop -c Release -r "linux-$(uname -m | sed 's/x86_64/x64/; s/aarch64/arm64/')" -o "$work/game" -v q -nologo >/dev/null
  game=$work/game/Lantern.Desktop
fi
disp=""
for n in $(seq 300 399); do [ -e "/tmp/.X$n-lock" ] || { disp=":$n"; break; }; done
[ -n "$disp" ] || { echo "measure-loop: no free display number" >&2; exit 2; }
Xvfb "$disp" -screen 0 1280x720x24 -nolisten tcp >/dev/null 2>&1 &
xvfb=$!
export DISPLAY=$disp
pid=""
stop_game() {
  if [ -n "$pid" ]; then kill "$pid" 2>/dev/null || true; wait "$pid" 2>/dev/null || true; pid=""; fi
}
cleanup() { stop_game; kill "$xvfb" 2>/dev/null || true; wait "$xvfb" 2>/dev/null || true; rm -rf "$work"; }
trap cleanup EXIT
sleep 1

# layout point (origin at the centre, y up) to a pixel of the 1280 x 720 screen
px() { echo $((640 + $1)) $((360 - $2)); }
click() { xdotool mousemove $(px "$1" "$2") mousedown 1; sleep 0.1; xdotool mouseup 1; }
key() { xdotool keydown "$1"; sleep 0.08; xdotool keyup "$1"; }

start_game() {
  local data=${1:-"$work/data-$RANDOM$RANDOM"}
  rm -f "$data/lantern.log"
  # shellcheck disable=SC2086
  LANTERN_FRAME_TIMES="$work/frames.txt" "$game" --data "$data" ${LANTERN_ARGS:-} >"$work/out.txt" 2>&1 &
  pid=$!
  log="$data/lantern.log"
  for _ in $(seq 1 200); do
    grep -q "ready for the reader" "$log" 2>/dev/null && return 0
    sleep 0.05
  done
  echo "measure-loop: the game did not become ready" >&2
  cat "$work/out.txt" >&2
  return 1
}

cpu_ticks() { awk '{ print $14 + $15 }' "/proc/$pid/stat"; }

# percent of one core over the next S seconds
sample_cpu() {
  local s=$1 t0 t1 w0 w1
  t0=$(cpu_ticks); w0=$(date +%s.%N)
  sleep "$s"
  t1=$(cpu_ticks); w1=$(date +%s.%N)
  echo "$t0 $t1 $w0 $w1 $ticks" | awk '{ printf "%.2f", ($2 - $1) / $5 / ($4 - $3) * 100 }'
}

median() { sort -g | awk '{ a[NR] = $1 } END { if (NR == 0) print "-"; else if (NR % 2) print a[(NR + 1) / 2]; else printf "%.2f", (a[NR / 2] + a[NR / 2 + 1]) / 2 }'; }

to_waiting_line() {
  sleep 1
  click 380 95          # 開始故事
  sleep 5               # the first line types out and waits
}

measure() {
  case "$1" in
    startup)
      if [ ! -d "$work/warm" ]; then start_game "$work/warm"; sleep 1; stop_game; fi
      start_game "$work/warm"
      grep "ready for the reader" "$log" | tail -1 | sed -E 's/.* ([0-9]+) ms after.*/\1/'
      ;;
    startup-cold)
      start_game
      grep "ready for the reader" "$log" | tail -1 | sed -E 's/.* ([0-9]+) ms after.*/\1/'
      ;;
    title-idle)
      start_game; sleep 3
      sample_cpu "$seconds"
      ;;
    line-idle)
      start_game; to_waiting_line
      sample_cpu "$seconds"
      ;;
    line-held)
      start_game; to_waiting_line
      # the press goes on to the next line; it has typed out when the sampling starts
      xdotool mousemove $(px 0 0) mousedown 1
      sleep 4
      sample_cpu "$seconds"
      xdotool mouseup 1
      ;;
    reading)
      start_game; to_waiting_line
      (for _ in $(seq 1 $((seconds / 2 + 1))); do click 0 0; sleep 1.9; done) &
      local clicker=$!
      sample_cpu "$seconds"
      wait "$clicker"
      ;;
    auto)
      start_game; to_waiting_line
      key a
      sample_cpu "$seconds"
      ;;
    save)
      start_game; to_waiting_line
      local longest=()
      for round in 1 2 3; do
        key Escape; sleep 1
        click 0 175           # 存檔
        sleep 2
        local mark
        mark=$(date +%s%3N)
        click -362 125        # the first slot
        sleep 2
        # the save's frames beside those of the record screen just before the tap, which show
        # what the renderer itself costs here
        longest+=("$(awk -v m="$mark" '
          $1 >= m - 3000 && $1 < m { bw = $2 > bw ? $2 : bw; bt = $2 + $3 > bt ? $2 + $3 : bt }
          $1 >= m { w = $2 > w ? $2 : w; t = $2 + $3 > t ? $2 + $3 : t }
          END { printf "%.1f/%.1f(screen %.1f/%.1f)", w, t, bw, bt }' "$work/frames.txt")")
        key Escape; sleep 1     # the record screen closes (the menu closed when it opened)
      done
      echo "${longest[*]}"
      ;;
    *) echo "measure-loop: unknown scenario '$1'" >&2; return 2 ;;
  esac
}

for scenario in "${scenarios[@]}"; do
  values=()
  for _ in $(seq 1 "$runs"); do
    # each run is a subshell whose output is its figure: the game it started is stopped there,
    # or it would read on (auto-forward) beside the runs that follow
    values+=("$(measure "$scenario"; status=$?; stop_game; exit $status)")
  done
  case "$scenario" in
    startup*) echo "$scenario: median $(printf '%s\n' "${values[@]}" | median) ms (runs: ${values[*]})" ;;
    save) echo "$scenario: longest frame of saves 1, 2, 3 in ms, work/work+show (the record screen before the tap), one run a line:"; printf '  %s\n' "${values[@]}" ;;
    *) echo "$scenario: median $(printf '%s\n' "${values[@]}" | median) % of a core over ${seconds} s (runs: ${values[*]})" ;;
  esac
done
