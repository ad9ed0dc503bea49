# Sourced by the Xvfb scripts. twenty_clicks DUMP WID [WHAT]: clicks the wooden fish 20 times,
# quickly (no hold), in window WID, and fails (the script's own fail) unless the merit counter in
# the scene dump DUMP rose by exactly 20 (skin 1 gives 1 a strike). Sets merit to the new total.
# The main scene is up once the counter is in the dump; the fish is a world object whose rect
# comes from its sprite and collider bounds.
twenty_clicks() {
    local dump="$1" wid="$2" what="${3:-}" bx="" by="" merit0=""
    for _ in $(seq 1 100); do
        read -r bx by merit0 < <(/usr/bin/python3 tools/scene-dump-query.py "$dump" WFChoose XiuXianScoreText 2>/dev/null) || true
        [ -n "$merit0" ] && break
        sleep 0.2
    done
    [ -n "$merit0" ] || fail "${what}the wooden fish or the merit counter is not in the scene dump"
    xdotool mousemove --window "$wid" "$bx" "$by"
    sleep 0.3
    xdotool click --repeat 20 --delay 30 1
    # Merit lands 0.1 s after each strike and the dump is rewritten every 0.25 s: wait for it, then
    # make sure it stays at exactly +20 (no strike counted twice).
    merit="$merit0"
    for _ in $(seq 1 50); do
        sleep 0.1
        read -r _ _ merit < <(/usr/bin/python3 tools/scene-dump-query.py "$dump" WFChoose XiuXianScoreText) || true
        [ "$merit" = "$((merit0 + 20))" ] && break
    done
    sleep 0.6
    read -r _ _ merit < <(/usr/bin/python3 tools/scene-dump-query.py "$dump" WFChoose XiuXianScoreText) || true
    [ "$merit" = "$((merit0 + 20))" ] || fail "${what}20 clicks on the wooden fish added $((merit - merit0)) merit"
}
