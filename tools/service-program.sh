# Sourced by the scripts that run the online service, from the repository's root: names the
# service's program in SERVER. WOODENFISH_SERVER: a program to run in its place (the packaged
# service, tools/service-release-smoke.sh gives it); otherwise the source build, built here.
if [ -n "${WOODENFISH_SERVER:-}" ]; then
    SERVER=("$WOODENFISH_SERVER")
else
    dotnet build src/WoodenFish.Server -v q -nologo >/dev/null
    SERVER=(dotnet src/WoodenFish.Server/bin/Debug/net10.0/WoodenFish.Server.dll)
fi

# A free loopback port (the service binds it a moment later).
free_port() { /usr/bin/python3 -c 'import socket; s = socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1])'; }
