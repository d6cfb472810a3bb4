#!/usr/bin/env bash
# The CSV reader beside Sep and CsvHelper: BenchmarkDotNet's CsvReadBenchmarks (a ~10 MB main table,
# typed rows and fields alone) as a short job, then one "figure" line per comparison read from the
# results BenchmarkDotNet exports as CSV. Usage: bench/csv-read.sh [WORKDIR]
set -euo pipefail
cd "$(dirname "$0")/.."
work=${1:-${TMPDIR:-/tmp}/trivora-csv}
rm -rf "$work/results"
mkdir -p "$work"
dotnet run -c Release --project bench/Trivora.Bench -- --filter '*CsvReadBenchmarks*' --job short --exporters csv --artifacts "$work"
report="$work/results/Trivora.Bench.CsvReadBenchmarks-report.csv"
[ -f "$report" ] || { echo "no results in $report" >&2; exit 1; }

# Fields in double quotes may hold commas; the columns are found by their header.
awk '
  function split_csv(line, out,   n, i, c, field, quoted) {
    n = 0; field = ""; quoted = 0
    for (i = 1; i <= length(line); i++) {
      c = substr(line, i, 1)
      if (quoted) { if (c == "\"") { if (substr(line, i + 1, 1) == "\"") { field = field c; i++ } else quoted = 0 } else field = field c }
      else if (c == "\"") quoted = 1
      else if (c == ",") { out[++n] = field; field = "" }
      else field = field c
    }
    out[++n] = field
    return n
  }
  # "12.346 ms", "1,234.5 μs", "43515801 B", "41.5 MB": the value in milliseconds or megabytes.
  function value(text,   n, unit) {
    gsub(/,/, "", text)
    n = text + 0; unit = text; sub(/^[^ ]* */, "", unit)
    if (unit == "s") return n * 1000; if (unit == "ms") return n; if (unit == "us" || unit == "μs" || unit == "µs") return n / 1000; if (unit == "ns") return n / 1e6
    if (unit == "B") return n / 1048576; if (unit == "KB") return n / 1024; if (unit == "MB") return n; if (unit == "GB") return n * 1024
    return text == "-" ? 0 : n
  }
  NR == 1 { n = split_csv($0, head); for (i = 1; i <= n; i++) column[head[i]] = i; next }
  {
    split_csv($0, f); name = f[column["Method"]]; gsub(/\047/, "", name)
    mean[name] = value(f[column["Mean"]]); allocated[name] = value(f[column["Allocated"]])
  }
  function line(figure, game, ref, unit) {
    if ((game in mean) && (ref in mean))
      printf "figure\t%s\t%.3f\t%.3f\t%s\tno aim set\n", figure, unit == "MB" ? allocated[game] : mean[game], unit == "MB" ? allocated[ref] : mean[ref], unit
  }
  END {
    line("csv-read-rows-vs-sep", "Trivora", "Sep", "ms")
    line("csv-read-rows-vs-csvhelper", "Trivora", "CsvHelper", "ms")
    line("csv-read-fields-vs-sep", "Trivora fields", "Sep fields", "ms")
    line("csv-read-fields-vs-csvhelper", "Trivora fields", "CsvHelper fields", "ms")
    line("csv-read-rows-alloc-vs-sep", "Trivora", "Sep", "MB")
  }
' "$report"
