#!/usr/bin/env bash
# Measures the frame loop of the real window on a virtual screen, the whole process as the
# system sees it: CPU from /proc/PID/stat (user + system time) over a sampling window, the time
# to the interactive title from lantern.log, and the longest frame of a save from the frame
# timings that LANTERN_FRAME_TIMES asks for.
#
#   tools/measure-loop.sh [--runs N] [--seconds S] [--against REV] [SCENARIO...]
#
# --against REV publishes that revision of the repository too (git worktree in a temporary
# folder) and runs each scenario on both builds in turns, printing the baseline's figure under
# this build's, so a regression shows in one command: tools/measure-loop.sh --against main reading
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
#   save         three saves into the first slot (the first into the empty slot, two over it,
#                answering the question): the milliseconds from the tap to the first and the last
#                change of the slot's card and the gem counter on the screen (tools/measure/
#                pixel-watch.cs reads them from the X server), and the save's longest frame; each
#                save is checked to be one: the slot file written again and the gems gone down
#
# Needs Xvfb and xdotool (and the .NET SDK for the save's checks). Measures the game as a reader gets it, published here first for this
# machine (Release, its code compiled ahead as in a package; a plain Release build leaves the JIT
# to compile the start, about 35 ms more to the title). Figures are medians over the runs.
# LANTERN_GAME names another build to measure instead, LANTERN_ARGS adds to its command line (for
# example --content DIR, to compare two builds on one story).
set -euo pipefail
cd "$(dirname "$0")/.."

runs=3
seconds=12
against=""
while [ $# -gt 0 ]; do
  case "$1" in
    --runs) runs=$2; shift 2 ;;
    --seconds) seconds=$2; shift 2 ;;
    --against) against=$2; shift 2 ;;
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
builds=("$game")
if [ -n "$against" ]; then
  git worktree add -q --detach "$work/baseline-src" "$against"
  dotnet publish "$work/baseline-src/src/Lantern.Desktop" -c Release -r "linux-$(uname -m | sed 's/x86_64/x64/; s/aarch64/arm64/')" -o "$work/baseline" -v q -nologo >/dev/null
  git worktree remove --force "$work/baseline-src"
  builds+=("$work/baseline/Lantern.Desktop")
fi
if [[ " ${scenarios[*]} " == *" save "* ]]; then
  dotnet build src/Lantern.StoryKit -c Release -o "$work/storykit" -v q -nologo >/dev/null
  storykit=$work/storykit/storykit.dll
  dotnet build tools/measure/pixel-watch.cs -c Release -o "$work/pixel-watch" -v q -nologo >/dev/null
  pixel_watch=$work/pixel-watch/pixel-watch.dll
fi
# the server picks a free display itself and says which; a number guessed from lock files can
# belong to another server on a shared machine
Xvfb -displayfd 3 -screen 0 1280x720x24 -nolisten tcp 3>"$work/display" >/dev/null 2>&1 &
xvfb=$!
disp=""
for _ in $(seq 1 100); do
  disp=$(tr -dc 0-9 <"$work/display")
  [ -n "$disp" ] && break
  kill -0 "$xvfb" 2>/dev/null || { echo "measure-loop: Xvfb did not start" >&2; exit 2; }
  sleep 0.1
done
[ -n "$disp" ] || { echo "measure-loop: Xvfb named no display" >&2; kill "$xvfb"; exit 2; }
export DISPLAY=:$disp
pid=""
stop_game() {
  if [ -n "$pid" ]; then kill "$pid" 2>/dev/null || true; wait "$pid" 2>/dev/null || true; pid=""; fi
}
cleanup() { stop_game; kill "$xvfb" 2>/dev/null || true; wait "$xvfb" 2>/dev/null || true; rm -rf "$work"; }
trap cleanup EXIT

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

# the gem balance in the data folder's settings file, through storykit's save-decode
gems() { dotnet "$storykit" save-decode "$1/Settings.json" | sed -nE 's/.*"GemCount": *([0-9]+).*/\1/p'; }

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
      local data slots results=() round
      data=$(dirname "$log")
      slots="$data/Resources/SaveFiles"
      for round in 1 2 3; do
        key Escape; sleep 1
        click 0 175           # 存檔
        sleep 2
        local gems_before stamp_before watch mark
        gems_before=$(gems "$slots")
        stamp_before=$(stat -c %Y.%y "$slots/0.json" 2>/dev/null || echo none)
        # the slot's card and the gem counter, watched on the screen from before the tap
        watch="$work/watch-$round.txt"
        dotnet "$pixel_watch" 3 124,125,508,150 1000,20,210,44 >"$watch" &
        local watcher=$!
        until [ -s "$watch" ]; do sleep 0.02; done
        # buttons act when let go: the pointer is there and pressed first, so that neither its
        # hover light nor the press is counted, and the time runs from the release
        if [ "$round" -gt 1 ]; then
          click -362 125; sleep 1                       # filled: the question comes first
          xdotool mousemove $(px -133 -95)              # 確定 (the dialog is drawn at 1.4 times)
        else
          xdotool mousemove $(px -362 125)              # the first slot, empty: it saves at once
        fi
        sleep 0.3; xdotool mousedown 1; sleep 0.3
        mark=$(date +%s%3N); xdotool mouseup 1
        wait "$watcher"
        # a save is a save: the slot file was written again and the price was charged
        local gems_after stamp_after
        gems_after=$(gems "$slots")
        stamp_after=$(stat -c %Y.%y "$slots/0.json" 2>/dev/null || echo none)
        if [ -z "$gems_after" ] || [ -z "$gems_before" ] || [ "$stamp_after" = "$stamp_before" ] || [ "$gems_after" -ge "$gems_before" ]; then
          echo "measure-loop: save $round did not happen (gems $gems_before -> $gems_after, slot file $stamp_before -> $stamp_after)" >&2
          return 1
        fi
        # first and last change the reader sees after the tap, and the game's longest frame
        results+=("$(awk -v m="$mark" '$1 > m { if (!f) f = $1 - m; l = $1 - m } END { printf "%d/%d", f, l }' "$watch")")
        results[-1]+=" $(awk -v m="$mark" '$1 >= m && $1 < m + 2000 { w = $2 + $3 > w ? $2 + $3 : w } END { printf "(frame %.1f)", w }' "$work/frames.txt")"
        key Escape; sleep 1     # the record screen closes (the menu closed when it opened)
      done
      echo "${results[*]}"
      ;;
    *) echo "measure-loop: unknown scenario '$1'" >&2; return 2 ;;
  esac
}

for scenario in "${scenarios[@]}"; do
  declare -A values=()
  for _ in $(seq 1 "$runs"); do
    # the builds take turns, so a change of the machine's load falls on both
    for b in "${!builds[@]}"; do
      game=${builds[$b]}
      # each run is a subshell whose output is its figure: the game it started is stopped there,
      # or it would read on (auto-forward) beside the runs that follow
      values[$b]+="$(measure "$scenario"; status=$?; stop_game; exit $status)"$'\n'
    done
  done
  for b in "${!builds[@]}"; do
    label=$scenario; [ "$b" -gt 0 ] && label="$scenario ($against)"
    mapfile -t figures < <(printf '%s' "${values[$b]}")
    case "$scenario" in
      startup*) echo "$label: median $(printf '%s\n' "${figures[@]}" | median) ms (runs: ${figures[*]})" ;;
      save) echo "$label: saves 1 (empty slot), 2 and 3 (over it, answering the question): ms from the tap to the first and the last change on the screen, and the longest frame after it; one run a line:"; printf '  %s\n' "${figures[@]}" ;;
      *) echo "$label: median $(printf '%s\n' "${figures[@]}" | median) % of a core over ${seconds} s (runs: ${figures[*]})" ;;
    esac
  done
done
