#!/usr/bin/env bash
# CPU of the desktop game left alone on the game screen under a virtual screen: 10 s with the
# game's window focused, then 10 s with another window focused, each as a share of one core from
# the process's utime+stime; the frames run while unfocused come from the game's own log line on
# getting the focus back. Beside them, in the same run, the empty window of bench/Trivora.EmptyWindow
# when it is there. Usage: bench/desktop-idle.sh [SECONDS]
set -euo pipefail
cd "$(dirname "$0")/.."
seconds="${1:-10}"
need=()
command -v xvfb-run >/dev/null || need+=(xvfb)
command -v xdotool >/dev/null || need+=(xdotool)
command -v xmessage >/dev/null || need+=(x11-utils)
if ((${#need[@]})); then apt-get update -qq && apt-get install -y -qq "${need[@]}" >/dev/null; fi
dotnet build src/Trivora.Desktop -c Release -v quiet -nologo >/dev/null
empty=""
if [[ -d bench/Trivora.EmptyWindow ]]; then
  dotnet build bench/Trivora.EmptyWindow -c Release -v quiet -nologo >/dev/null
  empty="$(ls bench/Trivora.EmptyWindow/bin/Release/net10.0/Trivora.EmptyWindow.dll 2>/dev/null || true)"
fi
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT

cat >"$work/inside.sh" <<'INSIDE'
#!/usr/bin/env bash
# Runs inside the virtual screen: $1 seconds, $2 data folder, $3 the empty window's dll or "".
set -uo pipefail
seconds="$1" data="$2" empty="$3"
tick="$(getconf CLK_TCK)"

cpu_ticks() { awk '{print $14 + $15}' "/proc/$1/stat"; }

# Share of one core, in per cent, that process $1 used over $seconds seconds.
cpu_share() {
  local a b
  a="$(cpu_ticks "$1")"
  sleep "$seconds"
  b="$(cpu_ticks "$1")"
  awk -v d="$((b - a))" -v t="$tick" -v s="$seconds" 'BEGIN { printf "%.1f", 100 * d / t / s }'
}

# The other window: a small message box away from the game's window.
xmessage -geometry 240x60+1020+10 "another window" &
other_pid=$!
other="$(timeout 30 xdotool search --sync --classname xmessage | head -n1)"

# Starts program "$@", waits for its window and for start-up to settle; sets pid and win.
start() {
  "$@" >/dev/null 2>&1 &
  pid=$!
  win="$(timeout 60 xdotool search --sync --onlyvisible --pid "$pid" | head -n1)"
  [[ -n "$win" ]] || { echo "no window from $1" >&2; exit 1; }
  xdotool windowfocus --sync "$win" 2>/dev/null || xdotool windowfocus "$win"
  sleep 5
}

measure() {
  local focused unfocused
  focused="$(cpu_share "$pid")"
  xdotool windowfocus "$other"
  sleep 1
  unfocused="$(cpu_share "$pid")"
  xdotool windowfocus "$win"
  sleep 1
  echo "$focused $unfocused"
}

start dotnet src/Trivora.Desktop/bin/Release/net10.0/Trivora.Desktop.dll --screen MainGame --data-dir "$data"
read -r game_focused game_unfocused < <(measure)
kill "$pid"; wait "$pid" 2>/dev/null
back="$(grep -h 'looked at again' "$data"/logs/trivora*.log | tail -n1)"
fps="$(grep -o 'ran [0-9.]* frames a second' <<<"$back" | awk '{print $2}')"
pictures="$(grep -o 'drew [0-9]* pictures' <<<"$back" | awk '{print $2}')"

ref_focused="" ref_unfocused=""
if [[ -n "$empty" ]]; then
  # Enough frames to outlast both measurements; it paces itself as it does for the other figures.
  start dotnet "$empty" 1000000
  read -r ref_focused ref_unfocused < <(measure)
  kill "$pid"; wait "$pid" 2>/dev/null
fi
kill "$other_pid" 2>/dev/null

echo "Idle CPU on the game screen, ${seconds} s each, share of one core:"
echo "  game, window focused:         ${game_focused} %"
echo "  game, another window focused: ${game_unfocused} % (${fps:-?} frames a second, ${pictures:-?} pictures drawn)"
if [[ -n "$empty" ]]; then
  echo "  empty window, focused:        ${ref_focused} %"
  echo "  empty window, unfocused:      ${ref_unfocused} %"
else
  echo "  (no bench/Trivora.EmptyWindow here: no empty-window reference)"
fi
printf 'figure\tcpu-focused\t%s\t%s\t%%core\t%s\n' "$game_focused" "$ref_focused" "unchanged"
printf 'figure\tcpu-unfocused\t%s\t%s\t%%core\t%s\n' "$game_unfocused" "$ref_unfocused" "<= 10%"
printf 'figure\tfps-unfocused\t%s\t\tframes/s\t%s\n' "${fps:-}" "<= 10"
INSIDE
chmod +x "$work/inside.sh"
mkdir -p "$work/data"
xvfb-run -a -s "-screen 0 1280x1024x24" "$work/inside.sh" "$seconds" "$work/data" "$empty"
