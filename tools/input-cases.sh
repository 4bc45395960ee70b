#!/usr/bin/env bash
# Plays a round in the real game window under a window manager with real X input of one kind, recording it, then
# checks that the recording and every round the game kept (replays/round-N.sbrp, best.sbrp) replay headless with
# every state hash matching. CASE is one of:
#   focus      another window (xclock) takes the focus mid-round, once with a direction key held as it goes and
#              released away from the game; the game gets it back and Escape resumes the pause focus loss made
#   fullscreen F11 into fullscreen and back, and the window resized by the window manager, with keys between
#   pause      Escape pauses with keys pressed on the panel and resumes, several times, keys in play between
#   held-start a direction key pressed on the menu before the round starts and released once it plays
#   swipes     mouse swipes of every length (a few pixels to across the window), quick and slow
# Run under Xvfb:  xvfb-run -a -s "-screen 0 1280x720x24" tools/input-cases.sh CASE [ROUNDS] [GAME_DLL]
# ROUNDS repeats the case's input that many times (default 1; the window session stays one run). GAME_DLL defaults
# to the Release build. Prints one line per replay checked and "verified OK/ALL" (tools/verify-replays.sh, whose
# VERIFY_KEEP=DIR keeps the files that fail); exits 0 when all verified.
set -euo pipefail
case_=${1:?CASE: focus, fullscreen, pause, held-start or swipes}
rounds=${2:-1}
dll=${3:-$(dirname "$0")/../src/Seasonblade.Desktop/bin/Release/net10.0/seasonblade.dll}
dotnet=${DOTNET_HOST_PATH:-dotnet}
case "$case_" in focus | fullscreen | pause | held-start | swipes) ;; *) echo "input-cases: unknown CASE $case_" >&2; exit 2 ;; esac
for tool in xdotool wmctrl openbox; do
  command -v "$tool" >/dev/null || { echo "input-cases: $tool is not installed (Debian package $tool)" >&2; exit 2; }
done
if [ "$case_" = focus ]; then command -v xclock >/dev/null || { echo "input-cases: xclock is not installed (Debian package x11-apps)" >&2; exit 2; }; fi
[ -f "$dll" ] || { echo "input-cases: $dll: not built (dotnet build -c Release src/Seasonblade.Desktop)" >&2; exit 2; }
work=$(mktemp -d)
wm="" game="" other=""
stop() { if [ -n "$1" ] && kill -0 "$1" 2>/dev/null; then kill -TERM "$1" 2>/dev/null || true; wait "$1" 2>/dev/null || true; fi; }
cleanup() { stop "$game"; stop "$other"; stop "$wm"; rm -rf "$work"; }
trap cleanup EXIT

# Focus only moves between windows under a window manager; one already running on the display is used as it is.
if ! wmctrl -m >/dev/null 2>&1; then
  openbox >/dev/null 2>&1 &
  wm=$!
  for _ in $(seq 50); do wmctrl -m >/dev/null 2>&1 && break; sleep 0.1; done
fi

mkdir -p "$work/data"
scene=2
# The held key goes down on the menu, so the round starts with it held; elsewhere the round starts at once.
if [ "$case_" = held-start ]; then scene=1; fi
printf '{ "ShowHowToPlay": 1 }\n' > "$work/data/store.json"
"$dotnet" "$dll" --scene "$scene" --seed 5 --width 1000 --height 600 --mute \
  --data-dir "$work/data" --config-dir "$work/config" --record "$work/run.sbrp" 2>>"$work/err" &
game=$!
wid=$(timeout 60 xdotool search --sync --name '^Seasonblade' | head -n 1)
# xdotool's --sync waits for the window manager without end; a slow machine gets a few seconds, then goes on.
synced() { timeout 5 xdotool "$@" 2>/dev/null || true; }
synced windowactivate --sync "$wid"
sleep 1.5

ms() { printf '%d.%03d' $(($1 / 1000)) $(($1 % 1000)); }
keys=(Up Down Left Right)
# A few dashes: keys held 10-120 ms, one in three chorded with a key of the other axis.
dashes() {
  local n=$1 k k2 hold
  for ((d = 0; d < n; d++)); do
    k=${keys[RANDOM % 4]}
    hold=$((10 + RANDOM % 111))
    if ((RANDOM % 3 == 0)); then
      if [[ $k == Up || $k == Down ]]; then k2=${keys[2 + RANDOM % 2]}; else k2=${keys[RANDOM % 2]}; fi
      xdotool keydown "$k" sleep "$(ms $((RANDOM % 40)))" keydown "$k2" sleep "$(ms "$hold")" keyup "$k" keyup "$k2" 2>/dev/null || true
    else
      xdotool keydown "$k" sleep "$(ms "$hold")" keyup "$k" 2>/dev/null || true
    fi
    sleep "$(ms $((60 + RANDOM % 200)))"
  done
}
# With INPUT_CASES_SHOTS set, a picture of the screen at the moments that show the case happened.
shot() { if [ -n "${INPUT_CASES_SHOTS:-}" ]; then mkdir -p "$INPUT_CASES_SHOTS"; xwd -root -silent | convert xwd:- "$INPUT_CASES_SHOTS/$case_-$r-$1.png" || true; fi; }
tap() { xdotool keydown "$1" sleep 0.03 keyup "$1"; sleep "${2:-0.25}"; }
# One swipe from (x, y) by (dx, dy) in STEPS moves STEP_MS apart; coordinates are the window's.
swipe() {
  local x=$1 y=$2 dx=$3 dy=$4 steps=$5 step_ms=$6 i
  xdotool mousemove --window "$wid" "$x" "$y" sleep 0.02 mousedown 1
  for ((i = 1; i <= steps; i++)); do
    xdotool sleep "$(ms "$step_ms")" mousemove --window "$wid" $((x + dx * i / steps)) $((y + dy * i / steps))
  done
  xdotool sleep 0.02 mouseup 1
  sleep 0.3
}

for ((r = 0; r < rounds; r++)); do
  case "$case_" in
    focus)
      dashes 4
      [ -n "$other" ] || { xclock -geometry 120x120+20+20 >/dev/null 2>&1 & other=$!; }
      cid=$(timeout 10 xdotool search --sync --pid "$other" | head -n 1)
      # Away and back with nothing held. The clock takes no focus of its own accord, so it is given it outright.
      synced windowfocus --sync "$cid"
      dashes 2
      shot away
      synced windowactivate --sync "$wid"
      sleep 0.3
      tap Escape
      dashes 3
      # Away with Left held: the release goes to the other window.
      xdotool keydown Left sleep 0.05
      synced windowfocus --sync "$cid"
      xdotool keyup Left sleep 0.3
      synced windowactivate --sync "$wid"
      sleep 0.3
      tap Escape
      dashes 3
      ;;
    fullscreen)
      dashes 3
      tap F11 0.8
      shot fullscreen
      dashes 3
      tap F11 0.8
      dashes 2
      synced windowsize --sync "$wid" 700 420
      sleep 0.5
      shot small
      dashes 3
      synced windowsize --sync "$wid" 1100 650
      sleep 0.5
      dashes 2
      ;;
    pause)
      dashes ${PAUSE_DASHES:-3}
      tap Escape
      [ -n "${PAUSE_NOKEYS:-}" ] || { tap Down; tap Left; tap Up; }
      sleep 0.5
      tap Escape
      dashes 3
      # Paused with a key held: pressed in play, released on the panel.
      xdotool keydown Right sleep 0.03
      tap Escape
      xdotool keyup Right
      sleep 0.8
      tap Escape
      dashes 3
      ;;
    held-start)
      # Left goes down on the menu, Play is clicked (the window is 1000 by 600; Play sits left of the middle, a third
      # of the way down), and Left comes up in the round.
      sleep 1.5
      xdotool keydown Left sleep 0.2
      xdotool mousemove --window "$wid" 291 208 sleep 0.05 mousedown 1 sleep 0.08 mouseup 1 sleep 0.6
      shot held
      xdotool keyup Left
      dashes 10
      ;;
    swipes)
      # Very short, short, medium, long and across the window; quick (one or two moves) and slow (many moves).
      swipe 500 300 3 0 1 5
      swipe 500 300 0 -6 2 10
      swipe 500 300 25 10 2 15
      swipe 500 300 -60 40 6 30
      swipe 450 300 150 0 3 10
      swipe 500 320 -200 -120 20 25
      swipe 300 300 350 0 12 60
      swipe 20 300 960 0 4 8
      swipe 500 20 0 560 40 20
      swipe 980 580 -960 -560 8 15
      ;;
  esac
done

# The run's recording is written when the game quits; the window manager's close request quits it.
sleep 0.5
for _ in $(seq 5); do
  kill -0 "$game" 2>/dev/null || break
  wmctrl -c Seasonblade 2>/dev/null || true
  for _ in $(seq 20); do kill -0 "$game" 2>/dev/null || break; sleep 0.1; done
done
if kill -0 "$game" 2>/dev/null; then echo "input-cases: the game did not quit on the window manager's close request" >&2; exit 1; fi
status=0
wait "$game" || status=$?
game=""
[ "$status" -eq 0 ] || { echo "input-cases: the game ended with status $status:" >&2; cat "$work/err" >&2; exit 1; }

"$(dirname "$0")/verify-replays.sh" "$dll" "$work" "$work/run.sbrp" "$work"/data/replays/*.sbrp
