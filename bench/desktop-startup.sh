#!/usr/bin/env bash
# Start-up of the desktop game beside an empty window of the same size and flags
# (bench/Trivora.EmptyWindow): the first frame, and the moment the sign-in button first takes a tap,
# both from process start, as medians over a few runs taken in turn. The game's player taps the
# splash at once (--skip-splash), so the sign-in screen comes as soon as the game can show it.
# Each run is a player's later start (a data folder the game has run on before); the first start
# on a new folder, where the embedded server first seeds its database, is measured beside it, and
# so is a player who does not tap, whom the splash leads on by itself.
# TRIVORA_GAME names a published game's executable to measure instead of the build (the shipped
# variant, e.g. from release/build.sh).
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
if [ -n "${TRIVORA_GAME:-}" ]; then run_game=("$TRIVORA_GAME"); else run_game=(dotnet src/Trivora.Desktop/bin/Release/net10.0/Trivora.Desktop.dll); fi
empty=() first=() signin=() first_new=() signin_new=() signin_notap=()
game() { # DATA-FOLDER [no-tap]: runs the game once, prints "FIRST-FRAME-MS SIGN-IN-MS" from its log
  rm -rf "$1/logs"
  local tap=(--skip-splash)
  [ "${2:-}" = no-tap ] && tap=()
  xvfb-run "${screen[@]}" "${run_game[@]}" \
    --frames 300 "${tap[@]}" --data-dir "$1" >/dev/null 2>&1 || { echo "the game failed on $1" >&2; exit 1; }
  local f s
  f="$(sed -n 's/.*First frame drawn \([0-9]*\) ms after start.*/\1/p' "$1/logs/trivora.log" | head -n1)"
  s="$(sed -n 's/.*Sign-in button takes taps \([0-9]*\) ms after start.*/\1/p' "$1/logs/trivora.log" | head -n1)"
  echo "${f:-NaN} ${s:-NaN}"
}
for ((i = 1; i <= runs; i++)); do
  line="$(xvfb-run "${screen[@]}" dotnet bench/Trivora.EmptyWindow/bin/Release/net10.0/Trivora.EmptyWindow.dll 60 2>/dev/null | grep '^Empty window:')"
  empty+=("$(sed -n 's/.*first frame \([0-9]*\) ms.*/\1/p' <<<"$line")")
  data="$work/data$i"
  mkdir -p "$data"
  read -r f s < <(game "$data")
  first_new+=("$f") signin_new+=("$s")
  read -r f s < <(game "$data")
  first+=("$f") signin+=("$s")
  read -r f s < <(game "$data" no-tap)
  signin_notap+=("$s")
  echo "run $i: empty window first frame ${empty[-1]} ms; game first frame ${first[-1]} ms, sign-in button takes taps ${signin[-1]} ms (${signin_notap[-1]} ms without a tap on the splash; first start on a new folder: ${first_new[-1]} ms, ${signin_new[-1]} ms)"
done
median() { printf '%s\n' "$@" | sort -g | awk '{ v[NR] = $1 } END { print (NR % 2) ? v[(NR + 1) / 2] : (v[NR / 2] + v[NR / 2 + 1]) / 2 }'; }
e="$(median "${empty[@]}")" f="$(median "${first[@]}")" s="$(median "${signin[@]}")"
fn="$(median "${first_new[@]}")" sn="$(median "${signin_new[@]}")" st="$(median "${signin_notap[@]}")"
echo "Medians over $runs runs: empty window first frame $e ms; game first frame $f ms (aim: + 250 ms at most), sign-in button takes taps $s ms (aim: 1000 ms at most), $st ms without a tap; first start on a new folder: $fn ms, $sn ms"
printf 'figure\tdesktop_first_frame\t%s\t%s\tms\t<= ref+250ms\n' "$f" "$e"
printf 'figure\tdesktop_signin_usable\t%s\t%s\tms\t<= 1000ms\n' "$s" "$e"
printf 'figure\tdesktop_signin_usable_without_tap\t%s\t%s\tms\t<= 1000ms\n' "$st" "$e"
printf 'figure\tdesktop_first_start_first_frame\t%s\t%s\tms\t<= ref+250ms\n' "$fn" "$e"
printf 'figure\tdesktop_first_start_signin_usable\t%s\t%s\tms\t<= 1000ms\n' "$sn" "$e"
