#!/usr/bin/env bash
# Measures the ways the Linux desktop package could be published: its size and how soon the
# first frame is drawn (the game logs "First frame drawn N ms after start") under a virtual
# screen. The reference is the plain self-contained publish, measured in the same run; every
# variant is started ROUNDS times, in turn, so that the machine's load falls on all alike.
#   release/measure.sh [ROUNDS]      (default 3; needs xvfb-run)
# With TOUR=1 the desktop tour also plays once from each variant: a variant that breaks
# something (trimming removing what reflection needs) fails it.
set -euo pipefail
cd "$(dirname "$0")/.."
rounds=${1:-3}
[[ "$rounds" =~ ^[1-9][0-9]?$ ]] || { echo "measure: ROUNDS is a whole number from 1 to 99" >&2; exit 2; }
command -v xvfb-run >/dev/null || { echo "measure: xvfb-run is missing" >&2; exit 1; }
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

work=$(mktemp -d /tmp/trivora-measure.XXXXXX)
trap 'rm -rf "$work"' EXIT

# name and the properties that make it; the release's own settings fill in the rest.
variants=(
  "plain|-p:PublishReadyToRun=false -p:PublishSingleFile=false"
  "readytorun|-p:PublishReadyToRun=true -p:PublishSingleFile=false"
  "singlefile|-p:PublishReadyToRun=false -p:PublishSingleFile=true"
  "singlefile+readytorun|-p:PublishReadyToRun=true -p:PublishSingleFile=true"
  "trimmed|-p:PublishReadyToRun=false -p:PublishSingleFile=false -p:PublishTrimmed=true -p:TrimMode=partial -p:TreatWarningsAsErrors=false -p:SuppressTrimAnalysisWarnings=true"
)

names=()
for v in "${variants[@]}"; do
  name=${v%%|*}
  props=${v#*|}
  echo "measure: publishing $name"
  # shellcheck disable=SC2086 # the properties are words on purpose
  if ! dotnet publish src/Trivora.Desktop -c Release -r linux-x64 -p:TrivoraRelease=true $props --artifacts-path "$work/build-$name" \
      -o "$work/$name" -nologo -v q >"$work/$name.publish.log" 2>&1; then
    echo "measure: $name did not publish:" >&2
    tail -5 "$work/$name.publish.log" >&2
    continue
  fi
  names+=("$name")
  du -sb "$work/$name" | cut -f1 >"$work/$name.bytes"
  (cd "$work/$name" && tar -czf "$work/$name.tar.gz" .)
  stat -c %s "$work/$name.tar.gz" >"$work/$name.packed"
done

first_frame() {
  local dir=$1 data
  data=$(mktemp -d "$work/data.XXXXXX")
  xvfb-run -a -s "-screen 0 1280x1024x24" "$dir/Trivora.Desktop" --frames 30 --data-dir "$data" >/dev/null 2>&1 || true
  grep -ho 'First frame drawn [0-9]* ms' "$data"/logs/trivora*.log 2>/dev/null | head -1 | grep -o '[0-9]*' || echo ""
}

for ((r = 1; r <= rounds; r++)); do
  for name in "${names[@]}"; do
    ms=$(first_frame "$work/$name")
    echo "measure: round $r $name first frame ${ms:-?} ms"
    [ -n "$ms" ] && echo "$ms" >>"$work/$name.ms"
  done
done

mb() { awk '{printf "%.1f", $1 / 1048576}' "$1"; }
if [ "${TOUR:-0}" = 1 ]; then
  for name in "${names[@]}"; do
    data=$(mktemp -d "$work/tour.XXXXXX")
    if timeout 600 xvfb-run -a -s "-screen 0 1280x1024x24" "$work/$name/Trivora.Desktop" --tour --data-dir "$data" \
        --screenshot-dir "$data/shots" >"$data/out.txt" 2>&1; then
      echo "measure: $name tour passed"
    else
      echo "measure: $name tour FAILED:"
      grep -v '\[INFO\]' "$data/out.txt" | tail -8
    fi
  done
fi

median() { sort -n "$1" | awk '{a[NR]=$1} END {if (NR == 0) print ""; else if (NR % 2) print a[(NR+1)/2]; else print (a[NR/2]+a[NR/2+1])/2}'; }
ref_bytes=$(cat "$work/plain.bytes")
ref_packed=$(cat "$work/plain.packed")
ref_ms=$(median "$work/plain.ms")
printf '%-24s %12s %12s %14s\n' variant "size MB" "packed MB" "first frame ms"
for name in "${names[@]}"; do
  ms=$(median "$work/$name.ms" 2>/dev/null || echo "")
  printf '%-24s %12s %12s %14s\n' "$name" "$(mb "$work/$name.bytes")" "$(mb "$work/$name.packed")" "${ms:-?}"
done
for name in "${names[@]}"; do
  [ "$name" = plain ] && continue
  printf 'figure\tlinux-desktop-size-%s\t%s\t%s\tbytes\t<= ref\n' "$name" "$(cat "$work/$name.bytes")" "$ref_bytes"
  printf 'figure\tlinux-desktop-packed-%s\t%s\t%s\tbytes\t<= ref\n' "$name" "$(cat "$work/$name.packed")" "$ref_packed"
  printf 'figure\tlinux-desktop-first-frame-%s\t%s\t%s\tms\t<= ref\n' "$name" "$(median "$work/$name.ms" 2>/dev/null)" "$ref_ms"
done
