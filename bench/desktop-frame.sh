#!/usr/bin/env bash
# Frame costs of the desktop app under a virtual screen: time to the first frame, peak memory, and
# mean and 99th-percentile CPU time per frame (update + draw) beside an empty loop in the same run,
# with "figure" lines for bench/run-all.sh.
# Usage: bench/desktop-frame.sh [--screen NAME] [FRAMES]
set -euo pipefail
cd "$(dirname "$0")/.."
screen_args=()
if [[ "${1:-}" == "--screen" ]]; then screen_args=(--screen "$2"); shift 2; fi
frames="${1:-600}"
command -v xvfb-run >/dev/null || { apt-get update -qq && apt-get install -y -qq xvfb >/dev/null; }
dotnet build src/Trivora.Desktop -c Release -v quiet -nologo >/dev/null
data="$(mktemp -d)"
trap 'rm -rf "$data"' EXIT
# Before the art atlas and the batched text the game screen made 18 texture switches and 19 draw
# calls a frame; bench/measure-figures.awk turns the report into figure lines.
xvfb-run -a -s "-screen 0 1280x1024x24" dotnet src/Trivora.Desktop/bin/Release/net10.0/Trivora.Desktop.dll \
  --measure "$frames" --data-dir "$data" "${screen_args[@]}" 2>/dev/null | grep -v '^\S*ALSA' | sed -n '/^Measured/,/managed allocation/p' | awk -f bench/measure-figures.awk
