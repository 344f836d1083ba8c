# Pieces the wrk-driven measurements share (sourced by bench/server-wrk.sh and bench/engines-wrk.sh).

# Installs the Debian package wrk when it is missing.
wrk_ensure() {
  if ! command -v wrk >/dev/null; then
    apt-get install -y -qq wrk >/dev/null
  fi
}

# The version of wrk, for the table's heading.
wrk_version() { wrk -v 2>&1 | head -1 | awk '{print $2}'; }

# "req/s p50-ms p99-ms non-2xx" of one wrk run's output (run with --latency).
wrk_summary() {
  awk '
    function ms(v) { if (v ~ /us$/) return v / 1000; if (v ~ /ms$/) return v + 0; if (v ~ /s$/) return v * 1000; return v }
    /Requests\/sec/ { rps = $2 }
    $1 == "50.000%" || $1 == "50%" { p50 = ms($2) }
    $1 == "99.000%" || $1 == "99%" { p99 = ms($2) }
    / Non-2xx/ { bad = $NF }
    END { printf "%.0f %.2f %.2f %s\n", rps, p50, p99, (bad == "" ? 0 : bad) }' "$1"
}

# A table row: case, req/s, p50, p99, ratio.
wrk_row() { printf '%-56s %9s %8s %8s %7s\n' "$@"; }

# "A / B" rounded to two places, with the times sign.
wrk_ratio() { awk -v a="$1" -v b="$2" 'BEGIN { printf "%.2f×\n", a / b }'; }
