#!/usr/bin/env bash
# One player's day, scripted, and the operator's report of it. Not a test: how docs/ANALYTICS.md's example was made.
#
#   tools/analytics-session.sh [OUT]
#
# 1. Offline: the backend is down; an offline match against computer lords, then the window closes. Its events
#    wait in the profile's queue file.
# 2. Online: the backend is up; the queued events go first, then a match in a public room in which the lord
#    buys soldiers and walks off the map until it dies: the spending report and the death's recap.
# 3. The menu only, so that what the second window left in its queue arrives too.
# Then the report as the executable's command prints it, and the same over HTTP with the operator secret.
# Environment: DISPLAY (an X display, e.g. Xvfb :83), BACKEND_PORT (default 41210), RELAY_PORT (default 41220).
# OUT (default /tmp/hexlords-analytics-session) holds the data folder, the database, the logs and the report.
set -euo pipefail
cd "$(dirname "$0")/.."

out="${1:-/tmp/hexlords-analytics-session}"
backend_port="${BACKEND_PORT:-41210}"
relay_port="${RELAY_PORT:-41220}"
: "${DISPLAY:?set DISPLAY to an X display (Xvfb :NN -screen 0 1280x720x24 -nolisten tcp &)}"

rm -rf "$out"
mkdir -p "$out"
dotnet build -v q src/Desktop >/dev/null
dotnet build -v q src/Backend >/dev/null
game=(dotnet src/Desktop/bin/Debug/net10.0/Hexlords.Desktop.dll --data "$out/data" --profile player
  --backend "http://127.0.0.1:$backend_port" --relay-port "$relay_port" --skip-tutorial)
backend=(dotnet src/Backend/bin/Debug/net10.0/Hexlords.Backend.dll)

# A fresh secret for this run only, given to the backend alone through its environment (process lists show none).
secret="$(head -c 24 /dev/urandom | od -An -tx1 | tr -d ' \n')"

echo "1. offline, the backend down"
"${game[@]}" --offline --dev-buy Archer:3,Knight:2 --frames 900 >"$out/offline.log" 2>&1

echo "2. online: a match in a public room, soldiers bought, the lord walks off the map"
HEXLORDS_BACKEND_OPERATORSECRET="$secret" "${backend[@]}" --urls "http://127.0.0.1:$backend_port" --sqlite "$out/backend.db" >"$out/backend.log" 2>&1 &
backend_pid=$!
trap 'kill "$backend_pid" 2>/dev/null || true' EXIT
for _ in $(seq 1 50); do curl -sf "http://127.0.0.1:$backend_port/health/ready" >/dev/null && break; sleep 0.2; done
"${game[@]}" --play --dev-gold 3000 --dev-buy Soldier:5,Barbarian:2 --dev-at 400,0 --frames 9000 \
  --screenshot "$out/death.png" >"$out/online.log" 2>&1

echo "3. the menu only: what the match left in the queue"
"${game[@]}" --frames 600 >"$out/menu.log" 2>&1

"${backend[@]}" analytics --sqlite "$out/backend.db" | tee "$out/report.txt"
curl -sf -H "Authorization: Bearer $secret" \
  "http://127.0.0.1:$backend_port/v1/ops/analytics?event=MoneySpent" >"$out/report-money.json"
echo "over HTTP: $(wc -c <"$out/report-money.json") bytes of JSON in $out/report-money.json"
echo "waiting in the queue: $(python3 -c 'import json,sys; print([e["name"] for e in json.load(open(sys.argv[1]))["events"]])' "$out/data/profiles/player/analytics-queue.json")"
