#!/usr/bin/env bash
# Peak resident memory of the desktop game through the whole tour (embedded server included) beside
# the peak of an empty window of the same size and flags (bench/Trivora.EmptyWindow), in one run.
# Both print VmHWM, the kernel's own high-water mark. What is measured is what a player runs: both
# published with the release's settings (release/Publish.props: self-contained, ReadyToRun), as in
# bench/desktop-startup.sh. The tour starts on a new data folder, so it is a first start.
# TRIVORA_GAME names a published game's executable to measure instead of publishing one.
# Usage: bench/desktop-memory.sh
set -euo pipefail
cd "$(dirname "$0")/.."
command -v xvfb-run >/dev/null || { apt-get update -qq && apt-get install -y -qq xvfb >/dev/null; }
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
# shellcheck source=bench/published.sh
source bench/published.sh
if [ -n "${TRIVORA_GAME:-}" ]; then game="$TRIVORA_GAME"; else
  publish src/Trivora.Desktop "$work/game"
  game="$work/game/Trivora.Desktop"
fi
publish bench/Trivora.EmptyWindow "$work/empty"
screen=(-a -s "-screen 0 1280x1024x24")

empty_line="$(xvfb-run "${screen[@]}" "$work/empty/Trivora.EmptyWindow" 300 2>/dev/null | grep '^Empty window:')"
mkdir -p "$work/data"
if ! xvfb-run "${screen[@]}" "$game" --tour --data-dir "$work/data" >"$work/tour.out" 2>&1; then
  echo "The tour failed:" >&2
  tail -n 20 "$work/tour.out" >&2
  exit 1
fi
tour_line="$(grep -m1 '^Memory through the tour:' "$work/tour.out")"
first_line="$(grep -m1 'First frame drawn' "$work/data/logs/trivora.log" | sed 's/.*\] //')"

peak() { sed -n 's/.*peak \([0-9.]*\) MB resident.*/\1/p' <<<"$1" | head -n1; }
empty_peak="$(peak "$empty_line")"
tour_peak="$(peak "$tour_line")"
first_peak="$(peak "$first_line")"

echo "$empty_line"
echo "Game, at its first frame: $first_line"
echo "Game, $tour_line"
awk -v g="$tour_peak" -v r="$empty_peak" 'BEGIN { printf "Peak through the tour: %.1f MB, the empty window + %.1f MB (aim: + 120 MB at most)\n", g, g - r }'
printf 'figure\tdesktop_tour_peak_memory\t%s\t%s\tMB\t<= ref+120MB\n' "$tour_peak" "$empty_peak"
printf 'figure\tdesktop_first_frame_peak_memory\t%s\t%s\tMB\t(informative)\n' "$first_peak" "$empty_peak"
