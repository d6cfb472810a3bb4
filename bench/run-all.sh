#!/usr/bin/env bash
# Every figure of the game beside its reference, measured in one run on this machine, printed as one
# table: the CSV read beside Sep and CsvHelper, the desktop's frame, memory, start-up, idle and
# per-scene allocation beside the empty Raylib-cs window or loop, and the server's load run on SQLite
# and on PostgreSQL beside the constant endpoint. Each measuring script prints its own text and one
# line per figure, "figure<TAB>NAME<TAB>GAME<TAB>REFERENCE<TAB>UNIT<TAB>AIM"; a script that does not
# exist (yet) or prints no figure is listed as not measured. The machine may be shared: absolute
# values move from run to run, the ratios beside a reference measured in the same run hold.
# Usage: bench/run-all.sh [--only NAME[,NAME...]] [WORKDIR]     (names: the first column of STEPS)
set -uo pipefail
cd "$(dirname "$0")/.."
only=""
if [[ "${1:-}" == "--only" ]]; then only=",$2,"; shift 2; fi
work=${1:-${TMPDIR:-/tmp}/trivora-figures}
mkdir -p "$work"
figures="$work/figures.tsv"
: >"$figures"

# NAME  SCRIPT  MINUTES (the most it may take before it is stopped)  ARGUMENTS...
STEPS=(
  "csv bench/csv-read.sh 6 $work/csv"
  "frame bench/desktop-frame.sh 4 --screen MainGame"
  "memory bench/desktop-memory.sh 5"
  "startup bench/desktop-startup.sh 8"
  "idle bench/desktop-idle.sh 4"
  "alloc bench/frame-alloc.sh 8"
  "load bench/load-run.sh 15 $work/load"
)

started=$(date +%s)
for step in "${STEPS[@]}"; do
  read -r name script minutes args <<<"$step"
  [[ -n "$only" && "$only" != *",$name,"* ]] && continue
  if [[ ! -f "$script" ]]; then
    printf 'missing\t%s\t%s does not exist\n' "$name" "$script" >>"$figures"
    echo "### $name: $script does not exist, not measured"
    continue
  fi
  echo "### $name: $script $args"
  t0=$(date +%s)
  # shellcheck disable=SC2086
  timeout -k 10 "$((minutes * 60))" bash "$script" $args 2>&1 | tee "$work/$name.log"
  status=${PIPESTATUS[0]}
  before=$(wc -l <"$figures")
  grep -P '^figure\t' "$work/$name.log" | sed "s/^figure\t/figure\t$name\t/" >>"$figures"
  if [[ $(wc -l <"$figures") -eq $before ]]; then
    printf 'missing\t%s\t%s printed no figure (exit %s; see %s)\n' "$name" "$script" "$status" "$work/$name.log" >>"$figures"
  elif [[ $status -ne 0 ]]; then
    printf 'note\t%s\t%s exited with %s (see %s)\n' "$name" "$script" "$status" "$work/$name.log" >>"$figures"
  fi
  echo "### $name took $(($(date +%s) - t0)) s"
done

echo
echo "### every figure, $(date -u '+%Y-%m-%d %H:%M UTC'), $(nproc) cores, $(($(date +%s) - started)) s in all"
awk -F'\t' '
  function num(s) { return match(s, /^[+-]?[0-9]*\.?[0-9]+([eE][+-]?[0-9]+)?/) ? substr(s, RSTART, RLENGTH) + 0 : "" }
  function isnum(s) { return s ~ /^[+-]?[0-9]*\.?[0-9]+([eE][+-]?[0-9]+)?$/ }
  # How many of the figure unit one of the aim unit is: time in seconds, sizes in bytes.
  function scale(unit) {
    unit = tolower(unit)
    if (unit == "s") return 1; if (unit == "ms") return 1e-3; if (unit == "us" || unit == "µs") return 1e-6; if (unit == "ns") return 1e-9
    if (unit == "b") return 1; if (unit == "kb" || unit == "kib") return 1024; if (unit == "mb" || unit == "mib") return 1048576; if (unit == "gb" || unit == "gib") return 1073741824
    return 0
  }
  function family(unit) { unit = tolower(unit); return unit ~ /^(s|ms|us|µs|ns)$/ ? "t" : unit ~ /^(b|kb|kib|mb|mib|gb|gib)$/ ? "b" : "" }
  # A number of the aim in the figure unit: "120MB" for a figure in MB stays 120, "0.25s" for one in ms is 250.
  function amount(s, unit,   n, u, base) {
    n = num(s); u = substr(s, RLENGTH + 1); sub(/\/.*$/, "", unit); sub(/\/.*$/, "", u)
    if (u == "" || family(u) == "" || family(u) != family(unit)) return n
    return n * scale(u) / scale(unit)
  }
  # "<= ref+120MB", ">= 0.6x", "<= 10%", "= 0", "<= ref/3", "<= 150us": met, not met, or "-" when there is no aim to check.
  function met(game, ref, unit, aim,   op, rest, value, target) {
    if (!isnum(game)) return "?"
    if (!match(aim, /^(<=|>=|==|=|<|>)/)) return "-"
    op = substr(aim, 1, RLENGTH); rest = substr(aim, RLENGTH + 1); gsub(/[ \t]/, "", rest)
    value = game + 0
    if (rest ~ /^ref/) {
      if (!isnum(ref)) return "?"
      rest = substr(rest, 4)
      if (rest == "") target = ref
      else if (rest ~ /^\+/) target = ref + amount(substr(rest, 2), unit)
      else if (rest ~ /^-/) target = ref - amount(substr(rest, 2), unit)
      else if (rest ~ /^\//) target = ref / num(substr(rest, 2))
      else if (rest ~ /^\*/) target = ref * num(substr(rest, 2))
      else return "?"
    } else if (rest ~ /(x|×)$/) {
      if (!isnum(ref) || ref + 0 == 0) return "?"
      value = game / ref; target = num(rest)
    } else if (num(rest) == "") return "?"
    else target = amount(rest, unit)
    if (op == "<=") ok = value <= target; else if (op == ">=") ok = value >= target
    else if (op == "<") ok = value < target; else if (op == ">") ok = value > target
    else ok = value == target
    return ok ? "yes" : "NO"
  }
  BEGIN { printf "%-7s %-40s %12s %12s %8s %-10s %-16s %s\n", "step", "figure", "game", "reference", "ratio", "unit", "aim", "met?" }
  $1 == "figure" {
    if (seen[$3]++) next
    ratio = isnum($4) && isnum($5) && $5 + 0 != 0 ? sprintf("%.2fx", $4 / $5) : "-"
    printf "%-7s %-40s %12s %12s %8s %-10s %-16s %s\n", $2, $3, $4, ($5 == "" ? "-" : $5), ratio, $6, $7, met($4, $5, $6, $7)
    next
  }
  $1 == "missing" { printf "%-7s %-40s %s\n", $2, "not measured", $3; next }
  $1 == "note" { printf "%-7s %-40s %s\n", $2, "note", $3 }
' "$figures" | tee "$work/table.txt"
echo "(figures: $figures; table: $work/table.txt)"
