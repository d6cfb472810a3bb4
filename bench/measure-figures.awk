# Passes the text of the desktop's --measure through and adds one "figure" line per figure it holds
# (bench/run-all.sh collects them): frame CPU beside the empty loop of the same run, and managed
# allocation per steady frame, texture switches and draw calls beside the game screen's before the
# atlas (18 and 19). Usage: ... --measure N | awk -f bench/measure-figures.awk
{ print }
/^Measured on screen/ { screen = $0; sub(/^[^\047]*\047/, "", screen); sub(/\047.*$/, "", screen) }
/update \+ draw \(CPU\):/ { game_mean = after("mean"); game_p99 = after("p99") }
/empty loop \(CPU\):/ { empty_mean = after("mean"); empty_p99 = after("p99") }
/texture switches:/ { switches = $3; calls = $8 }
/managed allocation:/ { for (i = 1; i <= NF; i++) if ($i ~ /^\(/ && $(i + 1) == "per") { per_frame = substr($i, 2) } }
function after(word,   i) { for (i = 1; i < NF; i++) if ($i == word) return $(i + 1); return "" }
END {
  name = screen == "" ? "" : "-" screen
  if (game_p99 != "") {
    printf "figure\tframe-cpu-mean%s\t%s\t%s\tms\tno aim set\n", name, game_mean, empty_mean
    printf "figure\tframe-cpu-p99%s\t%s\t%s\tms\t<= ref+1ms\n", name, game_p99, empty_p99
  }
  if (switches != "") {
    # The game screen's counts before the atlas are the reference; other screens have none.
    before = name == "-MainGame"
    printf "figure\ttexture-switches%s\t%s\t%s\tcount\t%s\n", name, switches, before ? 18 : "", before ? "<= ref/3" : "no aim set"
    printf "figure\tdraw-calls%s\t%s\t%s\tcount\t%s\n", name, calls, before ? 19 : "", before ? "<= ref/3" : "no aim set"
  }
  if (per_frame != "")
    printf "figure\tframe-alloc%s\t%s\t0\tB/frame\t= 0\n", name, per_frame
}
