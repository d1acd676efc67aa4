#!/usr/bin/env bash
# Kills headless autopilot races (through the real menu and result screens) with SIGKILL at random moments and
# checks the progress store after every kill:
#   - it opens cleanly (SQLite's integrity check says ok, nothing was moved aside);
#   - no stored value went down (Level, Coins, Gems, Points);
#   - every result the runner reported as banked is in the store (its totals are reached);
#   - no result is there in part: each win raises Level and Points together, so Level - Points never changes.
# Usage: tools/kill-loop.sh [KILLS] [fresh|LEVEL]   (default: 100 kills from a fresh folder)
# A LEVEL seeds the store first with that level, as many rank points and 100 coins. Prints one table row per kill
# and a summary; exits 1 if any check failed. Needs sqlite3 and a Release build (dotnet build -c Release), or the
# game dll to run in TAPSLIDE_GAME.
set -uo pipefail
cd "$(dirname "$0")/.."
kills=${1:-100}
start=${2:-fresh}
game=${TAPSLIDE_GAME:-src/Tapslide.Desktop/bin/Release/net10.0/Tapslide.Desktop.dll}
[ -f "$game" ] || { echo "build first: dotnet build -c Release" >&2; exit 2; }
command -v sqlite3 >/dev/null || { echo "needs sqlite3" >&2; exit 2; }

data=$(mktemp -d "${TMPDIR:-/tmp}/tapslide-kill-loop.XXXXXX")
store="$data/progress.db"
if [ "$start" != fresh ]; then
  sqlite3 "$store" "PRAGMA journal_mode=WAL; CREATE TABLE kv (key TEXT PRIMARY KEY NOT NULL, i INTEGER, s TEXT, CHECK ((i IS NULL) <> (s IS NULL))) WITHOUT ROWID; PRAGMA user_version=1;
    INSERT INTO kv VALUES ('Level', $start, NULL), ('Points', $start, NULL), ('Coins', 100, NULL);" >/dev/null
fi

value() { # key default
  local v
  v=$(sqlite3 "$store" "SELECT i FROM kv WHERE key='$1';" 2>/dev/null)
  echo "${v:-$2}"
}

prev_level=$(value Level 1); prev_coins=$(value Coins 0); prev_gems=$(value Gems 0); prev_points=$(value Points 1)
gap=$((prev_level - prev_points))
failures=0 races=0
printf '%-5s %-6s %-6s %-6s %-7s %-5s %-7s %-10s %s\n' kill after races level coins gems points integrity verdict
for ((k = 1; k <= kills; k++)); do
  out="$data/run-$k.jsonl"
  wait_ms=$((500 + RANDOM % 7500))
  dotnet "$game" --headless --autopilot --races 1000 --json --seed "$RANDOM" --data-dir "$data" >"$out" 2>"$data/run-$k.err" &
  pid=$!
  sleep "$(printf '%d.%03d' $((wait_ms / 1000)) $((wait_ms % 1000)))"
  kill -9 "$pid" 2>/dev/null
  wait "$pid" 2>/dev/null

  integrity=$(sqlite3 "$store" "PRAGMA integrity_check;" 2>&1 | head -n1)
  level=$(value Level 1); coins=$(value Coins 0); gems=$(value Gems 0); points=$(value Points 1)
  # The last complete line the runner wrote: its totals were banked before it was printed.
  done_races=$(grep -c '^{.*}$' "$out")
  races=$((races + done_races))
  verdict=ok
  [ "$integrity" = ok ] || verdict="corrupt store"
  ls "$data"/*.bad-* >/dev/null 2>&1 && verdict="store moved aside"
  grep -q 'Unhandled exception' "$data/run-$k.err" && verdict="exception"
  [ "$level" -ge "$prev_level" ] && [ "$coins" -ge "$prev_coins" ] && [ "$gems" -ge "$prev_gems" ] && [ "$points" -ge "$prev_points" ] || verdict="a value went down"
  if [ "$done_races" -gt 0 ]; then
    last=$(grep '^{.*}$' "$out" | tail -n1)
    r_coins=$(sed -E 's/.*"totalCoins":(-?[0-9]+).*/\1/' <<<"$last")
    r_points=$(sed -E 's/.*"points":(-?[0-9]+).*/\1/' <<<"$last")
    r_level=$(sed -E 's/.*"nextLevel":(-?[0-9]+).*/\1/' <<<"$last")
    [ "$coins" -ge "$r_coins" ] && [ "$points" -ge "$r_points" ] && [ "$level" -ge "$r_level" ] || verdict="banked result lost"
  fi
  [ $((level - points)) -eq "$gap" ] || verdict="result stored in part"
  [ "$verdict" = ok ] || failures=$((failures + 1))
  printf '%-5s %-6s %-6s %-6s %-7s %-5s %-7s %-10s %s\n' "$k" "$(printf '%d.%ds' $((wait_ms / 1000)) $((wait_ms % 1000 / 100)))" \
    "$done_races" "$level" "$coins" "$gems" "$points" "$integrity" "$verdict"
  prev_level=$level prev_coins=$coins prev_gems=$gems prev_points=$points
done
echo "start: $start; $kills kills; $races races reported in all; final level $prev_level, coins $prev_coins, gems $prev_gems, points $prev_points; $failures failed check(s); data in $data"
[ "$failures" -eq 0 ]
