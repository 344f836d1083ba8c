#!/usr/bin/env bash
# The whole performance table, each row beside its baseline in the same run, printed in turn:
# start-up, idle CPU, the window at the large state (peak memory), the local server under load (from wrk, then
# warm in-process), then the BenchmarkDotNet rows (frames, tick and reply at the large state, organisation
# rebuild, the reply's log line). Bounded: about eighteen minutes on this kind of machine.
#   bench/run-table.sh            (needs xvfb-run for the window rows)
set -euo pipefail
cd "$(dirname "$0")/.."

echo "== start-up to the first drawn frame =="
bench/startup.sh 7
echo
echo "== idle =="
bench/idle-cpu.sh 10
echo
echo "== the window at the large state =="
bench/large-state-window.sh
echo
echo "== local server at the large state, from wrk =="
bench/server-wrk.sh 5
echo
echo "== local server, warm, in-process =="
dotnet run -c Release -v q --project bench/Qv.ServerLoad -- 5
echo
echo "== BenchmarkDotNet rows =="
dotnet run -c Release -v q --project bench/Qv.Benchmarks -- --job short \
  --filter '*LargeState*' '*RecordedFrame*' '*HangarsTick*' '*OrganisationTree*' '*ReplyLogText*' '*TemplateCopy*' '*TopBarRelayout*' \
  | sed -n '/^| *Method/,/^$/p'
