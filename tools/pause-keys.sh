#!/usr/bin/env bash
# Presses keys in the real game window the way a player does on the pause panel, and prints where the focus went.
# Each try: Escape pauses (the focus shows on Resume), Down, Down, then Escape resumes. Tries hold the Down key
# for 0 (one press-and-release request), 4, 12 and 40 ms, so a press and release fall inside one frame in some
# tries and across frames in others.
# Run under Xvfb:  xvfb-run -a -s "-screen 0 1280x720x24" tools/pause-keys.sh [TRIES] [GAME_DLL]
# GAME_DLL defaults to the Release build. Prints one line per try: "try N (hold H s): FOCUS FOCUS ...", the focus
# lines the game logged during that try; exits 0.
set -euo pipefail
tries=${1:-4}
dll=${2:-$(dirname "$0")/../src/Seasonblade.Desktop/bin/Release/net10.0/seasonblade.dll}
dotnet=${DOTNET_HOST_PATH:-dotnet}
command -v xdotool >/dev/null || { echo "pause-keys: xdotool is not installed (Debian package xdotool)" >&2; exit 2; }
[ -f "$dll" ] || { echo "pause-keys: $dll: not built" >&2; exit 2; }
work=$(mktemp -d)
game=""
cleanup() { if [ -n "$game" ]; then kill -TERM "$game" 2>/dev/null || true; wait "$game" 2>/dev/null || true; fi; rm -rf "$work"; }
trap cleanup EXIT

mkdir -p "$work/data"
printf '{ "ShowHowToPlay": 1 }\n' > "$work/data/store.json"
"$dotnet" "$dll" --scene 2 --dev --width 1280 --height 720 --data-dir "$work/data" --config-dir "$work/config" 2>>"$work/err" &
game=$!
wid=$(timeout 60 xdotool search --sync --name '^Seasonblade' | head -n 1)
xdotool windowfocus --sync "$wid" 2>/dev/null || true
sleep 3

# Hold 0: press and release in one request, which lands both inside one poll of the window.
tap() {
  if [ "$2" = 0 ]; then xdotool key --delay 0 "$1"; else xdotool keydown "$1" sleep "$2" keyup "$1"; fi
  sleep 0.25
}
holds=(0 0.004 0.012 0.040)
for ((i = 0; i < tries; i++)); do
  hold=${holds[i % 4]}
  before=$(wc -l < "$work/err")
  tap Escape 0.012
  tap Down "$hold"
  tap Down "$hold"
  tap Escape 0.012
  sleep 0.3
  seen=$(tail -n +"$((before + 1))" "$work/err" | grep -o 'focus: [A-Za-z]*' | cut -d' ' -f2 | tr '\n' ' ')
  echo "try $((i + 1)) (hold ${hold} s): $seen"
done
