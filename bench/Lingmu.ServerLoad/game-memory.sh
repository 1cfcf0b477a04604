#!/usr/bin/env bash
# Memory the embedded backend adds to the game: the same headless log-in and first cloud upload, once
# with the backend inside the game, once against the same service running in its own process.
# Peak resident memory of the game process from /usr/bin/time. Run from the repository root after a
# Release build: bash bench/Lingmu.ServerLoad/game-memory.sh
set -euo pipefail
game=src/Lingmu.Desktop/bin/Release/net10.0/Lingmu.Desktop.dll
server=src/Lingmu.Server/bin/Release/net10.0/Lingmu.Server.dll
work=$(mktemp -d)
port=$(python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1",0)); print(s.getsockname()[1])')
cat > "$work/flow.txt" <<'STEPS'
click ShowRegister
type RegisterEmail newbie@example.com
type RegisterPassword hunter22secret
click RegisterButton
until-log user created successfully 20
click ShowLogin
type LoginEmail newbie@example.com
type LoginPassword hunter22secret
toggle RememberToggle on
click LoginButton
until-log init upload complete. 30
wait 2
quit
STEPS
dotnet "$server" --Storage:DataDirectory "$work/alone" --Urls "http://127.0.0.1:$port" --Tcp:Port 0 >"$work/server.log" 2>&1 &
server_pid=$!
trap 'kill $server_pid 2>/dev/null; rm -rf "$work"' EXIT
sleep 2
embedded=$(/usr/bin/time -f %M dotnet "$game" --headless --script "$work/flow.txt" --data-dir "$work/a" 2>&1 >/dev/null | tail -1)
external=$(/usr/bin/time -f %M dotnet "$game" --headless --script "$work/flow.txt" --data-dir "$work/b" --backend "http://127.0.0.1:$port" 2>&1 >/dev/null | tail -1)
echo "game peak memory: embedded backend $((embedded / 1024)) MB, separate backend $((external / 1024)) MB, added $(((embedded - external) / 1024)) MB"
