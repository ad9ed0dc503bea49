# Sourced by the scripts that drive several game windows under Xvfb, after tools/xvfb-game.sh:
# finding a game's window, placing it, clicking an object the scene dump names, reading a text.
# The caller keeps $work (each window NAME dumps to $work/NAME.json) and a fail function.
window_of() { # PID
    local w=""
    for _ in $(seq 1 100); do
        w=$(xdotool search --pid "$1" --onlyvisible 2>/dev/null | head -n 1 || true)
        [ -n "$w" ] && { echo "$w"; return 0; }
        sleep 0.2
    done
    return 1
}
place() { # PID X
    local w=""
    for _ in $(seq 1 20); do
        w=$(window_of "$1") || return 1
        xdotool windowmove "$w" "$2" 0 2>/dev/null && { sleep 0.3; xdotool getwindowgeometry "$w" >/dev/null 2>&1 && { echo "$w"; return 0; }; }
        sleep 0.5
    done
    return 1
}
click() { # NAME WID SUFFIX
    local xy=""
    for _ in $(seq 1 100); do
        xy=$(python3 tools/scene-dump-find.py "$work/$1.json" "$3" 2>/dev/null) && break
        sleep 0.2
    done
    [ -n "$xy" ] || fail "$1: no $3 on screen"
    # shellcheck disable=SC2086
    xdotool mousemove --window "$2" $xy click 1
    sleep 0.4
}
text_of() { python3 tools/scene-dump-find.py "$work/$1.json" "$2" text 2>/dev/null || true; }
