# Sourced first by the Xvfb scripts, from the repository's root: runs the calling script again
# under Xvfb when there is no display (for at most ${XVFB_SECONDS:-600} s: CI must never hang),
# sends sound to SDL's dummy device, builds the desktop program and names it in GAME
# (WOODENFISH_GAME: a program to test in its place; tools/release-smoke.sh gives the packaged one).
if [ -z "${DISPLAY:-}" ]; then
    exec timeout "${XVFB_SECONDS:-600}" xvfb-run -a -s "-screen 0 1280x1024x24" bash "$0" "$@"
fi

export SDL_AUDIO_DRIVER="${SDL_AUDIO_DRIVER:-dummy}"
if [ -n "${WOODENFISH_GAME:-}" ]; then
    GAME=("$WOODENFISH_GAME")
else
    dotnet build src/WoodenFish.Desktop -v q -nologo >/dev/null
    GAME=(dotnet src/WoodenFish.Desktop/bin/Debug/net10.0/WoodenFish.dll)
fi
PY=/usr/bin/python3
