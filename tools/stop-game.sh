# Sourced by the Xvfb scripts. stop_game NAME: ends the game whose process id is in $pid with
# SIGTERM, as a desktop's log-out does, waits for it and fails (the script's own fail) unless it
# exits 0; NAME says which run in the message.
stop_game() {
    kill -TERM "$pid"
    set +e
    timeout 30 tail --pid="$pid" -f /dev/null
    wait "$pid"
    rc=$?
    set -e
    pid=""
    [ "$rc" -eq 0 ] || fail "SIGTERM ended $1 with exit code $rc"
}
