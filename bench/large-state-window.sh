#!/usr/bin/env bash
# The game in its window at the large state: a local server holding the large state's player (bench/Qv.ServerLoad
# serve-large-state), the game logged in to it by a script that scrolls the hangars display from top to bottom a
# page at a time; its peak memory (the kernel's high-water mark of resident memory) beside the bare Raylib window
# drawing for as long, the steady frames' allocation the game logs, the frames' work times while it logs in and
# while it scrolls, the first large reply's frame in this cold process beside JsonDocument reading the same body in a
# cold process of its own, and screenshots in artifacts/large-state/.
#   bench/large-state-window.sh       (needs xvfb-run; builds in Release first)
set -euo pipefail
cd "$(dirname "$0")/.."

if [ -z "${QV_LARGE_DISPLAY:-}" ]; then
  dotnet build -c Release -v q --nologo src/Qv.Desktop >/dev/null
  dotnet build -c Release -v q --nologo bench/Qv.BareWindow >/dev/null
  dotnet build -c Release -v q --nologo bench/Qv.ServerLoad >/dev/null
  exec env QV_LARGE_DISPLAY=1 xvfb-run -a -s "-screen 0 1280x1024x24" "$0" "$@"
fi
data="$(mktemp -d)"
shots="artifacts/large-state"
mkdir -p "$shots"
coproc SERVER { exec dotnet bench/Qv.ServerLoad/bin/Release/net10.0/Qv.ServerLoad.dll serve-large-state; }
trap 'exec {SERVER[1]}>&-; wait "$SERVER_PID" 2>/dev/null || true; rm -rf "$data"' EXIT
read -r address <&"${SERVER[0]}"

{
  echo "expect-visible Canvas/WelcomeDisplay"
  echo "click Canvas/WelcomeDisplay/_buttonOpenLoginPopup"
  echo "type Canvas/LoginDisplay/Form/_inputFieldEmail large@example.com"
  echo "type Canvas/LoginDisplay/Form/_inputFieldPassword large-state-1"
  echo "frame-times"
  echo "click Canvas/LoginDisplay/Form/_buttonLogin"
  echo "expect-visible Canvas/UserHangarsDisplay/Scroll/UserHangarsLayout/HangarModule"
  echo "wait 2"
  echo "frame-times"
  echo "screenshot $shots/top.png"
  for _ in $(seq 60); do echo "key PageDown"; echo "frames 2"; done
  echo "frame-times"
  echo "screenshot $shots/middle.png"
  echo "key End"
  echo "frames 60"
  echo "frame-times"
  echo "screenshot $shots/bottom.png"
  echo "frames 120"
} >"$data/script.txt"

/usr/bin/time -f "%M %e" -o "$data/game.time" dotnet src/Qv.Desktop/bin/Release/net10.0/Qv.Desktop.dll \
  --server "$address" --data "$data/game" --lang en --script "$data/script.txt" >"$data/game.log" 2>&1 || { tail -20 "$data/game.log"; exit 1; }
read -r game_kb game_s <"$data/game.time"
/usr/bin/time -f "%M %e" -o "$data/bare.time" dotnet bench/Qv.BareWindow/bin/Release/net10.0/Qv.BareWindow.dll "$game_s" >/dev/null 2>&1
read -r bare_kb _ <"$data/bare.time"

# The baseline of the first large reply: the same body (the login's reply) read by JsonDocument in a cold process.
curl -s -o "$data/reply.json" --data-urlencode "lang=en" --data-urlencode "email=large@example.com" \
  --data-urlencode "password=large-state-1" "${address%/}/request-AuthenticateWithAnEmailAndPassword"
parse_ms="$(dotnet bench/Qv.BareWindow/bin/Release/net10.0/Qv.BareWindow.dll --parse "$data/reply.json")"

grep -E "Steady frames|allocated" "$data/game.log" | sed 's/^.*\] //' || true
# The frame-times steps: from the start to the login's press (welcome display, login popup), from the press to two
# seconds after the large state arrived (its slowest frame is the reply's: handled and first drawn, cold), the 60
# pages down, the jump to the end.
paste -d ' ' <(printf '%s\n' "start to the login's press:" "login, first large reply (cold):" "paging down through the cards:" "End, and a second at the bottom:") \
  <(grep -E "^frame times:" "$data/game.log" | sed 's/^frame times: //')
reply_ms="$(grep -E "^frame times:" "$data/game.log" | sed -n 2p | sed -E 's/.*slowest ([0-9.]+) ms.*/\1/')"
printf '%-36s %7s ms, JsonDocument.Parse of its %s bytes in a cold process %s ms: %.2f×  (target ≤ 60 ms)\n' \
  "first large reply's frame, cold" "$reply_ms" "$(stat -c %s "$data/reply.json")" "$parse_ms" "$(echo "$reply_ms / $parse_ms" | bc -l)"
printf '%-36s %7.1f MB (%s s)\n' "game at the large state, peak" "$(echo "$game_kb / 1024" | bc -l)" "$game_s"
printf '%-36s %7.1f MB\n' "bare Raylib window, peak" "$(echo "$bare_kb / 1024" | bc -l)"
printf '%-36s %7.2f×  (target ≤ 1.5×)\n' "ratio" "$(echo "$game_kb / $bare_kb" | bc -l)"
echo "screenshots: $shots/top.png, middle.png, bottom.png"
