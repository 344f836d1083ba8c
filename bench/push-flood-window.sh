#!/usr/bin/env bash
# The game in its window while the push stream floods it: a stand-in server (bench/push-flood-server.py)
# sends MODE messages at RATE a second for SECONDS seconds; the game's script waits through the flood and two
# seconds more and prints the frames' work times (median, 99th percentile, slowest, how many over 16.7 ms);
# the game's peak memory (the kernel's high-water mark of resident memory), what the server sent and the
# commands it was asked for are printed beside.
#   bench/push-flood-window.sh [MODE [RATE [SECONDS]]]     (join, valut, mixed or line; 100000 a second, 10 s)
set -euo pipefail
cd "$(dirname "$0")/.."
mode="${1:-mixed}" rate="${2:-100000}" seconds="${3:-10}"

if [ -z "${QV_FLOOD_DISPLAY:-}" ]; then
  dotnet build -c Release -v q --nologo src/Qv.Desktop >/dev/null
  exec env QV_FLOOD_DISPLAY=1 xvfb-run -a -s "-screen 0 1280x1024x24" "$0" "$mode" "$rate" "$seconds"
fi
data="$(mktemp -d)"
coproc SERVER { exec python3 bench/push-flood-server.py "$mode" "$rate" "$seconds"; }
trap 'rm -rf "$data"' EXIT
read -r address <&"${SERVER[0]}"

{
  echo "wait 1.5"
  echo "frame-times"
  echo "wait $(echo "$seconds + 2" | bc)"
  echo "frame-times"
} >"$data/script.txt"

/usr/bin/time -f "%M %e" -o "$data/game.time" dotnet src/Qv.Desktop/bin/Release/net10.0/Qv.Desktop.dll \
  --server "$address" --data "$data/game" --lang en --script "$data/script.txt" >"$data/game.log" 2>&1 || { tail -20 "$data/game.log"; exit 1; }
exec {SERVER[1]}>&-
read -r summary <&"${SERVER[0]}" || summary="(no summary)"
wait "$SERVER_PID" 2>/dev/null || true
read -r game_kb game_s <"$data/game.time"

echo "mode $mode, asked $rate a second for $seconds s"
paste -d ' ' <(printf '%s\n' "before the flood:" "through the flood:") <(grep -E "^frame times:" "$data/game.log" | sed 's/^frame times: //')
printf '%-24s %7.1f MB (%s s)\n' "game, peak" "$(echo "$game_kb / 1024" | bc -l)" "$game_s"
echo "server: $summary"
grep -c "push stream failed" "$data/game.log" | sed 's/^/stream failures logged: /'
