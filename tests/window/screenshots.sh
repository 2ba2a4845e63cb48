#!/usr/bin/env bash
# Takes the README's play screenshots in real windows under Xvfb, played with xdotool clicks:
#   menu.png, play.png              a 540×960 window, the menu and a game under way
#   failed-pop.png, failed.png      the Failed card mid-pop and at rest, results.png the results card
#   play-landscape.png              a 1600×900 window in play
#   pause-focus.png                 the pause the game takes when another window (xclock) takes the focus
# Usage: tests/window/screenshots.sh [OUT_DIR]   (default docs/screenshots; needs Xvfb, xdotool, imagemagick, xwd, xclock)
set -euo pipefail
cd "$(dirname "$0")/../.."
OUT="${1:-docs/screenshots}"
mkdir -p "$OUT"
for tool in Xvfb xdotool import convert xwd xclock; do
  command -v "$tool" >/dev/null || { echo "screenshots: '$tool' is missing (xvfb, xdotool, imagemagick, x11-apps)" >&2; exit 1; }
done
dotnet build src/Tidefolk -c Release -v q -nologo >/dev/null
GAME=src/Tidefolk/bin/Release/net10.0/Tidefolk
WORK="$(mktemp -d)"
. tests/window/display.sh
PIDS=()
cleanup() { for p in "${PIDS[@]}"; do kill "$p" 2>/dev/null || true; done; rm -rf "$WORK"; }
trap cleanup EXIT

# start W H: an Xvfb display of our own and the game in it; sets DISPLAY and WIN
start() {
  own_display "$1" "$2"; PIDS+=("$XPID")
  "$GAME" --width "$1" --height "$2" --data-dir "$WORK/data${DISPLAY#:}" >"$WORK/game${DISPLAY#:}.log" 2>&1 & PIDS+=($!)
  game_window
  [ -n "$WIN" ] || { echo "screenshots: no window" >&2; exit 1; }
  sleep 3
}
click() { xdotool mousemove --window "$WIN" "$1" "$2"; sleep 0.15; xdotool mousedown 1; sleep 0.12; xdotool mouseup 1; }
drop() { xdotool mousemove --window "$WIN" "$1" "$2"; xdotool mousedown 1; sleep 0.05; xdotool mouseup 1; }
stop() { for p in "${PIDS[@]}"; do kill "$p" 2>/dev/null || true; done; PIDS=(); sleep 1; }

# ---- portrait: the menu, a game, then drops until the Failed panel dims the screen
start 540 960
import -window root "$OUT/menu.png"
click 270 640; sleep 1.5
for x in 270 200 340 250 300 150 390 270 230 310; do drop "$x" 430; sleep 0.6; done
sleep 1.5; import -window root "$OUT/play.png"
corner() { import -window root -crop 1x1+6+954 -depth 8 txt:- 2>/dev/null | tail -1 | grep -o '#[0-9A-F]\{6\}'; }
base="$(corner)"
xs=(270 150 390 210 330 120 420)
for i in $(seq 1 600); do
  drop "${xs[$((i % 7))]}" 432; sleep 0.25
  [ "$(corner)" != "$base" ] && break
done
for k in $(seq -w 1 40); do xwd -root -silent >"$WORK/burst$k.xwd"; done
# the frame where the card is closest to two-thirds grown: judged by the card's cream at its left edge
best=""; for k in $(seq -w 1 40); do
  convert "xwd:$WORK/burst$k.xwd" "$WORK/burst$k.png"
  c="$(convert "$WORK/burst$k.png" -crop 1x1+110+480 -depth 8 txt:- | tail -1 | grep -o '#[0-9A-F]\{6\}')"
  [ -z "$best" ] && [ "${c:1:2}" \> "E0" ] && best=$k
done
cp "$WORK/burst${best:-20}.png" "$OUT/failed-pop.png"
sleep 2; import -window root "$OUT/failed.png"
click 330 674; sleep 1.5; import -window root "$OUT/results.png"
stop

# ---- landscape: play at 1600×900, then another window takes the focus
start 1600 900
click 800 593; sleep 1.5
for x in 800 700 900 760 840 650 950 800 720 880 800 690 910 780; do drop "$x" 400; sleep 0.6; done
sleep 1.5; import -window root "$OUT/play-landscape.png"
xclock -geometry 260x260+60+560 -update 1 >/dev/null 2>&1 & PIDS+=($!)
sleep 1.5
xdotool windowfocus "$(xdotool search --class xclock | head -1)"
sleep 1.5; import -window root "$OUT/pause-focus.png"
stop
echo "screenshots in $OUT"
