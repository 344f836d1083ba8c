#!/usr/bin/env bash
# The local server as an operator meets it: GetUserData of the large state's player (1.3 MB a reply) from `wrk` in a
# process of its own, against the server in a process of its own (Qv.ServerLoad serve-large-state) and against a
# minimal ASP.NET Core server in a process of its own answering the very same bytes (Qv.ServerLoad serve-replay),
# at concurrency 1, 8 and 50; then the same with one other player writing all along (a second `wrk`, one
# connection, buying a hangar and removing it again, each a write of that player's rows). Each case runs SECONDS
# (5) after a warm-up of 2 s; the baseline runs in the same round as the server.
#   bench/server-wrk.sh [SECONDS]   (installs the Debian package wrk when it is missing)
set -euo pipefail
cd "$(dirname "$0")/.."
seconds="${1:-5}"
source bench/wrk/common.sh
wrk_ensure
dotnet build -c Release -v q --nologo bench/Qv.ServerLoad >/dev/null
load=(dotnet bench/Qv.ServerLoad/bin/Release/net10.0/Qv.ServerLoad.dll)

work="$(mktemp -d)"
game_pid=; replay_pid=
cleanup() {
  exec 3>&- 4>&- 2>/dev/null || true
  for pid in $game_pid $replay_pid; do wait "$pid" 2>/dev/null || true; done
  rm -rf "$work"
}
trap cleanup EXIT

# A server reads its input until it ends: each is fed from a pipe held open here.
mkfifo "$work/game.in" "$work/replay.in"
"${load[@]}" serve-large-state <"$work/game.in" >"$work/game.out" 2>"$work/game.err" &
game_pid=$!
exec 3>"$work/game.in"
until [ -s "$work/game.out" ]; do kill -0 "$game_pid" || { cat "$work/game.err" >&2; exit 1; }; sleep 0.1; done
game="$(head -1 "$work/game.out")"

post() { curl -sf -X POST --data "$2" "${game}request-$1"; }
session_of() { grep -o '"sessionId":"[^"]*"' | head -1 | cut -d'"' -f4; }
reader="$(post AuthenticateWithAnEmailAndPassword 'lang=en&email=large%40example.com&password=large-state-1' | session_of)"
writer="$(post AuthenticateWithAnEmailAndPassword 'lang=en&email=writer%40example.com&password=large-state-1' | session_of)"
post GetUserData "SessionID=$reader&lang=en" >"$work/reply.json"

"${load[@]}" serve-replay "$work/reply.json" <"$work/replay.in" >"$work/replay.out" 2>"$work/replay.err" &
replay_pid=$!
exec 4>"$work/replay.in"
until [ -s "$work/replay.out" ]; do kill -0 "$replay_pid" || { cat "$work/replay.err" >&2; exit 1; }; sleep 0.1; done
replay="$(head -1 "$work/replay.out")"
cmp -s "$work/reply.json" <(curl -sf -X POST --data "SessionID=$reader&lang=en" "${replay}request-GetUserData") \
  || { echo "the minimal server does not answer the reply's bytes" >&2; exit 1; }

cat >"$work/read.lua" <<'EOF'
wrk.method = "POST"
wrk.body = "SessionID=" .. os.getenv("QV_SESSION") .. "&lang=en"
wrk.headers["Content-Type"] = "application/x-www-form-urlencoded"
EOF
# The writer buys the cheapest hangar, then removes the hangar that the reply lists, and again.
cat >"$work/write.lua" <<'EOF'
local session = os.getenv("QV_SESSION")
local hangar = nil
request = function()
  local body
  if hangar then
    body = "SessionID=" .. session .. "&lang=en&unitId=" .. hangar
    hangar = nil
    return wrk.format("POST", "/request-RemoveUnit", { ["Content-Type"] = "application/x-www-form-urlencoded" }, body)
  end
  body = "SessionID=" .. session .. "&lang=en&structureID=1&userHangarID=0"
  return wrk.format("POST", "/request-CreateStructure", { ["Content-Type"] = "application/x-www-form-urlencoded" }, body)
end
response = function(status, headers, body)
  hangar = body:match('"UserData":{"sessionId":"[^"]*","timeNow":"[^"]*","Hangars":%[{"Drones":%[%],"Radars":%[%],"CreatedAt":"[^"]*","CollectedAt":"[^"]*","ID":(%d+)')
end
EOF

# "req/s p50-ms p99-ms non-2xx" of one wrk run.
measure() {
  local url="$1" concurrency="$2" duration="$3"
  local threads=$(( concurrency < 4 ? concurrency : 4 ))
  QV_SESSION="$reader" wrk -t"$threads" -c"$concurrency" -d"${duration}s" --latency -s "$work/read.lua" "${url}request-GetUserData" >"$work/wrk.out"
  wrk_summary "$work/wrk.out"
}

echo "GetUserData reply: $(stat -c %s "$work/reply.json") bytes; ${seconds} s a case; wrk $(wrk_version), loopback"
wrk_row case req/s "p50 ms" "p99 ms" ratio
row() { wrk_row "$@"; }
for concurrency in 1 8 50; do
  measure "$replay" "$concurrency" 2 >/dev/null
  measure "$game" "$concurrency" 2 >/dev/null
  read -r b_rps b_p50 b_p99 _ < <(measure "$replay" "$concurrency" "$seconds")
  read -r g_rps g_p50 g_p99 g_bad < <(measure "$game" "$concurrency" "$seconds")
  QV_SESSION="$writer" wrk -t1 -c1 -d"$(( seconds + 2 ))s" -s "$work/write.lua" "$game" >"$work/writer.out" &
  writer_pid=$!
  sleep 1
  read -r w_rps w_p50 w_p99 w_bad < <(measure "$game" "$concurrency" "$seconds")
  wait "$writer_pid"
  writes="$(awk '/Requests\/sec/ { printf "%.0f", $2 }' "$work/writer.out")"
  row "minimal ASP.NET Core, same bytes, c=$concurrency" "$b_rps" "$b_p50" "$b_p99" ""
  row "local server, c=$concurrency" "$g_rps" "$g_p50" "$g_p99" "$(wrk_ratio "$g_rps" "$b_rps")"
  row "local server, one player writing ($writes/s), c=$concurrency" "$w_rps" "$w_p50" "$w_p99" "$(wrk_ratio "$w_rps" "$b_rps")"
  if [ "$g_bad" != 0 ] || [ "$w_bad" != 0 ]; then echo "  (answers other than 200: $g_bad, $w_bad)"; fi
done
