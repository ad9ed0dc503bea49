#!/usr/bin/env bash
# The online service as a black box, run as an operator runs it and called as a client does
# (CI runs it on the source build; tools/service-release-smoke.sh on the packaged program):
#  1. the embedded store: the first start makes its data directory and its own authority; the
#     API over HTTPS pinned to that authority (tools/service-probe.py play: sign-up, scores,
#     ranks, pages, friends, sign-out, every refusal by its code);
#  2. what an operator gets wrong ends with exit 2 and one line, no stack trace: a second service
#     on the same data directory, plain http off loopback;
#  3. SIGTERM ends it with exit 0; started again on the same data (with NOTIFY_SOCKET, as systemd
#     starts a Type=notify unit) it says READY=1 once it listens and STOPPING=1 on SIGTERM, and
#     the board is as it was;
#  4. readiness on a real full disk (a small tmpfs, so root): /v1/ready 503 while it is full, 200
#     again once there is room;
#  5. PostgreSQL + Redis Cluster (tools/ci-services.sh's exports): the same API checks, the
#     connection string's password in no line the service writes, and /v1/ready 503 while
#     PostgreSQL is stopped, 200 again once it is back.
# Check 1 also covers --version, --help, /metrics from this machine, and the data directory's
# modes (700, its files 600). Without root check 4, without WOODENFISH_TEST_PG / _REDIS check 5 is
# skipped, unless WOODENFISH_REQUIRE_SERVICES=1 (.ci/run) makes that a failure. Every wait is bounded.
#   tools/service-checks.sh           (WOODENFISH_SERVER: a program to run in place of the source build)
set -euo pipefail
cd "$(dirname "$0")/.."

. tools/service-program.sh
work="$(mktemp -d)"
pid=""
mounted=""
pg_stopped=""
cleanup() {
    [ -n "$pid" ] && kill -9 "$pid" 2>/dev/null || true
    [ -n "$pid" ] && timeout 10 tail --pid="$pid" -f /dev/null 2>/dev/null || true
    [ -n "$mounted" ] && umount "$mounted" 2>/dev/null || true
    # an outage this script made must not outlive it: the rest of CI uses the same PostgreSQL
    [ -n "$pg_stopped" ] && bash tools/ci-services.sh start-postgres >/dev/null 2>&1 || true
    rm -rf "$work"
}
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
# skip_or_fail WHY: a part that cannot run here is skipped, unless WOODENFISH_REQUIRE_SERVICES=1
skip_or_fail() {
    [ "${WOODENFISH_REQUIRE_SERVICES:-}" = 1 ] && fail "WOODENFISH_REQUIRE_SERVICES=1, but $1"
    echo "service checks: skipped: $1"
}
# ready_becomes CODE WHAT: waits (30 s at most) until /v1/ready answers CODE
ready_becomes() {
    local got=""
    for _ in $(seq 1 60); do
        got=$(probe ready)
        [ "${got%% *}" = "$1" ] && { echo "service checks: $2: /v1/ready $got"; return 0; }
        sleep 0.5
    done
    fail "$2: /v1/ready answers '$got', not $1, after 30 s"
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
out=$("${SERVER[@]}" --version 2>&1) || fail "--version failed: $out"
[[ "$out" =~ ^woodenfish-server\ [0-9] ]] || fail "--version says '$out'"
"${SERVER[@]}" --help >"$work/help.out" 2>&1 || { cat "$work/help.out" >&2; fail "--help failed"; }
for word in --version DataDirectory Listen Store Server:Tls Server:Postgres Server:Readiness Server:Metrics Logging; do
    grep -qF -- "$word" "$work/help.out" || fail "--help does not name $word"
done
data="$work/data"
start embedded
board=$(probe play sqlite) || fail "the API checks failed on the embedded store"
echo "service checks: embedded store: the API and its refusals as documented; board: $board"
ready_becomes 200 "embedded store"
[ "$(probe status /metrics)" = 200 ] || fail "/metrics does not answer this machine"
modes=$(stat -c '%a %n' "$data" "$data"/service.db* "$data"/service.lock "$data"/tls/*.key 2>/dev/null)
while read -r mode path; do
    want=600; [ "$path" = "$data" ] && want=700
    [ "$mode" = "$want" ] || fail "$path is mode $mode, not $want"
done <<<"$modes"
echo "service checks: --version ($out), --help, /metrics; the data directory 700 and its store, lock and keys 600"

# --- 2. what an operator gets wrong -------------------------------------------------------------
refused "a second service on the same data directory" --Server:DataDirectory="$data" --Server:Listen="https://127.0.0.1:$(free_port)"
refused "plain http off loopback" --Server:DataDirectory="$work/other" --Server:Listen="http://0.0.0.0:$(free_port)"

# --- 3. a clean stop and a start on the same data ------------------------------------------------
stop embedded
# systemd's side of Type=notify: a datagram socket whose messages are kept, one a line
/usr/bin/python3 - "$work/notify.sock" "$work/notify.log" <<'PY' &
import socket, sys, time
s = socket.socket(socket.AF_UNIX, socket.SOCK_DGRAM)
s.bind(sys.argv[1])
s.settimeout(1)
end = time.time() + 120
with open(sys.argv[2], "a") as log:
    while time.time() < end:
        try:
            msg = s.recv(4096).decode()
        except socket.timeout:
            continue
        log.write(msg.replace("\n", " ") + "\n")
        log.flush()
        if "STOPPING=1" in msg:
            break
PY
listener=$!
for _ in $(seq 1 50); do [ -S "$work/notify.sock" ] && break; sleep 0.1; done
export NOTIFY_SOCKET="$work/notify.sock"
start embedded-again
unset NOTIFY_SOCKET
grep -q "READY=1" "$work/notify.log" 2>/dev/null || fail "started with NOTIFY_SOCKET, the service never said READY=1"
again=$(probe board)
[ "$again" = "$board" ] || fail "after a restart the board is '$again', not '$board'"
stop embedded-again
timeout 10 tail --pid="$listener" -f /dev/null || true
kill "$listener" 2>/dev/null || true
grep -q "STOPPING=1" "$work/notify.log" || fail "on SIGTERM the service never said STOPPING=1 to NOTIFY_SOCKET"
echo "service checks: SIGTERM exit 0 twice; told systemd READY=1 and STOPPING=1 ($(tr '\n' ' ' <"$work/notify.log" | head -c 120)); after the restart the board is as it was"

# --- 4. readiness on a full disk ------------------------------------------------------------------
small="$work/small"
mkdir -p "$small"
if [ "$(id -u)" = 0 ] && mount -t tmpfs -o size=8m,mode=700 tmpfs "$small" 2>"$work/mount.err"; then
    mounted="$small"
    data="$small/data"
    start full-disk --Server:Readiness:MinFreeDiskMegabytes=2
    ready_becomes 200 "an 8 MB disk with room"
    dd if=/dev/zero of="$small/filler" bs=64k >/dev/null 2>&1 || true # until the disk is full
    ready_becomes 503 "the same disk full"
    status=$(/usr/bin/python3 - "$base" "$ca" <<'PY'
import json, ssl, sys, urllib.error, urllib.request
req = urllib.request.Request(sys.argv[1] + "/v1/accounts", data=json.dumps({"nickname": "满盘"}).encode(), method="POST", headers={"Content-Type": "application/json"})
try:
    print(urllib.request.urlopen(req, context=ssl.create_default_context(cafile=sys.argv[2]), timeout=10).status)
except urllib.error.HTTPError as e:
    print(e.code)
PY
)
    [ "$status" -ge 500 ] || fail "a sign-up on the full disk answered $status, not a failure"
    rm -f "$small/filler"
    ready_becomes 200 "room made again"
    stop full-disk
    umount "$small"
    mounted=""
    echo "service checks: full disk: ready 200 -> 503 (a sign-up failing with $status) -> 200"
else
    skip_or_fail "a full disk needs root to mount a small tmpfs ($(cat "$work/mount.err" 2>/dev/null))"
fi

# --- 5. PostgreSQL + Redis Cluster --------------------------------------------------------------
if [ -z "${WOODENFISH_TEST_PG:-}" ] || [ -z "${WOODENFISH_TEST_REDIS:-}" ]; then
    skip_or_fail "WOODENFISH_TEST_PG / WOODENFISH_TEST_REDIS are not set (eval \"\$(bash tools/ci-services.sh start)\")"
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
ready_becomes 200 "PostgreSQL + Redis Cluster"
# A PostgreSQL outage, on the cluster tools/ci-services.sh started (its port must be the one exported).
state="${WOODENFISH_SERVICES_DIR:-/tmp/woodenfish-ci-services}"
if [ -f "$state/pg.port" ] && [[ "$WOODENFISH_TEST_PG" == *"Port=$(cat "$state/pg.port");"* ]]; then
    pg_stopped=1
    bash tools/ci-services.sh stop-postgres >"$work/pg-stop.out" 2>&1 || { cat "$work/pg-stop.out" >&2; fail "could not stop PostgreSQL"; }
    ready_becomes 503 "PostgreSQL stopped"
    bash tools/ci-services.sh start-postgres >"$work/pg-start.out" 2>&1 || { cat "$work/pg-start.out" >&2; fail "could not start PostgreSQL again"; }
    pg_stopped=""
    ready_becomes 200 "PostgreSQL back"
else
    skip_or_fail "WOODENFISH_TEST_PG is not the PostgreSQL of tools/ci-services.sh in $state, so it is not stopped here"
fi
stop postgres
grep -rqF "$secret" "$work"/*.log && fail "the service wrote the connection string's password to its log"
grep -rqF "$service_key" "$work"/*.log && fail "the service wrote its service key to its log"
echo "service checks: PostgreSQL + Redis Cluster: the API and its refusals as documented; ready through an outage; the password and the service key in no log line"
echo "service checks: passed"
