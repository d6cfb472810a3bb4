#!/usr/bin/env bash
# Start-up of the desktop game beside an empty window of the same size and flags
# (bench/Trivora.EmptyWindow): the first frame, and the moment the sign-in button first takes a tap,
# both from process start, as medians over a few runs taken in turn. What is measured is what a
# player runs: the game published with the release's settings (release/Publish.props: self-contained,
# ReadyToRun) into a temporary folder, beside the empty window published the same way, so that both
# sides start alike. The developer's build of both is measured beside them, for information.
# The game's player taps the splash at once (--skip-splash), so the sign-in screen comes as soon as
# the game can show it. Each run is a player's later start (a data folder the game has run on
# before); the first start on a new folder, where the embedded server first seeds its database, is
# measured beside it, and so is a player who does not tap, whom the splash leads on by itself.
# TRIVORA_GAME names a published game's executable to measure instead of publishing one (e.g. the
# one in a package from release/build.sh).
# Usage: bench/desktop-startup.sh [RUNS]
set -euo pipefail
cd "$(dirname "$0")/.."
runs="${1:-5}"
command -v xvfb-run >/dev/null || { apt-get update -qq && apt-get install -y -qq xvfb >/dev/null; }
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
# shellcheck source=bench/published.sh
source bench/published.sh
if [ -n "${TRIVORA_GAME:-}" ]; then run_game=("$TRIVORA_GAME"); else
  publish src/Trivora.Desktop "$work/game"
  run_game=("$work/game/Trivora.Desktop")
fi
publish bench/Trivora.EmptyWindow "$work/empty"
dotnet build src/Trivora.Desktop -c Release -v quiet -nologo >/dev/null
dotnet build bench/Trivora.EmptyWindow -c Release -v quiet -nologo >/dev/null
dev_game=(dotnet src/Trivora.Desktop/bin/Release/net10.0/Trivora.Desktop.dll)
screen=(-a -s "-screen 0 1280x1024x24")

empty=() first=() signin=() first_new=() signin_new=() signin_notap=() dev_empty=() dev_first=() dev_signin=()
empty_window() { # COMMAND...: runs the empty window once, prints its first frame's ms
  local line
  line="$(xvfb-run "${screen[@]}" "$@" 60 2>/dev/null | grep '^Empty window:')" || { echo "the empty window failed" >&2; exit 1; }
  sed -n 's/.*first frame \([0-9]*\) ms.*/\1/p' <<<"$line"
}
game() { # DATA-FOLDER tap|no-tap COMMAND...: runs the game once, prints "FIRST-FRAME-MS SIGN-IN-MS" from its log
  local data=$1 tap=(--skip-splash)
  [ "$2" = no-tap ] && tap=()
  shift 2
  rm -rf "$data/logs"
  # Enough frames for the sign-in button to show on a slow first start, and not many more.
  xvfb-run "${screen[@]}" "$@" --frames 240 "${tap[@]}" --data-dir "$data" >/dev/null 2>&1 || { echo "the game failed on $data" >&2; exit 1; }
  local f s
  f="$(sed -n 's/.*First frame drawn \([0-9]*\) ms after start.*/\1/p' "$data/logs/trivora.log" | head -n1)"
  s="$(sed -n 's/.*Sign-in button takes taps \([0-9]*\) ms after start.*/\1/p' "$data/logs/trivora.log" | head -n1)"
  echo "${f:-NaN} ${s:-NaN}"
}
for ((i = 1; i <= runs; i++)); do
  empty+=("$(empty_window "$work/empty/Trivora.EmptyWindow")")
  data="$work/data$i"
  mkdir -p "$data"
  read -r f s < <(game "$data" tap "${run_game[@]}")
  first_new+=("$f") signin_new+=("$s")
  read -r f s < <(game "$data" tap "${run_game[@]}")
  first+=("$f") signin+=("$s")
  read -r f s < <(game "$data" no-tap "${run_game[@]}")
  signin_notap+=("$s")
  dev_empty+=("$(empty_window dotnet bench/Trivora.EmptyWindow/bin/Release/net10.0/Trivora.EmptyWindow.dll)")
  read -r f s < <(game "$data" tap "${dev_game[@]}")
  dev_first+=("$f") dev_signin+=("$s")
  echo "run $i: empty window first frame ${empty[-1]} ms; game first frame ${first[-1]} ms, sign-in button takes taps ${signin[-1]} ms (${signin_notap[-1]} ms without a tap on the splash; first start on a new folder: ${first_new[-1]} ms, ${signin_new[-1]} ms); developer's build: empty ${dev_empty[-1]} ms, game ${dev_first[-1]} ms, sign-in ${dev_signin[-1]} ms"
done
diff_ms() { awk -v a="$1" -v b="$2" 'BEGIN { printf "%+g", a - b }'; }
median() { printf '%s\n' "$@" | sort -g | awk '{ v[NR] = $1 } END { print (NR % 2) ? v[(NR + 1) / 2] : (v[NR / 2] + v[NR / 2 + 1]) / 2 }'; }
e="$(median "${empty[@]}")" f="$(median "${first[@]}")" s="$(median "${signin[@]}")"
fn="$(median "${first_new[@]}")" sn="$(median "${signin_new[@]}")" st="$(median "${signin_notap[@]}")"
de="$(median "${dev_empty[@]}")" df="$(median "${dev_first[@]}")" ds="$(median "${dev_signin[@]}")"
echo "Medians over $runs runs, published builds: empty window first frame $e ms; game first frame $f ms ($(diff_ms "$f" "$e") ms; aim: + 250 ms at most), sign-in button takes taps $s ms (aim: 1000 ms at most), $st ms without a tap; first start on a new folder: $fn ms, $sn ms"
echo "Developer's builds: empty window first frame $de ms; game first frame $df ms ($(diff_ms "$df" "$de") ms), sign-in button takes taps $ds ms"
printf 'figure\tdesktop_first_frame\t%s\t%s\tms\t<= ref+250ms\n' "$f" "$e"
printf 'figure\tdesktop_signin_usable\t%s\t%s\tms\t<= 1000ms\n' "$s" "$e"
printf 'figure\tdesktop_signin_usable_without_tap\t%s\t%s\tms\t<= 1000ms\n' "$st" "$e"
printf 'figure\tdesktop_first_start_first_frame\t%s\t%s\tms\t<= ref+250ms\n' "$fn" "$e"
printf 'figure\tdesktop_first_start_signin_usable\t%s\t%s\tms\t<= 1000ms\n' "$sn" "$e"
printf 'figure\tdesktop_dev_build_first_frame\t%s\t%s\tms\t(informative)\n' "$df" "$de"
printf 'figure\tdesktop_dev_build_signin_usable\t%s\t%s\tms\t(informative)\n' "$ds" "$de"
