#!/usr/bin/env bash
# Window check: zero-length clicks (xdotool click: the press and the release reach the window together, between two
# frames) on PLAY and then on the two boosters must each land, 20 of 20. Every button press plays the button click
# sound (the "button clicks" setting on), so the game's recording lists one "click" per press that landed.
# Usage: tests/window/quickclicks.sh [OUTDIR]    (EXE=... to check another build)
set -uo pipefail
cd "$(dirname "$0")/../.."
CONFIG="${CONFIG:-Release}"
OUT="${1:-$(mktemp -d)}"
mkdir -p "$OUT"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
for tool in Xvfb xdotool; do
  command -v "$tool" >/dev/null || { echo "quick clicks: '$tool' is missing" >&2; exit 1; }
done
if [ -z "${EXE:-}" ]; then
  dotnet build src/Tidefolk -c "$CONFIG" -v quiet -nologo >/dev/null || { echo "FAIL: build" >&2; exit 1; }
  EXE="$(pwd)/src/Tidefolk/bin/$CONFIG/net10.0/Tidefolk.dll"
fi
DATA="$(mktemp -d)"
. tests/window/display.sh
own_display 1200 2000
trap 'kill $XPID 2>/dev/null || true; rm -rf "$DATA"' EXIT

# Button clicks on, music off (only the effects in the recording), plenty of shakes in stock.
echo '{"ints":{"sfxActiveKey":1,"MusicOn":0,"shakesKey":50,"hummerKey":50},"floats":{},"strings":{}}' > "$DATA/prefs.json"
dotnet "$EXE" --data-dir "$DATA" --seed 3 --width 540 --height 960 --frames 2400 --record-audio "$OUT/quickclicks.wav" >"$DATA/out.txt" 2>&1 &
GAME=$!
game_window "$GAME"
[ -n "$WIN" ] || { echo "FAIL: no game window" >&2; cat "$DATA/out.txt" >&2; exit 1; }
sleep 4 # the loading scene, then the menu

# 540x960, canvas 1080x1920 at half scale: PLAY, and the shake and hammer buttons in the bottom corners.
tap() { xdotool mousemove --window "$WIN" "$1" "$2"; sleep 0.2; xdotool click 1; sleep "$3"; }
tap 270 637 2.5
for i in $(seq 1 19); do
  if [ $((i % 2)) -eq 1 ]; then tap 50 917 0.9; else tap 490 917 0.9; fi
done
wait "$GAME" || { echo "FAIL: the game exited with an error" >&2; cat "$DATA/out.txt" >&2; exit 1; }
hits=$(grep -c $'\tclick\t' "$OUT/quickclicks.wav.plays.txt" 2>/dev/null)
hits=${hits:-0}
if [ "$hits" -eq 20 ]; then echo "ok   zero-length clicks on PLAY and the boosters: $hits of 20 landed"
else echo "FAIL: zero-length clicks on PLAY and the boosters: $hits of 20 landed" >&2; exit 1; fi
