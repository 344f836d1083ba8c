# PostgreSQL 15 for the server tests on the second engine: Debian's postgresql-15, a cluster of its own in a
# temporary folder, run as the unprivileged user nobody and reached only through a unix socket in that folder (no
# port to clash with anything else on the machine). Sourced by .ci/run: postgres_start exports
# QV_TEST_POSTGRES (a connection string of the cluster's superuser) and postgres_stop ends the cluster.
# postgres_start NAME=VALUE... sets those server settings over the ones below (bench/engines-wrk.sh runs the
# cluster as an operator would, with fsync on).

postgres_start() {
    local bin setting extra=""
    for setting in "$@"; do
        extra+=" -c $setting"
    done
    bin=$(ls -d /usr/lib/postgresql/15/bin 2>/dev/null)
    if [[ -z "$bin" ]]; then
        echo "Installing: postgresql-15"
        apt-get update -qq >/dev/null
        DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends postgresql-15 >/dev/null || return 1
        bin=/usr/lib/postgresql/15/bin
    fi

    POSTGRES_DIR=$(mktemp -d /tmp/qv-ci-postgres.XXXXXX)
    chown nobody "$POSTGRES_DIR"
    local as_nobody=(setpriv --reuid=nobody --regid=nogroup --clear-groups --)
    "${as_nobody[@]}" "$bin/initdb" -D "$POSTGRES_DIR/data" -U qv --auth=trust -E UTF8 --locale=C.UTF-8 >"$POSTGRES_DIR/initdb.log" 2>&1 || {
        cat "$POSTGRES_DIR/initdb.log"
        return 1
    }
    "${as_nobody[@]}" "$bin/pg_ctl" -D "$POSTGRES_DIR/data" -l "$POSTGRES_DIR/server.log" -w -t 60 \
        -o "-c listen_addresses='' -c unix_socket_directories='$POSTGRES_DIR' -c max_connections=600 -c max_locks_per_transaction=256 -c max_pred_locks_per_transaction=512 -c fsync=off -c shared_buffers=256MB$extra" start >/dev/null || {
        cat "$POSTGRES_DIR/server.log"
        return 1
    }
    POSTGRES_BIN=$bin
    export QV_TEST_POSTGRES="Host=$POSTGRES_DIR;Username=qv;Database=postgres"
}

postgres_stop() {
    if [[ -n "${POSTGRES_DIR:-}" && -d "$POSTGRES_DIR/data" ]]; then
        setpriv --reuid=nobody --regid=nogroup --clear-groups -- "$POSTGRES_BIN/pg_ctl" -D "$POSTGRES_DIR/data" -m fast -w stop >/dev/null 2>&1 || true
        rm -rf "$POSTGRES_DIR"
    fi
}
