#!/usr/bin/env bash
# Plays each replay file headless with every state hash checked: one line per file, then "verified OK/ALL".
#   tools/verify-replays.sh GAME_DLL WORK_DIR FILE...   (missing files are skipped; WORK_DIR holds the playback's folders)
# With VERIFY_KEEP=DIR, each file that fails is copied there. Exits 0 when at least one file played and all verified.
set -uo pipefail
dll=${1:?GAME_DLL}
work=${2:?WORK_DIR}
shift 2
dotnet=${DOTNET_HOST_PATH:-dotnet}
ok=0
all=0
for f in "$@"; do
  [ -f "$f" ] || continue
  all=$((all + 1))
  # On settings of its own, never the player's: what the replay carries is what it plays with.
  if out=$("$dotnet" "$dll" --replay "$f" --headless --data-dir "$work/verify" --config-dir "$work/verify-config" 2>&1); then
    ok=$((ok + 1))
    echo "$(basename "$f"): $out"
  else
    echo "$(basename "$f"): FAILED: $out"
    if [ -n "${VERIFY_KEEP:-}" ]; then mkdir -p "$VERIFY_KEEP" && cp "$f" "$VERIFY_KEEP/"; fi
  fi
done
echo "verified $ok/$all"
[ "$all" -gt 0 ] && [ "$ok" -eq "$all" ]
