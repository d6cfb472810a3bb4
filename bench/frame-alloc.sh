#!/usr/bin/env bash
# Managed allocation per steady frame of every measured scene of the game: the headless frame
# benchmarks (BenchmarkDotNet's memory diagnoser, short job), then the desktop app's --measure on
# the same scene under a virtual screen (input, window bookkeeping, audio and drawing in the loop).
# The aim is 0 bytes in every one.
# Usage: bench/frame-alloc.sh [SCENE...]   (default: every scene the benchmarks have; FRAMES=N frames per desktop run)
set -euo pipefail
cd "$(dirname "$0")/.."
frames=${FRAMES:-600}
scenes=("$@")
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT

command -v xvfb-run >/dev/null || { apt-get update -qq && apt-get install -y -qq xvfb >/dev/null; }
dotnet build src/Trivora.Desktop -c Release -v quiet -nologo >/dev/null
dotnet build bench/Trivora.Bench -c Release -v quiet -nologo >/dev/null
echo "### headless frame benchmarks (BenchmarkDotNet, short job, memory diagnoser)"
# In process: no benchmark project to generate and build, so the whole run fits a few minutes.
dotnet bench/Trivora.Bench/bin/Release/net10.0/Trivora.Bench.dll \
  --filter '*GameFrameBenchmarks*' --job short --inProcess --memory --exporters csv --artifacts "$work/bdn" >"$work/bdn.log" 2>&1 ||
  { tail -40 "$work/bdn.log" >&2; exit 1; }
report=$(ls "$work"/bdn/results/*GameFrameBenchmarks*-report.csv)
# Columns by name: the scene parameter and the allocated bytes per operation (one operation is one frame).
declare -A bench
while IFS=$'\t' read -r scene alloc; do bench[$scene]=$alloc; done < <(python3 - "$report" <<'PY'
import csv, sys
for row in csv.DictReader(open(sys.argv[1], newline='')):
    a = row.get('Allocated', '').strip()
    v = 0.0
    if a not in ('', '-', 'NA'):
        n, _, unit = a.replace(',', '').partition(' ')
        v = float(n) * {'B': 1, 'KB': 1024, 'MB': 1024 ** 2}.get(unit or 'B', 1)
    print(f"{row['Scene']}\t{v:g}")
PY
)
# Every scene the benchmarks measure, in their order, unless some were named.
[ ${#scenes[@]} -gt 0 ] || mapfile -t scenes < <(python3 -c 'import csv, sys; [print(r["Scene"]) for r in csv.DictReader(open(sys.argv[1], newline=""))]' "$report")
[ ${#scenes[@]} -gt 0 ] || { echo "no scenes measured" >&2; exit 1; }
for s in "${scenes[@]}"; do printf '  %-14s %s B/frame\n' "$s" "${bench[$s]:-?}"; done
# Each figure as soon as it is known, so that a run stopped part way still reports what it measured.
for s in "${scenes[@]}"; do printf 'figure\talloc-bench-%s\t%s\t0\tB/frame\t= 0\n' "$s" "${bench[$s]:-NA}"; done

echo "### desktop --measure per scene ($frames steady frames after the warm-up)"
declare -A desk
for s in "${scenes[@]}"; do
  data="$work/data-$s"
  mkdir -p "$data"
  out=$(xvfb-run -a -s "-screen 0 1280x1024x24" dotnet src/Trivora.Desktop/bin/Release/net10.0/Trivora.Desktop.dll \
    --measure "$frames" --scene "$s" --data-dir "$data" 2>/dev/null | grep -v '^\S*ALSA' || true)
  line=$(grep -m1 'managed allocation:' <<<"$out" || true)
  if [[ $line =~ ([0-9]+)\ bytes\ over\ ([0-9]+)\ steady ]]; then
    desk[$s]=$(awk -v b="${BASH_REMATCH[1]}" -v n="${BASH_REMATCH[2]}" 'BEGIN {printf "%.2f", b / n}')
    printf '  %-14s %s bytes over %s frames\n' "$s" "${BASH_REMATCH[1]}" "${BASH_REMATCH[2]}"
  else
    desk[$s]=NA
    printf '  %-14s no measurement (the run said: %s)\n' "$s" "$( (grep -m2 '\[ERROR\]' <<<"$out" || tail -3 <<<"$out") | tr '\n' ' ')"
  fi
  printf 'figure\talloc-%s\t%s\t0\tB/frame\t= 0\n' "$s" "${desk[$s]}"
done
