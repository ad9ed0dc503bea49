#!/usr/bin/env bash
# The online service's test servers: a private PostgreSQL 15 cluster and a 3-master Redis Cluster,
# all on free loopback ports, under one state directory.
#
#   eval "$(bash tools/ci-services.sh start)"   # installs what is missing, starts both, prints the exports
#   bash tools/ci-services.sh stop              # stops both and removes the state directory
#   bash tools/ci-services.sh stop-postgres     # stops PostgreSQL alone (an outage), keeping its data
#   bash tools/ci-services.sh start-postgres    # starts it again on the same port
#
# In a script, capture the exports first so a failed start stops it (eval "$(...)" loses the
# failure): env=$(bash tools/ci-services.sh start) || exit 1; eval "$env"
#
# The exports: WOODENFISH_TEST_PG (an Npgsql connection string), WOODENFISH_TEST_REDIS (the
# cluster's nodes), WOODENFISH_TEST_REDIS_SERVER (the redis-server program, for tests that start
# a cluster of their own to kill its nodes). Everything but the exports goes to stderr.
set -euo pipefail

state="${WOODENFISH_SERVICES_DIR:-/tmp/woodenfish-ci-services}"
pgbin=/usr/lib/postgresql/15/bin

log() { echo "ci-services: $*" >&2; }

# A free loopback port from 20000 to 45000 whose neighbour 10000 above is free too (a cluster
# node's bus listens there).
free_port() {
    python3 - <<'PY'
import random, socket
def free(p):
    s = socket.socket()
    try:
        s.bind(("127.0.0.1", p))
        return True
    except OSError:
        return False
    finally:
        s.close()
while True:
    p = random.randint(20000, 45000)
    if free(p) and free(p + 10000):
        print(p)
        break
PY
}

install_missing() {
    local need=()
    [ -x "$pgbin/initdb" ] || need+=(postgresql-15)
    command -v redis-server >/dev/null 2>&1 || need+=(redis-server)
    command -v redis-cli >/dev/null 2>&1 || need+=(redis-tools)
    command -v python3 >/dev/null 2>&1 || need+=(python3)
    if [ ${#need[@]} -gt 0 ]; then
        log "installing ${need[*]}"
        export DEBIAN_FRONTEND=noninteractive
        apt-get update -qq >/dev/null || true
        # Debian's packages do not start their services here (policy-rc.d); ours are started below.
        apt-get install -y -qq --no-install-recommends "${need[@]}" >/dev/null
    fi
}

start() {
    install_missing
    if [ -e "$state" ]; then
        stop
    fi
    mkdir -p "$state"
    chmod 755 "$state"

    # PostgreSQL refuses to run as root: its cluster belongs to the postgres user.
    local pgport pgdir
    pgport=$(free_port)
    pgdir="$state/pg"
    mkdir -p "$pgdir/data" "$pgdir/sock"
    chown -R postgres:postgres "$pgdir"
    su postgres -s /bin/sh -c "$pgbin/initdb -D '$pgdir/data' -U postgres --auth=trust -E UTF8 --locale=C.UTF-8" >"$state/pg-initdb.log" 2>&1 \
        || { cat "$state/pg-initdb.log" >&2; exit 1; }
    echo "$pgport" >"$state/pg.port"
    start_postgres
    log "PostgreSQL on 127.0.0.1:$pgport"

    local ports=() nodes=()
    for _ in 1 2 3; do
        local p
        p=$(free_port)
        ports+=("$p")
        nodes+=("127.0.0.1:$p")
        mkdir -p "$state/redis-$p"
        redis-server --port "$p" --bind 127.0.0.1 --dir "$state/redis-$p" --daemonize yes \
            --pidfile "$state/redis-$p.pid" --logfile "$state/redis-$p.log" \
            --cluster-enabled yes --cluster-config-file "nodes-$p.conf" --cluster-node-timeout 2000 \
            --appendonly yes --save ""
    done
    for p in "${ports[@]}"; do
        for _ in $(seq 100); do redis-cli -p "$p" ping >/dev/null 2>&1 && break; sleep 0.1; done
        redis-cli -p "$p" ping >/dev/null 2>&1 || { log "redis-server on port $p did not answer"; exit 1; }
    done
    redis-cli --cluster create "${nodes[@]}" --cluster-replicas 0 --cluster-yes >"$state/redis-create.log" 2>&1 \
        || { cat "$state/redis-create.log" >&2; exit 1; }
    local ok=""
    for _ in $(seq 200); do
        redis-cli -p "${ports[0]}" cluster info | grep -q "cluster_state:ok" && { ok=1; break; }
        sleep 0.1
    done
    [ -n "$ok" ] || { log "the Redis Cluster did not reach cluster_state:ok in 20 s"; exit 1; }
    echo "${ports[*]}" >"$state/redis.ports"
    log "Redis Cluster on ${nodes[*]}"

    local joined
    joined=$(IFS=,; echo "${nodes[*]}")
    cat <<EOT
export WOODENFISH_TEST_PG='Host=127.0.0.1;Port=$pgport;Username=postgres;Database=postgres;Maximum Pool Size=200'
export WOODENFISH_TEST_REDIS='$joined'
export WOODENFISH_TEST_REDIS_SERVER='$(command -v redis-server)'
EOT
}

start_postgres() {
    local pgport pgdir="$state/pg"
    pgport=$(cat "$state/pg.port")
    su postgres -s /bin/sh -c "$pgbin/pg_ctl -D '$pgdir/data' -l '$pgdir/server.log' -w -t 60 -o \"-p $pgport -k '$pgdir/sock' -c listen_addresses=127.0.0.1 -c max_connections=400 -c shared_buffers=256MB\" start" >&2
}

stop_postgres() {
    [ -f "$state/pg/data/postmaster.pid" ] || { log "PostgreSQL is not running"; return 0; }
    su postgres -s /bin/sh -c "$pgbin/pg_ctl -D '$state/pg/data' -m fast -w stop" >&2
}

stop() {
    [ -e "$state" ] || return 0
    if [ -f "$state/pg/data/postmaster.pid" ]; then
        su postgres -s /bin/sh -c "$pgbin/pg_ctl -D '$state/pg/data' -m fast -w stop" >&2 || true
    fi
    for pidfile in "$state"/redis-*.pid; do
        [ -f "$pidfile" ] || continue
        kill "$(cat "$pidfile")" 2>/dev/null || true
    done
    sleep 0.3
    rm -rf "$state"
    log "stopped"
}

case "${1:-}" in
    start) start ;;
    stop) stop ;;
    stop-postgres) [ -f "$state/pg.port" ] || { log "not started"; exit 1; }; stop_postgres ;;
    start-postgres) [ -f "$state/pg.port" ] || { log "not started"; exit 1; }; start_postgres; log "PostgreSQL on 127.0.0.1:$(cat "$state/pg.port")" ;;
    *) echo "usage: $0 start|stop|stop-postgres|start-postgres" >&2; exit 2 ;;
esac
