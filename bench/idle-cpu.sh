#!/usr/bin/env bash
# The game's idle cost: CPU seconds the game uses over 10 idle seconds on the welcome screen, beside a bare
# Raylib window of the same size and frame rate, both under one virtual display (Xvfb, software rendering);
# then the game minimised for as long. Minimising needs a window manager: with twm and xdotool installed
# (apt-get install twm xdotool) a small twm runs on the virtual display, else that row says it was skipped.
#   bench/idle-cpu.sh [SECONDS]        (needs xvfb-run; builds both programs in Release first)
set -euo pipefail
cd "$(dirname "$0")/.."
seconds="${1:-10}"
settle=4

if [ -z "${QV_IDLE_DISPLAY:-}" ]; then
  dotnet build -c Release -v q --nologo src/Qv.Desktop >/dev/null
  dotnet build -c Release -v q --nologo bench/Qv.BareWindow >/dev/null
  # Both programs share one fresh virtual display, whatever display this shell has.
  exec env QV_IDLE_DISPLAY=1 xvfb-run -a -s "-screen 0 1280x1024x24" "$0" "$@"
fi
data="$(mktemp -d)"
trap 'rm -rf "$data"' EXIT

# CPU seconds (user + system, all threads) of a process so far.
cpu_seconds() {
  awk -v hz="$(getconf CLK_TCK)" '{ sub(/^.*\) /, ""); printf "%.2f", ($12 + $13) / hz }' "/proc/$1/stat"
}

# Starts a program, lets it settle (running MINIMISE_FIRST on its pid when set), and prints the CPU seconds it
# used over the measured span.
measure() {
  local name="$1"; shift
  "$@" >"$data/$name.log" 2>&1 &
  local pid=$!
  sleep "$settle"
  if [ -n "${MINIMISE_FIRST:-}" ]; then
    "$MINIMISE_FIRST" "$pid"
    sleep 1
  fi
  local before after
  before="$(cpu_seconds "$pid")"
  sleep "$seconds"
  after="$(cpu_seconds "$pid")"
  kill -TERM "$pid" 2>/dev/null || true
  # A program that does not end on SIGTERM within 20 seconds is killed, so the measurement still ends.
  for _ in $(seq 200); do kill -0 "$pid" 2>/dev/null || break; sleep 0.1; done
  kill -KILL "$pid" 2>/dev/null || true
  wait "$pid" 2>/dev/null || true
  printf '%-28s %6.2f CPU s in %s s (%5.1f %% of a core)\n' "$name" \
    "$(echo "$after - $before" | bc)" "$seconds" "$(echo "($after - $before) * 100 / $seconds" | bc -l)"
}

measure "game, welcome screen" dotnet src/Qv.Desktop/bin/Release/net10.0/Qv.Desktop.dll --data "$data/game" --lang en
measure "bare Raylib window" dotnet bench/Qv.BareWindow/bin/Release/net10.0/Qv.BareWindow.dll $((settle + seconds + 5))

minimise() {
  local windows
  windows="$(xdotool search --sync --onlyvisible --pid "$1")"
  xdotool windowminimize --sync "${windows%%$'\n'*}"
}

if command -v twm >/dev/null && command -v xdotool >/dev/null; then
  # The core X fonts Xvfb has: twm's default ones are missing there, and it will not start without its fonts.
  printf 'RandomPlacement\nUsePPosition "on"\nNoTitle\n' >"$data/twmrc"
  for font in TitleFont MenuFont IconFont ResizeFont IconManagerFont; do printf '%s "fixed"\n' "$font" >>"$data/twmrc"; done
  twm -f "$data/twmrc" >/dev/null 2>&1 &
  wm=$!
  sleep 1
  MINIMISE_FIRST=minimise measure "game, minimised" dotnet src/Qv.Desktop/bin/Release/net10.0/Qv.Desktop.dll --data "$data/game" --lang en
  kill "$wm" 2>/dev/null || true
else
  echo "game, minimised             skipped: needs twm and xdotool (apt-get install twm xdotool)"
fi
