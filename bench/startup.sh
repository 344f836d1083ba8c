#!/usr/bin/env bash
# Start-up as a player meets it, the game (window, scene, embedded local server) beside a bare Raylib window, each
# program RUNS times in turn under one virtual display, the median of each printed:
# - one frame and quit (`--frames 1`): from the start of the process to its exit;
# - a screenshot and quit (`--screenshot FILE --frames 1`): from the start until the file is there, and until the
#   process has ended. The game's screenshot waits for its first display, which the start-up login shows after
#   its one-second wait; the bare window writes its first frame.
#   bench/startup.sh [RUNS] [published]   (needs xvfb-run; builds both programs in Release first)
# The game runs as the Release build (ReadyToRun code, as the benchmarks run it) and, for the one frame, also as the
# developer's build that the README's `dotnet run --project src/Qv.Desktop` makes (Debug). With "published", the
# game as players get it (build/publish.sh linux-x64, self-contained, started by its own launcher from the publish
# folder) runs in turn with the others.
set -euo pipefail
cd "$(dirname "$0")/.."
runs="${1:-7}"
published_game=
if [ "${2:-}" = published ]; then
  version=$(dotnet msbuild src/Qv.Desktop/Qv.Desktop.csproj -getProperty:Version -p:Configuration=Release)
  published_game="artifacts/publish/qv-$version-linux-x64/Qv.Desktop"
fi

if [ -z "${QV_STARTUP_DISPLAY:-}" ]; then
  if [ -n "$published_game" ]; then
    build/publish.sh linux-x64 >/dev/null
  fi
  dotnet build -c Release -v q --nologo src/Qv.Desktop >/dev/null
  dotnet build -v q --nologo src/Qv.Desktop >/dev/null
  dotnet build -c Release -v q --nologo bench/Qv.BareWindow >/dev/null
  exec env QV_STARTUP_DISPLAY=1 xvfb-run -a -s "-screen 0 1280x1024x24" "$0" "$@"
fi
data="$(mktemp -d)"
trap 'rm -rf "$data"' EXIT

# Milliseconds from the start of the command until FILE exists, and until the command has ended, as "FRAME EXIT".
first_frame_ms() {
  local file="$1"; shift
  rm -f "$file"
  local start; start="$(date +%s%N)"
  "$@" >>"$data/out.log" 2>&1 &
  local pid=$!
  while [ ! -s "$file" ]; do
    if ! kill -0 "$pid" 2>/dev/null && [ ! -s "$file" ]; then echo "failed: $*" >&2; tail -5 "$data/out.log" >&2; return 1; fi
    sleep 0.002
  done
  local end; end="$(date +%s%N)"
  wait "$pid" 2>/dev/null || true
  local exited; exited="$(date +%s%N)"
  echo "$(( (end - start) / 1000000 )) $(( (exited - start) / 1000000 ))"
}

# Milliseconds from the start of the command until it has ended.
exit_ms() {
  local start; start="$(date +%s%N)"
  "$@" >>"$data/out.log" 2>&1 || { echo "failed: $*" >&2; tail -5 "$data/out.log" >&2; return 1; }
  local end; end="$(date +%s%N)"
  echo $(( (end - start) / 1000000 ))
}

median() { sort -n | awk '{ a[NR] = $1 } END { print a[int((NR + 1) / 2)] }'; }

game=(); bare=(); published=(); game_frame=(); bare_frame=(); dev_frame=(); published_frame=()
dev_game=(dotnet src/Qv.Desktop/bin/Debug/net10.0/Qv.Desktop.dll)
# One warm-up run each, so the disk cache holds both programs.
first_frame_ms "$data/game.png" dotnet src/Qv.Desktop/bin/Release/net10.0/Qv.Desktop.dll --data "$data/game" --lang en --frames 1 --screenshot "$data/game.png" >/dev/null
first_frame_ms "$data/bare.png" dotnet bench/Qv.BareWindow/bin/Release/net10.0/Qv.BareWindow.dll --screenshot "$data/bare.png" >/dev/null
exit_ms "${dev_game[@]}" --data "$data/dev" --lang en --frames 1 >/dev/null
if [ -n "$published_game" ]; then
  first_frame_ms "$data/published.png" "$published_game" --data "$data/published" --lang en --frames 1 --screenshot "$data/published.png" >/dev/null
fi
for _ in $(seq "$runs"); do
  if [ -n "$published_game" ]; then
    published+=("$(first_frame_ms "$data/published.png" "$published_game" --data "$data/published" --lang en --frames 1 --screenshot "$data/published.png")")
  fi
  game+=("$(first_frame_ms "$data/game.png" dotnet src/Qv.Desktop/bin/Release/net10.0/Qv.Desktop.dll --data "$data/game" --lang en --frames 1 --screenshot "$data/game.png")")
  bare+=("$(first_frame_ms "$data/bare.png" dotnet bench/Qv.BareWindow/bin/Release/net10.0/Qv.BareWindow.dll --screenshot "$data/bare.png")")
  game_frame+=("$(exit_ms dotnet src/Qv.Desktop/bin/Release/net10.0/Qv.Desktop.dll --data "$data/game" --lang en --frames 1)")
  bare_frame+=("$(exit_ms dotnet bench/Qv.BareWindow/bin/Release/net10.0/Qv.BareWindow.dll --frames 1)")
  dev_frame+=("$(exit_ms "${dev_game[@]}" --data "$data/dev" --lang en --frames 1)")
  if [ -n "$published_game" ]; then
    published_frame+=("$(exit_ms "$published_game" --data "$data/published" --lang en --frames 1)")
  fi
done
b="$(printf '%s\n' "${bare_frame[@]}" | median)"
printf '%-40s %6s ms (median of %s: %s)\n' "bare Raylib window, one frame, to exit" "$b" "$runs" "${bare_frame[*]}"
one_frame() {
  local name="$1"; shift
  local g; g="$(printf '%s\n' "$@" | median)"
  printf '%-40s %6s ms (median of %s: %s)\n' "$name, one frame, to exit" "$g" "$runs" "$*"
  printf '%-40s %6.2f×  (target ≤ 1.3×)\n' "ratio, $name" "$(echo "$g / $b" | bc -l)"
}
one_frame "game (Release)" "${game_frame[@]}"
one_frame "game (dev build, Debug)" "${dev_frame[@]}"
if [ -n "$published_game" ]; then
  one_frame "published game" "${published_frame[@]}"
fi
column() { local n="$1"; shift; printf '%s\n' "$@" | awk -v n="$n" '{ print $n }'; }
report() {
  local name="$1" what="$2" n="$3" target="$4"
  local g b
  g="$(column "$n" "${game[@]}" | median)"
  b="$(column "$n" "${bare[@]}" | median)"
  printf '%-40s %6s ms (median of %s: %s)\n' "game, $what" "$g" "$runs" "$(column "$n" "${game[@]}" | tr '\n' ' ')"
  printf '%-40s %6s ms (median of %s: %s)\n' "bare Raylib window, $what" "$b" "$runs" "$(column "$n" "${bare[@]}" | tr '\n' ' ')"
  printf '%-40s %6.2f×  (target %s)\n' "ratio, $name" "$(echo "$g / $b" | bc -l)" "$target"
  if [ -n "$published_game" ]; then
    local p; p="$(column "$n" "${published[@]}" | median)"
    printf '%-40s %6s ms (median of %s: %s)\n' "published game, $what" "$p" "$runs" "$(column "$n" "${published[@]}" | tr '\n' ' ')"
    printf '%-40s %6.2f×  (published beside the Release build: %.2f×)\n' "ratio, $name" "$(echo "$p / $b" | bc -l)" "$(echo "$p / $g" | bc -l)"
  fi
}
report "screenshot" "screenshot written" 1 "≤ 1.5×"
report "screenshot to exit" "screenshot, to exit" 2 "≤ 1.3×"
