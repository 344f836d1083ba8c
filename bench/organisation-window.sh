#!/usr/bin/env bash
# The organisation view in the game's window: a local server whose player has MEMBERS members (bench/Qv.ServerLoad
# serve-organisation; flat: nine in ten named by the player, so the player's level lists 90 % of them), the game logged
# in by a script that opens the organisation view, goes to the end of the level and back, tabs through the buttons,
# leaves for the vault and opens the view again. Prints the frame-times steps (the login's, whose slowest frame is
# the reply's; the opening's; the scrolling's; the second opening's) and writes screenshots to
# artifacts/organisation-window/MEMBERS-SHAPE-LANG-*.png.
#   bench/organisation-window.sh [MEMBERS] [flat|bushy] [en|pl]     (100000 flat en by default; needs xvfb-run)
set -euo pipefail
cd "$(dirname "$0")/.."
members="${1:-100000}"
shape="${2:-flat}"
lang="${3:-en}"

if [ -z "${QV_ORGANISATION_DISPLAY:-}" ]; then
  dotnet build -c Release -v q --nologo src/Qv.Desktop >/dev/null
  dotnet build -c Release -v q --nologo bench/Qv.ServerLoad >/dev/null
  exec env QV_ORGANISATION_DISPLAY=1 xvfb-run -a -s "-screen 0 1280x1024x24" "$0" "$@"
fi
data="$(mktemp -d)"
shots="artifacts/organisation-window"
name="$shots/$members-$shape-$lang"
mkdir -p "$shots"
coproc SERVER { exec dotnet bench/Qv.ServerLoad/bin/Release/net10.0/Qv.ServerLoad.dll serve-organisation "$members" "$shape"; }
trap 'exec {SERVER[1]}>&-; wait "$SERVER_PID" 2>/dev/null || true; rm -rf "$data"' EXIT
read -r address <&"${SERVER[0]}"

# A menu button shows its display in the frame of the click and asks for fresh user data, whose reply (the whole
# organisation again) is handled some frames later: each gets a frame-times step of its own.
menu_click() {
  echo "click Canvas/BottomMenu/Buttons/$1"
  echo "frames 1"
  echo "frame-times"
  echo "frames 60"
  echo "frame-times"
}
{
  echo "expect-visible Canvas/WelcomeDisplay"
  echo "click Canvas/WelcomeDisplay/_buttonOpenLoginPopup"
  echo "type Canvas/LoginDisplay/Form/_inputFieldEmail organisation@example.com"
  echo "type Canvas/LoginDisplay/Form/_inputFieldPassword organisation-1"
  echo "frame-times"
  echo "click Canvas/LoginDisplay/Form/_buttonLogin"
  echo "expect-visible Canvas/UserHangarsDisplay"
  echo "wait ${QV_ORGANISATION_WAIT:-8}"
  echo "frame-times"
  menu_click _buttonStructure
  echo "screenshot $name-top.png"
  echo "key End"
  echo "frames 30"
  echo "screenshot $name-end.png"
  echo "key Home"
  echo "frames 10"
  for _ in $(seq 20); do echo "key Tab"; echo "frames 2"; done
  echo "frames 10"
  echo "screenshot $name-tab.png"
  echo "frame-times"
  menu_click _safeButton
  menu_click _buttonStructure
} >"$data/script.txt"

dotnet src/Qv.Desktop/bin/Release/net10.0/Qv.Desktop.dll --server "$address" --data "$data/game" --lang "$lang" \
  --script "$data/script.txt" >"$data/game.log" 2>&1 || { tail -20 "$data/game.log"; exit 1; }
# The steps in order, each a line: start to the login's press; the login to eight seconds after (its slowest frame
# is the reply's, handled cold); the click that opens the view; the second after it (its slowest frame is the
# fresh user data's reply); the scrolling and tabbing; the click to the vault; its reply; the click that opens the
# view again; its reply.
steps=(start login open open-reply scroll-tab vault vault-reply reopen reopen-reply)
i=0
grep -E "^frame times:|frame times:" "$data/game.log" | sed 's/^.*frame times: //' | while read -r line; do
  echo "${steps[$i]:-step$i}: $line"; i=$((i + 1))
done
