#!/usr/bin/env bash
# End-to-end ledger checks of the game's reports against the standalone GM server:
#   tools/ledger-check.sh [LEVELS]
# 1. clean: LEVELS levels, then a short second run on the same data dir; the summary shows one player with exactly
#    LEVELS level results and the played time;
# 2. outage: the server answers 500 to every report until the eighth level, then recovers; the summary ends the same;
# 3. kill: SIGKILL during play, then the game starts again on the same data dir; no finished level is lost.
set -euo pipefail

levels="${1:-10}"
root="$(cd "$(dirname "$0")/.." && pwd)"
work="$(mktemp -d)"
server_pid=""
game_pid=""
cleanup() {
  [ -n "$game_pid" ] && kill "$game_pid" 2>/dev/null || true
  [ -n "$server_pid" ] && kill "$server_pid" 2>/dev/null && wait "$server_pid" 2>/dev/null || true
  if [ "${status:-1}" = 0 ]; then rm -rf "$work"; else echo "ledger-check: logs kept in $work" >&2; fi
}
trap cleanup EXIT

dotnet build "$root/src/GmServer" -v quiet -nologo >/dev/null
dotnet build "$root/src/Quorrix.Desktop" -v quiet -nologo >/dev/null

free_port() { python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1",0)); print(s.getsockname()[1]); s.close()'; }

start_server() { # name [fault...]
  local name="$1"; shift
  port="$(free_port)"
  local args=(--port "$port" --db "$work/$name.db")
  for f in "$@"; do args+=(--fault "$f"); done
  # the built program itself (not "dotnet run", whose child would outlive a signal to the wrapper)
  dotnet "$root/src/GmServer/bin/Debug/net10.0/GmServer.dll" "${args[@]}" >"$work/$name.server.log" 2>&1 &
  server_pid=$!
  for _ in $(seq 1 100); do
    curl -sf "http://127.0.0.1:$port/admin/summary.json" >/dev/null 2>&1 && return 0
    sleep 0.2
  done
  cat "$work/$name.server.log" >&2; echo "ledger-check: $name: the server did not start" >&2; exit 1
}

stop_server() { kill "$server_pid" 2>/dev/null || true; wait "$server_pid" 2>/dev/null || true; server_pid=""; }

config() { printf '{ "gameId": "1", "secretKey": "local-development-key" }\n' >"$work/quorrix.json"; }

game() { # data-dir args...
  local dir="$1"; shift
  dotnet "$root/src/Quorrix.Desktop/bin/Debug/net10.0/Quorrix.Desktop.dll" --config "$work/quorrix.json" --data-dir "$dir" \
    --gm-url "http://127.0.0.1:$port/tracker" --headless "$@"
}

# in the background, with game_pid the game's own process (a signal to a subshell would not reach it)
game_bg() { # data-dir args...
  local dir="$1"; shift
  dotnet "$root/src/Quorrix.Desktop/bin/Debug/net10.0/Quorrix.Desktop.dll" --config "$work/quorrix.json" --data-dir "$dir" \
    --gm-url "http://127.0.0.1:$port/tracker" --headless "$@" &
  game_pid=$!
}

summary() { curl -sf "http://127.0.0.1:$port/admin/summary.json"; }

# played seconds: the bot's per-level simulated time, summed over the lines of a log
played() { cat "$@" | sed -n 's/^level=.* sim_s=\([0-9.]*\)$/\1/p' | awk '{s+=$1} END {printf "%.0f", s}'; }
results() { cat "$@" | grep -cE '^level=[0-9]+ result=' || true; }

check() { # name expected-results min-seconds max-seconds
  local name="$1" want="$2" lo="$3" hi="$4" s
  s="$(summary)"
  echo "$name: $s"
  python3 - "$s" "$want" "$lo" "$hi" "$name" <<'PY'
import json, sys
s, want, lo, hi, name = json.loads(sys.argv[1]), int(sys.argv[2]), float(sys.argv[3]), float(sys.argv[4]), sys.argv[5]
players = s["players"]
assert len(players) == 1, f"{name}: {len(players)} players, expected 1"
p = players[0]
got = p["levelsWon"] + p["levelsLost"]
assert got == want and p["levelsStarted"] == want, f"{name}: {got} level results, expected {want}"
assert lo <= p["playTimeSeconds"] <= hi, f"{name}: play time {p['playTimeSeconds']} s, expected {lo:.0f}..{hi:.0f} s"
print(f"{name}: OK — {got} level results, {p['playTimeSeconds']} s played (expected {lo:.0f}..{hi:.0f})")
PY
}

config

# PARTS="clean outage kill" (the default) picks the checks to run
want() { [[ " ${PARTS:-clean outage kill} " == *" $1 "* ]]; }

# 1. clean run, then a short second run that sends what the first left pending
if want clean; then
start_server clean
game "$work/clean" --autoplay --levels "$levels" >"$work/clean.1.log" 2>&1 || { cat "$work/clean.1.log" >&2; exit 1; }
game "$work/clean" --frames 900 >"$work/clean.2.log" 2>&1 || { cat "$work/clean.2.log" >&2; exit 1; }
sim="$(played "$work/clean.1.log")"
check clean "$levels" "$((sim - 30))" "$((sim + 20))"
stop_server
fi

# 2. every report answered with 500 until the eighth level, then the server recovers
if want outage; then
start_server outage "500:updateSessionData,updateSessionDataSuccess,updatePlayerProgress"
game_bg "$work/outage" --autoplay --levels "$levels" >"$work/outage.1.log" 2>&1
while kill -0 "$game_pid" 2>/dev/null && [ "$(results "$work/outage.1.log")" -lt 7 ]; do sleep 0.2; done
curl -sf -X DELETE "http://127.0.0.1:$port/admin/faults" >/dev/null
echo "outage: faults lifted after $(results "$work/outage.1.log") levels"
wait "$game_pid" || { cat "$work/outage.1.log" >&2; exit 1; }
game_pid=""
game "$work/outage" --frames 900 >"$work/outage.2.log" 2>&1 || { cat "$work/outage.2.log" >&2; exit 1; }
sim="$(played "$work/outage.1.log")"
check outage "$levels" "$((sim - 30))" "$((sim + 20))"
stop_server
fi

# 3. SIGKILL in the middle of play, then the game again on the same data dir
if want kill; then
start_server kill
game_bg "$work/kill" --autoplay --levels "$levels" >"$work/kill.1.log" 2>&1
half=$((levels / 2))
while kill -0 "$game_pid" 2>/dev/null && [ "$(results "$work/kill.1.log")" -lt "$half" ]; do sleep 0.05; done
sleep 0.1                     # into the next level
kill -9 "$game_pid" 2>/dev/null || true
wait "$game_pid" 2>/dev/null || true
game_pid=""
before="$(results "$work/kill.1.log")"
echo "kill: SIGKILL after $before finished levels"
game "$work/kill" --autoplay --levels "$((levels - before))" >"$work/kill.2.log" 2>&1 || { cat "$work/kill.2.log" >&2; exit 1; }
game "$work/kill" --frames 900 >"$work/kill.3.log" 2>&1 || { cat "$work/kill.3.log" >&2; exit 1; }
total="$(results "$work/kill.1.log" "$work/kill.2.log")"
sim="$(played "$work/kill.1.log" "$work/kill.2.log")"
# the killed run loses at most the running stopwatch (30 s) and its unfinished level's time
check kill "$total" "$((sim - 60))" "$((sim + 60))"
stop_server
fi
echo "ledger-check: all checks passed"
status=0
