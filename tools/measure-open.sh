#!/usr/bin/env bash
# Opens a long story with `storykit bench` and prints what the open is held against and what it
# took: the limit (reading the chapters text from the file cache, with one vectorised search for
# its identifiers), the open and how many times the limit it is, the peak memory beside the text,
# and the reading step's p50 and p99. The story is written once by `storykit generate` into a
# cache folder and kept for later runs.
#
#   tools/measure-open.sh [--plots N] [--runs R] [--steps S] [--against REV]
#
# --plots   the story's size (default 1000000; 100000 is a quicker look)
# --against REV builds StoryKit at that revision too (a git worktree in a temporary folder) and
#           runs both in turns, the baseline's figures under this build's, so a regression shows
# The window's own open of the same story: LANTERN_ARGS="--content DIR" tools/measure-loop.sh startup
set -euo pipefail
cd "$(dirname "$0")/.."

plots=1000000
runs=3
steps=1000
against=""
while [ $# -gt 0 ]; do
  case "$1" in
    --plots) plots=$2; shift 2 ;;
    --runs) runs=$2; shift 2 ;;
    --steps) steps=$2; shift 2 ;;
    --against) against=$2; shift 2 ;;
    *) echo "measure-open: unknown option '$1'" >&2; exit 2 ;;
  esac
done

work=$(mktemp -d -t lantern-open.XXXXXX)
cleanup() { rm -rf "$work"; }
trap cleanup EXIT
dotnet build src/Lantern.StoryKit -c Release -o "$work/this" -v q -nologo >/dev/null
builds=("$work/this/storykit.dll")
labels=("this build")
if [ -n "$against" ]; then
  git worktree add -q --detach "$work/baseline-src" "$against"
  dotnet build "$work/baseline-src/src/Lantern.StoryKit" -c Release -o "$work/baseline" -v q -nologo >/dev/null
  git worktree remove --force "$work/baseline-src"
  builds+=("$work/baseline/storykit.dll")
  labels+=("$against")
fi

story=${XDG_CACHE_HOME:-$HOME/.cache}/lantern-measure/story-$plots
if [ ! -f "$story/elements/chapters_fix.json" ]; then
  echo "measure-open: writing a story of $plots plots into $story (once)" >&2
  rm -rf "$story"
  dotnet "${builds[0]}" generate "$story" --plots "$plots" >&2
fi

for run in $(seq 1 "$runs"); do
  # the builds take turns, so a change of the machine's load falls on both
  for b in "${!builds[@]}"; do
    out=$(dotnet "${builds[$b]}" bench "$story" --steps "$steps" 2>"$work/err") || { cat "$work/err" >&2; exit 1; }
    limit=$(sed -nE 's/^limit: ([0-9]+) ms.*/\1/p' <<<"$out")
    load=$(sed -nE 's/^load: ([0-9.]+) s.*/\1/p' <<<"$out")
    peak=$(sed -nE 's/^peak memory: ([0-9]+) MB.*/\1/p' <<<"$out")
    text=$(sed -nE 's/.*chapters text ([0-9.]+) MB.*/\1/p' <<<"$out")
    step=$(sed -nE 's/^step +p50 +([0-9.]+) ms +p99 +([0-9.]+) ms.*/p50 \1 ms, p99 \2 ms/p' <<<"$out")
    # an older build prints no limit: the limit of this run's other build stands in
    [ -n "$limit" ] && last_limit=$limit
    times=$(awk -v l="${limit:-${last_limit:-0}}" -v o="$load" 'BEGIN { if (l > 0) printf "%.1f", o * 1000 / l; else print "-" }')
    printf 'run %d, %-12s open %s s = %s x the limit of %s ms; peak %s MB = text %s MB + %s MB; step %s\n' \
      "$run" "${labels[$b]}:" "$load" "$times" "${limit:-${last_limit:--}}" "$peak" "$text" \
      "$(awk -v p="$peak" -v t="$text" 'BEGIN { printf "%.0f", p - t }')" "$step"
  done
done
