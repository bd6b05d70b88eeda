#!/usr/bin/env bash
# Window screenshots (540 x 1170) of the game's screens, each from a fresh save:
#   tools/screens.sh OUTDIR
# Needs a display; without one it runs itself under xvfb-run.
set -euo pipefail

out="${1:?usage: tools/screens.sh OUTDIR}"
root="$(cd "$(dirname "$0")/.." && pwd)"
mkdir -p "$out"
out="$(cd "$out" && pwd)"

if [ -z "${DISPLAY:-}" ]; then
  exec xvfb-run -a -s "-screen 0 1280x1400x24" "$0" "$out"
fi

work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
dotnet build "$root/src/Quorrix.Desktop" -c Release -v quiet -nologo >/dev/null

# name, scenario, configuration (JSON object of settings), levels the bot plays first (headless) to earn coins,
# then any extra options for the window run
shot() {
  local name="$1" scenario="$2" config="$3" played="${4:-0}"
  shift 4 2>/dev/null || shift $#
  printf '{ "windowWidth": 540, "windowHeight": 1170, %s }\n' "$config" >"$work/$name.json"
  if [ "$played" -gt 0 ]; then
    dotnet run --project "$root/src/Quorrix.Desktop" -c Release --no-build -- --headless --autoplay --levels "$played" \
      --data-dir "$work/$name" --seed 3 >"$work/$name.play.log" 2>&1 \
      || { cat "$work/$name.play.log" >&2; echo "screens: $name: the bot's levels failed" >&2; exit 1; }
  fi
  dotnet run --project "$root/src/Quorrix.Desktop" -c Release --no-build -- \
    --config "$work/$name.json" --data-dir "$work/$name" --seed 3 \
    --scenario "$scenario" --screenshot "$out/$name.png" "$@" >"$work/$name.log" 2>&1 \
    || { cat "$work/$name.log" >&2; echo "screens: $name failed" >&2; exit 1; }
  echo "$out/$name.png"
}

shot ingame       ingame   '"leaderboardEnabled": true' 2
shot won-league   won      '"leaderboardEnabled": true' 1
shot won-emoji    won      '"leaderboardEnabled": false'
shot ad-gauge     won      '"gameOverAdLayout": true, "leaderboardEnabled": false'
shot lost         lost     '"leaderboardEnabled": false'
shot tutorial     tutorial '"leaderboardEnabled": true'
shot payout       payout   '"leaderboardEnabled": false'
shot settings     settings   '"leaderboardEnabled": true'
shot att-overlay  att        '"leaderboardEnabled": true' 0 --simulate-att notdetermined
shot att-prompt   attprompt  '"leaderboardEnabled": true' 0 --simulate-att notdetermined
# the embedded server asks for a client newer than this one
printf '{ "gameSettings": { "minClientVersion": 99.0 } }\n' >"$work/newer-client.json"
shot update       update     "\"serverSettingsFile\": \"$work/newer-client.json\""
shot no-connection nointernet '"leaderboardEnabled": true'
shot debug-panel  debug      '"leaderboardEnabled": true'
