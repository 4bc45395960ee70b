#!/usr/bin/env bash
# Plays a round in the real game window with real X key events (direction keys held 10-120 ms, some chorded into
# diagonals, Escape on the how-to screen first), recording it, then checks that the recording and every round the
# game kept replay headless with every state hash matching.
# Run under Xvfb:  xvfb-run -a -s "-screen 0 1280x720x24" tools/key-replay.sh [FRAMES] [GAME_DLL]
# GAME_DLL defaults to src/Seasonblade.Desktop/bin/Release/net10.0/seasonblade.dll (dotnet build -c Release first).
# KEY_REPLAY_SETTINGS (a JSON object's members, e.g. '"dashLeft": "J", "gameSpeed": 70') goes into the game's
# settings.json and KEY_REPLAY_KEYS (four xdotool key names: up, down, left, right) are the keys pressed, so a round
# on rebound keys and an assisted speed is played; the replays are checked on default settings all the same.
# Prints one line per replay checked and "verified OK/ALL"; exits 0 when all verified, 1 otherwise.
set -euo pipefail
frames=${1:-900}
dll=${2:-$(dirname "$0")/../src/Seasonblade.Desktop/bin/Release/net10.0/seasonblade.dll}
dotnet=${DOTNET_HOST_PATH:-dotnet}
command -v xdotool >/dev/null || { echo "key-replay: xdotool is not installed (Debian package xdotool)" >&2; exit 2; }
[ -f "$dll" ] || { echo "key-replay: $dll: not built (dotnet build -c Release src/Seasonblade.Desktop)" >&2; exit 2; }
work=$(mktemp -d)
game=""
cleanup() { if [ -n "$game" ]; then kill -TERM "$game" 2>/dev/null || true; wait "$game" 2>/dev/null || true; fi; rm -rf "$work"; }
trap cleanup EXIT

mkdir -p "$work/config"
if [ -n "${KEY_REPLAY_SETTINGS:-}" ]; then printf '{ "version": 1, %s }\n' "$KEY_REPLAY_SETTINGS" >"$work/config/settings.json"; fi

# The game quits by itself after its frames, writing the recording.
"$dotnet" "$dll" --scene 2 --seed 5 --frames "$frames" --width 1280 --height 720 --mute \
  --data-dir "$work/data" --config-dir "$work/config" --record "$work/run.sbrp" 2>>"$work/err" &
game=$!
wid=$(timeout 60 xdotool search --sync --name '^Seasonblade' | head -n 1)
xdotool windowfocus --sync "$wid" 2>/dev/null || true
sleep 1
xdotool keydown Escape sleep 0.05 keyup Escape
sleep 0.3

read -r -a keys <<<"${KEY_REPLAY_KEYS:-Up Down Left Right}"
ms() { printf '0.%03d' "$1"; }
while kill -0 "$game" 2>/dev/null; do
  k=${keys[RANDOM % 4]}
  hold=$((10 + RANDOM % 111))
  if ((RANDOM % 3 == 0)); then
    # A diagonal: a key of the other axis a few milliseconds later, released in either order.
    if [[ $k == "${keys[0]}" || $k == "${keys[1]}" ]]; then k2=${keys[2 + RANDOM % 2]}; else k2=${keys[RANDOM % 2]}; fi
    lag=$((RANDOM % 40))
    xdotool keydown "$k" sleep "$(ms "$lag")" keydown "$k2" sleep "$(ms "$hold")" keyup "$k" sleep "$(ms $((RANDOM % 30)))" keyup "$k2" 2>/dev/null || true
  else
    xdotool keydown "$k" sleep "$(ms "$hold")" keyup "$k" 2>/dev/null || true
  fi
  sleep "$(ms $((50 + RANDOM % 250)))"
done
wait "$game" || { echo "key-replay: the game failed:" >&2; cat "$work/err" >&2; exit 1; }
game=""

"$(dirname "$0")/verify-replays.sh" "$dll" "$work" "$work/run.sbrp" "$work"/data/replays/*.sbrp
