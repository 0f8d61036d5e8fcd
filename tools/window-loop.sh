#!/usr/bin/env bash
# Starts and stops the desktop game again and again (each window renders a few frames, then exits) and reports
# every run that did not end on its own. Not a test: a check to run by hand after touching shutdown paths.
#
#   tools/window-loop.sh [RUNS] [--pairs]
#
# Each run gets a private network namespace, so the window hosts its own relay on the default port without
# meeting any other game on this machine. With --pairs two windows run side by side in one namespace: the
# first hosts the relay and lives FIRST_FRAMES frames, the second joins it half a second later, outlives it
# by SECOND_FRAMES frames and takes the relay over when the first has gone. Environment: DISPLAY (default
# :101, an Xvfb is started there if none answers), DATA (default /tmp/relay-data), FRAMES (default 5),
# FIRST_FRAMES (default 60), SECOND_FRAMES (default 600), LIMIT (seconds before a run counts as hung, default 60).
set -uo pipefail
cd "$(dirname "$0")/.."

runs=50
pairs=0
for arg in "$@"; do
  case "$arg" in
    --pairs) pairs=1 ;;
    ''|*[!0-9]*) echo "usage: $0 [RUNS] [--pairs]" >&2; exit 2 ;;
    *) runs=$arg ;;
  esac
done
export DISPLAY="${DISPLAY:-:101}"
data="${DATA:-/tmp/relay-data}"
frames="${FRAMES:-5}"
limit="${LIMIT:-60}"

if ! xdpyinfo >/dev/null 2>&1 && ! timeout 2 xset q >/dev/null 2>&1; then
  Xvfb "$DISPLAY" -screen 0 1280x720x24 -nolisten tcp </dev/null >/dev/null 2>&1 &
  xvfb=$!
  trap 'kill "$xvfb" 2>/dev/null' EXIT
  sleep 1
fi

dotnet build -c Debug -v q src/Desktop >/dev/null || { echo "build failed" >&2; exit 1; }
game="src/Desktop/bin/Debug/net10.0/Hexlords.Desktop.dll"
mkdir -p "$data"
logs="$data/window-loop"
rm -rf "$logs"
mkdir -p "$logs"

# One window: exit code, or 124 when it had to be killed.
window() {
  timeout -k 5 "$limit" dotnet "$game" --frames "${3:-$frames}" --data "$data" --profile "$1" >"$logs/$2.log" 2>&1
}

hung=0
failed=0
start=$(date +%s)
for i in $(seq 1 "$runs"); do
  t0=$(date +%s.%N)
  if [ "$pairs" -eq 1 ]; then
    codes=$(unshare -n bash -c "ip link set lo up
      $(declare -f window); game='$game' frames='$frames' data='$data' limit='$limit' logs='$logs'
      window first $i-a ${FIRST_FRAMES:-60} & a=\$!
      sleep 0.5
      window second $i-b ${SECOND_FRAMES:-600} & b=\$!
      wait \$a; ca=\$?; wait \$b; cb=\$?
      echo \$ca \$cb")
  else
    codes=$(unshare -n bash -c "ip link set lo up
      $(declare -f window); game='$game' frames='$frames' data='$data' limit='$limit' logs='$logs'
      window first $i; echo \$?")
  fi
  t1=$(date +%s.%N)
  for code in $codes; do
    if [ "$code" -eq 124 ] || [ "$code" -eq 137 ]; then
      hung=$((hung + 1))
      echo "run $i: HUNG (killed after ${limit} s), log in $logs"
    elif [ "$code" -ne 0 ]; then
      failed=$((failed + 1))
      echo "run $i: exit code $code, log in $logs"
    fi
  done
  printf 'run %d: %.1f s, exit codes %s\n' "$i" "$(echo "$t1 - $t0" | bc)" "$codes"
done
echo "{\"runs\":$runs,\"pairs\":$pairs,\"hung\":$hung,\"failed\":$failed,\"seconds\":$(( $(date +%s) - start ))}"
[ "$hung" -eq 0 ] && [ "$failed" -eq 0 ]
