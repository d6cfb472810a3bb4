#!/usr/bin/env bash
# Start-up of the desktop game beside an empty window of the same size and flags
# (bench/Trivora.EmptyWindow): the first frame, and the moment the sign-in button first takes a tap,
# both from process start, as medians over a few runs taken in turn. The game's player taps the
# splash at once (--skip-splash), so the sign-in screen comes as soon as the game can show it.
# Each run starts on a fresh data folder, the embedded server's first start included.
# Usage: bench/desktop-startup.sh [RUNS]
set -euo pipefail
cd "$(dirname "$0")/.."
runs="${1:-5}"
command -v xvfb-run >/dev/null || { apt-get update -qq && apt-get install -y -qq xvfb >/dev/null; }
dotnet build src/Trivora.Desktop -c Release -v quiet -nologo >/dev/null
dotnet build bench/Trivora.EmptyWindow -c Release -v quiet -nologo >/dev/null
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
screen=(-a -s "-screen 0 1280x1024x24")
empty=() first=() signin=()
for ((i = 1; i <= runs; i++)); do
  line="$(xvfb-run "${screen[@]}" dotnet bench/Trivora.EmptyWindow/bin/Release/net10.0/Trivora.EmptyWindow.dll 60 2>/dev/null | grep '^Empty window:')"
  empty+=("$(sed -n 's/.*first frame \([0-9]*\) ms.*/\1/p' <<<"$line")")
  data="$work/data$i"
  mkdir -p "$data"
  xvfb-run "${screen[@]}" dotnet src/Trivora.Desktop/bin/Release/net10.0/Trivora.Desktop.dll \
    --frames 300 --skip-splash --data-dir "$data" >/dev/null 2>&1 || { echo "run $i of the game failed" >&2; exit 1; }
  log="$data/logs/trivora.log"
  first+=("$(sed -n 's/.*First frame drawn \([0-9]*\) ms after start.*/\1/p' "$log" | head -n1)")
  s="$(sed -n 's/.*Sign-in button takes taps \([0-9]*\) ms after start.*/\1/p' "$log" | head -n1)"
  signin+=("${s:-NaN}")
  echo "run $i: empty window first frame ${empty[-1]} ms; game first frame ${first[-1]} ms, sign-in button takes taps ${signin[-1]} ms"
done
median() { printf '%s\n' "$@" | sort -g | awk '{ v[NR] = $1 } END { print (NR % 2) ? v[(NR + 1) / 2] : (v[NR / 2] + v[NR / 2 + 1]) / 2 }'; }
e="$(median "${empty[@]}")" f="$(median "${first[@]}")" s="$(median "${signin[@]}")"
echo "Medians over $runs runs: empty window first frame $e ms; game first frame $f ms (aim: + 250 ms at most); sign-in button takes taps $s ms (aim: 1000 ms at most)"
printf 'figure\tdesktop_first_frame\t%s\t%s\tms\t<= ref+250ms\n' "$f" "$e"
printf 'figure\tdesktop_signin_usable\t%s\t%s\tms\t<= 1000ms\n' "$s" "$e"
