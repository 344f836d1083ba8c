#!/usr/bin/env bash
# The game server on PostgreSQL as an operator meets it: one, two and four instances of the standalone server
# (Qv.Server, Storage:Provider=postgres), each a process of its own on one PostgreSQL 15 (the cluster of
# .ci/postgres.sh, here with fsync and synchronous_commit on, as an operator runs it), beside one standalone server on
# SQLite measured in the same run, under `wrk` in processes of its own: one wrk a server instance, the concurrency
# shared out among them, every one of them sending requests of any of the 64 players (registered across the
# instances), so each player is sent to every instance. Two loads at c = 8 and 50 (bench/wrk/players.lua):
# GetUserData of a random player, and the mixed load of purchases, transfer codes and GetUserData. Each case runs
# SECONDS (5) after a warm-up of 2 s. For each mixed case a profile line follows: the CPU seconds the servers,
# PostgreSQL and wrk took over the case, the transactions PostgreSQL committed and rolled back (a rollback is a
# serializable transaction refused and run again), and where the busy database connections were when looked at
# every 0.1 s (on the CPU, or waiting: for a lock, for the WAL's flush, ...).
#   [QV_BENCH_PLAYERS=64] bench/engines-wrk.sh [SECONDS] [INSTANCES...]
# (instances 1 2 4 unless named; installs wrk and postgresql-15 when missing)
set -euo pipefail
cd "$(dirname "$0")/.."
seconds="${1:-5}"
shift || true
counts=("${@:-1 2 4}")
read -r -a counts <<<"${counts[*]}"
source bench/wrk/common.sh
source .ci/postgres.sh
wrk_ensure
dotnet build -c Release -v q --nologo src/Qv.Server >/dev/null
server=(dotnet src/Qv.Server/bin/Release/net10.0/Qv.Server.dll)
players="${QV_BENCH_PLAYERS:-64}"

work="$(mktemp -d)"
pids=()
stop_servers() {
  local pid
  for pid in "${pids[@]}"; do kill -TERM "$pid" 2>/dev/null || true; done
  for pid in "${pids[@]}"; do wait "$pid" 2>/dev/null || true; done
  pids=()
}
cleanup() {
  stop_servers
  postgres_stop
  rm -rf "$work"
}
trap cleanup EXIT

# An operator's settings for a machine of this size; the rest are .ci/postgres.sh's.
postgres_start fsync=on synchronous_commit=on shared_buffers=2GB max_wal_size=8GB checkpoint_timeout=30min
psql=("$POSTGRES_BIN/psql" -X -q -A -t -v ON_ERROR_STOP=1 "host=$POSTGRES_DIR user=qv dbname=postgres")
postmaster="$(head -1 "$POSTGRES_DIR/data/postmaster.pid")"

# Starts one server in a process of its own (environment settings as arguments) and sets $address to its address.
start_server() {
  local name="$1"
  shift
  mkdir -p "$work/$name"
  env QV_SERVER_RegistrationsPerMinute=1000000 QV_SERVER_CodeConfirmationsPerSessionPerMinute=1000000 \
    QV_SERVER_CodeConfirmationsPerAddressPerMinute=1000000 "$@" \
    "${server[@]}" --port 0 --data "$work/$name" >"$work/$name.out" 2>"$work/$name.err" &
  local pid=$!
  pids+=("$pid")
  until grep -qs 'listening on' "$work/$name.out"; do
    kill -0 "$pid" 2>/dev/null || { cat "$work/$name.out" "$work/$name.err" >&2; exit 1; }
    sleep 0.1
  done
  address="$(grep -o 'listening on [^ ]*' "$work/$name.out" | head -1 | awk '{print $3}')"
}

# Registers the players, the n-th at the (n mod instances)-th address (eight at a time: each is a bcrypt hash),
# their sessions into $work/sessions.
register() {
  local urls=("$@") p
  for ((p = 0; p < players; p++)); do echo "$p ${urls[p % ${#urls[@]}]}"; done |
    xargs -P 8 -L 1 sh -c 'curl -sf -X POST --data "lang=en&email=p$0%40example.com&password=load-password-1" "$1request-RegisterNewAccount" |
      grep -o "\"sessionId\":\"[^\"]*\"" | head -1 | cut -d"\"" -f4' >"$work/sessions"
  [ "$(grep -c . "$work/sessions")" = "$players" ] || { echo "registration failed" >&2; exit 1; }
}

# CPU ticks the processes (and their ended children) have taken.
ticks() {
  local pid sum=0
  for pid in "$@"; do
    [ -r "/proc/$pid/stat" ] || continue
    sum=$(( sum + $(sed 's/^.*) //' "/proc/$pid/stat" | awk '{print $12 + $13 + $14 + $15}') ))
  done
  echo "$sum"
}
# The server processes: each dotnet and what it started.
server_pids() { local pid; for pid in "${pids[@]}"; do echo "$pid"; pgrep -P "$pid" || true; done; }
postgres_pids() { echo "$postmaster"; pgrep -P "$postmaster" || true; }

# "req/s p50 p99 non-2xx calls/s" of LOAD at CONCURRENCY over DURATION s, shared out among the URLS.
measure() {
  local load="$1" concurrency="$2" duration="$3"
  shift 3
  local urls=("$@") i each wrks=()
  for i in "${!urls[@]}"; do
    each=$(( concurrency / ${#urls[@]} + (i < concurrency % ${#urls[@]} ? 1 : 0) ))
    QV_SESSIONS="$work/sessions" QV_LOAD="$load" /usr/bin/time -f "%U %S" -o "$work/wrk$i.cpu" wrk -t"$each" -c"$each" -d"${duration}s" --latency \
      -s bench/wrk/players.lua "${urls[i]}" >"$work/wrk$i.out" &
    wrks+=($!)
  done
  for i in "${wrks[@]}"; do wait "$i"; done
  # Over the wrk processes: requests and calls summed, the slowest one's p50 and p99.
  for i in "${!urls[@]}"; do
    echo "$(wrk_summary "$work/wrk$i.out") $(awk '/^calls/ { print $2 }' "$work/wrk$i.out")"
  done | awk -v d="$duration" '
    { rps += $1; if ($2 > p50) p50 = $2; if ($3 > p99) p99 = $3; bad += $4; calls += $5 }
    END { printf "%.0f %.2f %.2f %d %.0f\n", rps, p50, p99, bad, calls / d }'
}

# The mixed case measured, with its profile line after it in $work/profile.
measure_profiled() {
  local database="$1"
  shift
  local before_s before_p before_w stats_before
  stats_before="$([ -z "$database" ] || "${psql[@]}" -c "SELECT xact_commit, xact_rollback FROM pg_stat_database WHERE datname = '$database'")"
  before_s="$(ticks $(server_pids))"
  before_p="$(ticks $(postgres_pids))"
  : >"$work/waits"
  if [ -n "$database" ]; then
    (
      end=$(( $(date +%s%N) + seconds * 1000000000 ))
      while [ "$(date +%s%N)" -lt "$end" ]; do
        "${psql[@]}" -c "SELECT coalesce(wait_event_type || ':' || wait_event, 'CPU') FROM pg_stat_activity WHERE datname = '$database' AND state = 'active' AND query NOT LIKE 'LISTEN%' AND pid <> pg_backend_pid()" >>"$work/waits" || true
        sleep 0.1
      done
    ) &
    local sampler=$!
  fi
  measure "$@" >"$work/measured"
  [ -z "$database" ] || wait "$sampler"
  local cpu_s cpu_p cpu_w hz
  hz="$(getconf CLK_TCK)"
  cpu_s="$(( $(ticks $(server_pids)) - before_s ))"
  cpu_p="$(( $(ticks $(postgres_pids)) - before_p ))"
  cpu_w="$(cat "$work"/wrk*.cpu | awk -v hz="$hz" '{ t += ($1 + $2) * hz } END { printf "%.0f", t }')"
  {
    printf '    CPU s: servers %.1f, PostgreSQL %.1f, wrk %.1f' "$(echo "$cpu_s / $hz" | bc -l)" "$(echo "$cpu_p / $hz" | bc -l)" "$(echo "$cpu_w / $hz" | bc -l)"
    if [ -n "$database" ]; then
      sleep 1.2 # PostgreSQL publishes its counts about every second
      read -r c0 r0 <<<"$(tr '|' ' ' <<<"$stats_before")"
      read -r c1 r1 <<<"$("${psql[@]}" -c "SELECT xact_commit, xact_rollback FROM pg_stat_database WHERE datname = '$database'" | tr '|' ' ')"
      printf '; transactions: %d committed, %d rolled back; busy connections:' $(( c1 - c0 )) $(( r1 - r0 ))
      sort "$work/waits" | uniq -c | sort -rn | head -6 | awk -v n="$(grep -c . "$work/waits" || true)" '{ printf " %s %.0f%%", $2, 100 * $1 / n }'
    fi
    echo
  } >"$work/profile"
}

echo "${seconds} s a case after 2 s of warm-up; ${players} players; wrk $(wrk_version), loopback; $(nproc) cores"
wrk_row case req/s "p50 ms" "p99 ms" ratio
declare -A base_rps base_calls one_rps one_calls
for instances in 0 "${counts[@]}"; do
  urls=()
  database=""
  if [ "$instances" = 0 ]; then
    start_server sqlite
    urls+=("$address")
    name="SQLite, one server"
  else
    database="bench_$instances"
    "${psql[@]}" -c "CREATE DATABASE $database"
    for ((i = 0; i < instances; i++)); do
      start_server "pg$instances-$i" QV_SERVER_Storage__Provider=postgres \
        "QV_SERVER_Storage__ConnectionString=Host=$POSTGRES_DIR;Username=qv;Database=$database"
      urls+=("$address")
    done
    name="PostgreSQL, $instances instance$([ "$instances" = 1 ] || echo s)"
  fi
  register "${urls[@]}"
  for concurrency in 8 50; do
    measure userdata "$concurrency" 2 "${urls[@]}" >/dev/null
    read -r rps p50 p99 bad _ < <(measure userdata "$concurrency" "$seconds" "${urls[@]}")
    measure_profiled "$database" mixed "$concurrency" "$seconds" "${urls[@]}"
    read -r m_rps m_p50 m_p99 m_bad m_calls <"$work/measured" 2>/dev/null || true
    key="$concurrency"
    if [ "$instances" = 0 ]; then
      base_rps[$key]=$rps base_calls[$key]=$m_calls
      wrk_row "$name, GetUserData, c=$concurrency" "$rps" "$p50" "$p99" ""
      wrk_row "$name, mixed, c=$concurrency (calls/s $m_calls)" "$m_rps" "$m_p50" "$m_p99" ""
    else
      [ "$instances" != 1 ] || { one_rps[$key]=$rps one_calls[$key]=$m_calls; }
      against="SQLite $(wrk_ratio "$rps" "${base_rps[$key]}")"
      [ "$instances" = 1 ] || against+=", one $(wrk_ratio "$rps" "${one_rps[$key]}")"
      wrk_row "$name, GetUserData, c=$concurrency" "$rps" "$p50" "$p99" "$against"
      against="SQLite $(wrk_ratio "$m_calls" "${base_calls[$key]}")"
      [ "$instances" = 1 ] || against+=", one $(wrk_ratio "$m_calls" "${one_calls[$key]}")"
      wrk_row "$name, mixed, c=$concurrency (calls/s $m_calls)" "$m_rps" "$m_p50" "$m_p99" "$against"
    fi
    cat "$work/profile"
    if [ "$bad" != 0 ] || [ "$m_bad" != 0 ]; then echo "    (answers other than 200: $bad, $m_bad)"; fi
  done
  stop_servers
done
