#!/usr/bin/env bash
# Screenshots of the in-game screens in the 540x1170 window: the in-game panel before the first move (upgrade
# cards, coin counter, swipe hint with its hand) on a save with coins, and the first level of a fresh save.
# Usage: tools/screens-ingame.sh OUTDIR
set -euo pipefail
out=${1:?usage: tools/screens-ingame.sh OUTDIR}
cd "$(dirname "$0")/.."
mkdir -p "$out"
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
printf '{"windowWidth":540,"windowHeight":1170}\n' > "$work/window.json"
run() { dotnet run --project src/Quorrix.Desktop -c Release --no-build -- "$@"; }
xrun() { xvfb-run -a -s "-screen 0 1280x1400x24" dotnet run --project src/Quorrix.Desktop -c Release --no-build -- --config "$work/window.json" "$@"; }

dotnet build src/Quorrix.Desktop -c Release -v q -nologo >/dev/null
# a fresh save: level 1, no coins, so no upgrade is affordable and the cards stay hidden
xrun --data-dir "$work/fresh" --screenshot "$out/ingame-fresh.png" --frames 170 >/dev/null
# the bot earns coins and buys upgrades over 14 levels; then the panel of level 15 before its first move
run --headless --autoplay --levels 14 --data-dir "$work/played" | grep -E '^(level=14|summary)'
xrun --data-dir "$work/played" --screenshot "$out/ingame-upgrades.png" --frames 170 >/dev/null
ls -1 "$out"/ingame-*.png
