#!/usr/bin/env bash
# Taps the menu's sound button and the Escape key in the real game window, each held a few milliseconds, and
# counts how many the game saw (every press of a button writes one "Working" debug line).
# Run under Xvfb:  xvfb-run -a -s "-screen 0 1280x720x24" tools/click-loop.sh [TAPS] [ESCAPES] [GAME_DLL]
# GAME_DLL defaults to src/Seasonblade.Desktop/bin/Release/net10.0/seasonblade.dll (dotnet build -c Release first).
# Prints "pointer SEEN/TAPS" and "escape SEEN/ESCAPES"; exits 0.
set -euo pipefail
taps=${1:-100}
escapes=${2:-20}
dll=${3:-$(dirname "$0")/../src/Seasonblade.Desktop/bin/Release/net10.0/seasonblade.dll}
dotnet=${DOTNET_HOST_PATH:-dotnet}
command -v xdotool >/dev/null || { echo "click-loop: xdotool is not installed (Debian package xdotool)" >&2; exit 2; }
[ -f "$dll" ] || { echo "click-loop: $dll: not built (dotnet build -c Release src/Seasonblade.Desktop)" >&2; exit 2; }
work=$(mktemp -d)
game=""
cleanup() { if [ -n "$game" ]; then kill -TERM "$game" 2>/dev/null || true; wait "$game" 2>/dev/null || true; fi; rm -rf "$work"; }
trap cleanup EXIT

# Starts the game at a scene and waits until its window is there and has had time to show the scene.
start() {
  "$dotnet" "$dll" --scene "$1" --dev --width 1280 --height 720 --data-dir "$work/data" --config-dir "$work/config" 2>>"$work/err" &
  game=$!
  wid=$(timeout 60 xdotool search --sync --name '^Seasonblade' | head -n 1)
  xdotool windowfocus --sync "$wid" 2>/dev/null || true
  sleep 3
}

stop() {
  kill -TERM "$game"
  wait "$game" 2>/dev/null || true
  game=""
}

seen() { grep -c 'Working' "$work/err" || true; }

# Held 4 to 10 ms, 120 ms apart, on the sound button at the lower left (80 px square, 22 px from the corner).
start 1
before=$(seen)
for ((i = 0; i < taps; i++)); do
  hold=$(printf '0.%03d' $((4 + i % 7)))
  xdotool mousemove --window "$wid" 62 658 mousedown 1 sleep "$hold" mouseup 1
  sleep 0.12
done
sleep 0.5
pointer=$(( $(seen) - before ))
stop
echo "pointer $pointer/$taps"

# Escape in the game scene: each tap presses the pause button or the resume button. The how-to-play overlay,
# which a first round shows and which Escape skips, is marked as seen.
printf '{ "ShowHowToPlay": 1 }\n' > "$work/data/store.json"
start 2
before=$(seen)
for ((i = 0; i < escapes; i++)); do
  hold=$(printf '0.%03d' $((4 + i % 7)))
  xdotool keydown Escape sleep "$hold" keyup Escape
  sleep 0.15
done
sleep 0.5
escape=$(( $(seen) - before ))
stop
echo "escape $escape/$escapes"
