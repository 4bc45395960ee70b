#!/usr/bin/env bash
# Closes the game's window from outside while a round is in play, the way a desktop closes it, and reports how the
# game ended. MODE "request" starts openbox on the display and sends the window manager's close request
# (wmctrl -c, what the title bar's close button sends), repeated once a second; MODE "destroy" destroys the window
# outright (xdotool windowclose), as a crashed compositor or a kill tool would.
# Run under Xvfb:  xvfb-run -a -s "-screen 0 1280x720x24" tools/window-close.sh MODE DATA_DIR [GAME_DLL]
# DATA_DIR is the game's data folder (made if missing). GAME_DLL defaults to the Release build.
# Prints "ended with status S after N requests" (exit 0) or "still running after N requests" (exit 1).
set -euo pipefail
mode=${1:?MODE: request or destroy}
data=${2:?DATA_DIR}
dll=${3:-$(dirname "$0")/../src/Seasonblade.Desktop/bin/Release/net10.0/seasonblade.dll}
dotnet=${DOTNET_HOST_PATH:-dotnet}
case "$mode" in request | destroy) ;; *) echo "window-close: MODE is request or destroy, not $mode" >&2; exit 2 ;; esac
for tool in xdotool wmctrl openbox; do
  command -v "$tool" >/dev/null || { echo "window-close: $tool is not installed (Debian package $tool)" >&2; exit 2; }
done
[ -f "$dll" ] || { echo "window-close: $dll: not built" >&2; exit 2; }
mkdir -p "$data"
# The round starts at once: the first-round instructions count as seen.
[ -f "$data/store.json" ] || printf '{ "ShowHowToPlay": 1 }\n' > "$data/store.json"
wm="" game=""
cleanup() {
  if [ -n "$game" ] && kill -0 "$game" 2>/dev/null; then kill -TERM "$game"; wait "$game" 2>/dev/null || true; fi
  if [ -n "$wm" ]; then kill "$wm" 2>/dev/null || true; wait "$wm" 2>/dev/null || true; fi
}
trap cleanup EXIT

if [ "$mode" = request ]; then
  openbox >/dev/null 2>&1 &
  wm=$!
  for _ in $(seq 50); do wmctrl -m >/dev/null 2>&1 && break; sleep 0.1; done
fi
"$dotnet" "$dll" --scene 2 --width 800 --height 450 --data-dir "$data" --config-dir "$data/config" &
game=$!
wid=$(timeout 60 xdotool search --sync --name '^Seasonblade' | head -n 1)
# Into the round for a while, so there is a round in play to keep.
sleep 4
requests=0
while [ "$requests" -lt 5 ] && kill -0 "$game" 2>/dev/null; do
  if [ "$mode" = request ]; then wmctrl -c Seasonblade; else xdotool windowclose "$wid" 2>/dev/null || true; fi
  requests=$((requests + 1))
  for _ in $(seq 20); do kill -0 "$game" 2>/dev/null || break; sleep 0.1; done
done
if kill -0 "$game" 2>/dev/null; then
  echo "still running after $requests requests"
  exit 1
fi
status=0
wait "$game" || status=$?
game=""
echo "ended with status $status after $requests requests"
