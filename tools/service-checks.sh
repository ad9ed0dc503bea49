#!/usr/bin/env bash
# The online service as a black box, run as an operator runs it and called as a client does
# (CI runs it on the source build; tools/service-release-smoke.sh on the packaged program):
#  1. the embedded store: the first start makes its data directory and its own authority; the
#     API over HTTPS pinned to that authority (tools/service-probe.py play: sign-up, scores,
#     ranks, pages, friends, sign-out, every refusal by its code);
#  2. what an operator gets wrong ends with exit 2 and one line, no stack trace: a second service
#     on the same data directory, plain http off loopback;
#  3. SIGTERM ends it with exit 0; started again on the same data, the board is as it was;
#  4. PostgreSQL + Redis Cluster (tools/ci-services.sh's exports): the same API checks, and the
#     connection string's password appears in no line the service writes.
# Without WOODENFISH_TEST_PG / WOODENFISH_TEST_REDIS part 4 is skipped, unless
# WOODENFISH_REQUIRE_SERVICES=1 (.ci/run) makes that a failure. Every wait is bounded.
#   tools/service-checks.sh           (WOODENFISH_SERVER: a program to run in place of the source build)
set -euo pipefail
cd "$(dirname "$0")/.."

. tools/service-program.sh
work="$(mktemp -d)"
pid=""
cleanup() { [ -n "$pid" ] && kill -9 "$pid" 2>/dev/null || true; rm -rf "$work"; }
trap cleanup EXIT
fail() {
    echo "service checks: FAIL: $*" >&2
    for f in "$work"/*.log; do [ -f "$f" ] && { echo "  -- $f" >&2; tail -n 30 "$f" | sed 's/^/  | /' >&2; }; done
    exit 1
}
probe() { /usr/bin/python3 tools/service-probe.py "$base" "$ca" "$@"; }

# start NAME [SETTING ...]: the service on a free port, its log in $work/NAME.log; waits until
# /v1/health answers over HTTPS pinned to the authority in $data/tls/ca.crt.
start() {
    local name="$1"
    shift
    port=$(free_port)
    base="https://127.0.0.1:$port"
    ca="$data/tls/ca.crt"
    "${SERVER[@]}" --Server:DataDirectory="$data" --Server:Listen="$base" "$@" >"$work/$name.log" 2>&1 &
    pid=$!
    for _ in $(seq 1 300); do
        kill -0 "$pid" 2>/dev/null || fail "$name: the service ended at start"
        [ -s "$ca" ] && [ "$(probe status /v1/health)" = 200 ] && return 0
        sleep 0.2
    done
    fail "$name: the service did not answer within 60 s"
}
# stop NAME: SIGTERM, and exit 0 within 30 s
stop() {
    kill -TERM "$pid"
    timeout 30 tail --pid="$pid" -f /dev/null || fail "$1: the service did not stop within 30 s of SIGTERM"
    set +e
    wait "$pid"
    local rc=$?
    set -e
    pid=""
    [ "$rc" -eq 0 ] || fail "$1: SIGTERM ended the service with exit $rc"
}
# refused NAME: a run that must end with exit 2 and one line on stderr (no stack trace)
refused() {
    local name="$1" rc
    shift
    set +e
    timeout 60 "${SERVER[@]}" "$@" >"$work/$name.out" 2>"$work/$name.err"
    rc=$?
    set -e
    [ "$rc" -eq 2 ] || { cat "$work/$name.out" "$work/$name.err" >&2; fail "$name: exit $rc, not 2"; }
    [ "$(wc -l <"$work/$name.err")" -eq 1 ] || { cat "$work/$name.err" >&2; fail "$name: more than one line on stderr"; }
    grep -q "   at " "$work/$name.out" "$work/$name.err" && fail "$name: a stack trace"
    echo "service checks: $name: exit 2, $(head -c 160 "$work/$name.err")"
}

# --- 1. the embedded store ---------------------------------------------------------------------
data="$work/data"
start embedded
board=$(probe play sqlite) || fail "the API checks failed on the embedded store"
echo "service checks: embedded store: the API and its refusals as documented; board: $board"

# --- 2. what an operator gets wrong -------------------------------------------------------------
refused "a second service on the same data directory" --Server:DataDirectory="$data" --Server:Listen="https://127.0.0.1:$(free_port)"
refused "plain http off loopback" --Server:DataDirectory="$work/other" --Server:Listen="http://0.0.0.0:$(free_port)"

# --- 3. a clean stop and a start on the same data ------------------------------------------------
stop embedded
start embedded-again
again=$(probe board)
[ "$again" = "$board" ] || fail "after a restart the board is '$again', not '$board'"
stop embedded-again
echo "service checks: SIGTERM exit 0 twice; after the restart the board is as it was"

# --- 4. PostgreSQL + Redis Cluster --------------------------------------------------------------
if [ -z "${WOODENFISH_TEST_PG:-}" ] || [ -z "${WOODENFISH_TEST_REDIS:-}" ]; then
    [ "${WOODENFISH_REQUIRE_SERVICES:-}" = 1 ] && fail "WOODENFISH_REQUIRE_SERVICES=1, but WOODENFISH_TEST_PG / WOODENFISH_TEST_REDIS are not set"
    echo "service checks: PostgreSQL + Redis Cluster skipped: WOODENFISH_TEST_PG / WOODENFISH_TEST_REDIS not set (eval \"\$(bash tools/ci-services.sh start)\")"
    echo "service checks: passed"
    exit 0
fi
# The test cluster trusts loopback, so a password is never asked for: it is here to be looked for.
secret="probe-$(od -An -N8 -tx1 /dev/urandom | tr -d ' \n')"
data="$work/pg-data"
service_key=$(head -c 32 /dev/urandom | base64)
start postgres --Server:Store=postgres --Server:Postgres:ConnectionString="$WOODENFISH_TEST_PG;Password=$secret" \
    --Server:Redis:Configuration="$WOODENFISH_TEST_REDIS" --Server:ServiceKey="$service_key"
board=$(probe play postgres+redis) || fail "the API checks failed on PostgreSQL + Redis Cluster"
stop postgres
grep -rqF "$secret" "$work"/*.log && fail "the service wrote the connection string's password to its log"
grep -rqF "$service_key" "$work"/*.log && fail "the service wrote its service key to its log"
echo "service checks: PostgreSQL + Redis Cluster: the API and its refusals as documented; the password in no log line"
echo "service checks: passed"
