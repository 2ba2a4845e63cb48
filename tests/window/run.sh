#!/usr/bin/env bash
# Window test: runs the executable's renderer test scene under Xvfb, saves a screenshot and checks its pixels:
# the picture is not blank and the sprites, the line, the background and the lit sphere are where and what they
# should be. Needs xvfb-run and ImageMagick (the CI script installs both).
set -euo pipefail
cd "$(dirname "$0")/../.."
CONFIG="${CONFIG:-Release}"
OUT="${1:-$(mktemp -d)/test-scene.png}"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

for tool in xvfb-run xdotool convert; do
  command -v "$tool" >/dev/null || { echo "window test: '$tool' is missing (install xvfb, xdotool and imagemagick)" >&2; exit 1; }
done

dotnet build src/Tidefolk -c "$CONFIG" -v quiet -nologo >/dev/null
EXE="src/Tidefolk/bin/$CONFIG/net10.0/Tidefolk.dll"
DATA="$(mktemp -d)"
trap 'rm -rf "$DATA"' EXIT

# With no display the executable must refuse cleanly, not crash.
set +e
env -u DISPLAY -u WAYLAND_DISPLAY dotnet "$EXE" --test-scene --data-dir "$DATA" --frames 1 >/dev/null 2>"$DATA/nodisplay.txt"
rc=$?
set -e
if [ "$rc" -eq 0 ] || ! grep -q "no display" "$DATA/nodisplay.txt"; then
  echo "FAIL: without a display the executable should exit non-zero with a message (rc=$rc)" >&2; exit 1
fi
echo "ok   no display: exit code $rc with a message"
set +e
DISPLAY=:87 dotnet "$EXE" --test-scene --data-dir "$DATA" --frames 1 >/dev/null 2>"$DATA/deaddisplay.txt"
rc=$?
set -e
if [ "$rc" -ne 3 ] || ! grep -q "cannot be opened" "$DATA/deaddisplay.txt"; then
  echo "FAIL: with a dead display the executable should exit 3 with a message (rc=$rc)" >&2; exit 1
fi
echo "ok   dead display: exit code $rc with a message"

# A display that passes the game's own check and then refuses the window library (it lets one client through and
# closes every later connection): the window library fails inside raylib's window opening, which must end in
# exit 3 and the message, never a crash.
N=$((RANDOM % 700 + 100)); M=$((N + 1))
Xvfb ":$N" -screen 0 800x600x24 >/dev/null 2>&1 &
XPID=$!
sleep 1
python3 tests/window/refusing-display.py "$M" "$N" 1 >/dev/null 2>&1 &
PPID_=$!
sleep 0.5
set +e
DISPLAY=":$M" timeout 60 dotnet "$EXE" --test-scene --data-dir "$DATA" --frames 1 >/dev/null 2>"$DATA/refused.txt"
rc=$?
set -e
kill "$PPID_" "$XPID" 2>/dev/null || true
if [ "$rc" -ne 3 ] || ! grep -q "cannot be opened by the window library" "$DATA/refused.txt"; then
  echo "FAIL: a display that refuses the window library should give exit 3 and the message (rc=$rc): $(cat "$DATA/refused.txt")" >&2; exit 1
fi
echo "ok   display refusing the window library: exit code $rc with a message"

timeout 120 xvfb-run -a -s "-screen 0 1280x1024x24" \
  dotnet "$EXE" --test-scene --width 540 --height 960 --seed 1 --data-dir "$DATA" \
  --screenshot "$OUT" --screenshot-frames 60 2>"$DATA/stderr.txt" >"$DATA/stdout.txt" || {
  echo "FAIL: the test scene did not run" >&2; cat "$DATA/stderr.txt" >&2; exit 1; }
[ -s "$OUT" ] || { echo "FAIL: no screenshot at $OUT" >&2; exit 1; }

size="$(convert "$OUT" -format '%wx%h' info:)"
[ "$size" = "540x960" ] || { echo "FAIL: screenshot is $size, expected 540x960" >&2; exit 1; }

fail=0
colours="$(convert "$OUT" -format '%k' info:)"
if [ "$colours" -lt 200 ]; then echo "FAIL: only $colours colours: the picture is blank" >&2; fail=1; else echo "ok   $colours distinct colours"; fi

# check NAME X Y RULE: RULE is an awk condition over r, g, b (0..255); X, Y from the top left.
check() {
  local name="$1" x="$2" y="$3" rule="$4" px
  px="$(convert "$OUT" -format "%[pixel:p{$x,$y}]" info:)"
  if echo "$px" | awk -v rule="$rule" '
      { s=$0; gsub(/[^0-9.,]/, "", s); split(s, c, ","); r=c[1]; g=c[2]; b=c[3]
        if (index($0, "%")) { r*=2.55; g*=2.55; b*=2.55 } }
      END { exit !(eval_rule(rule, r, g, b)) }
      function eval_rule(rule, r, g, b,   n, parts, i, ok, t, v, op, lhs) {
        n = split(rule, parts, " && "); ok = 1
        for (i = 1; i <= n; i++) {
          t = parts[i]; lhs = substr(t, 1, 1); op = substr(t, 2, 1); v = substr(t, 3) + 0
          val = (lhs == "r") ? r : (lhs == "g") ? g : b
          if (op == ">" && !(val > v)) ok = 0
          if (op == "<" && !(val < v)) ok = 0
        }
        return ok
      }'; then
    echo "ok   $name at ($x,$y): $px"
  else
    echo "FAIL: $name at ($x,$y) is $px, expected $rule" >&2; fail=1
  fi
}

# World layout at 540x960: orthographic size 5, camera at (0, 0, -10) -> 96 px per unit, x = (wx + 2.8125) * 96, y = (5 - wy) * 96.
check "red circle (-1.7, 3)"      107 192 "r>180 && g<100 && b<100"
check "green square (0, 3)"       270 192 "g>160 && r<120 && b<130"
check "blue star (1.7, 3)"        433 192 "b>180 && r<110 && g<150"
check "yellow line (y = 1.2)"     270 365 "r>200 && g>180 && b<90"
check "line ends at x = 2.5"      525 365 "b>40 && r<80"
check "tiled background"           10 500 "b>50 && r<70 && g<90"
# The perspective view fills the viewport (0.1, 0.03, 0.8, 0.28): x 54..486, y 662..931 from the top.
check "3D view background"         70 680 "r<40 && g<40 && b<45"
check "lit sphere (view centre)"  270 797 "r>110 && b>100 && g<90"
check "sphere lit from upper left" 240 760 "r>150 && b>140"
check "sphere shaded lower right"  305 840 "r<150"
check "sprite in the 3D view"     160 777 "g>150 && r<120 && b<130"
# Without anti-aliasing an outline is hard: the sphere's upper left edge and the space beside the box's top edge.
check "sphere outline, hard"      223 749 "r>190"
check "beside the box, clear"     450 765 "g<40"
# UI over the world (canvas at its reference size 540x960, so UI units are pixels).
check "Play button"               130 420 "r>200 && g>130 && b<110"
check "faded panel (half alpha)"  440 600 "r>90 && g>100 && b>110 && r<230"

# Anti-aliasing on (outlines smoothed by coverage; supersampled where the ball shader is missing): the same picture,
# the right way up.
AA="$DATA/aa.png"
timeout 120 xvfb-run -a -s "-screen 0 1280x1024x24" \
  dotnet "$EXE" --test-scene --width 540 --height 960 --seed 1 --data-dir "$DATA" --antialias 2 \
  --screenshot "$AA" --screenshot-frames 30 >/dev/null 2>&1 || { echo "FAIL: the anti-aliased run failed" >&2; fail=1; }
MAIN="$OUT"; OUT="$AA"
check "2x AA: red circle"          107 192 "r>180 && g<100 && b<100"
check "2x AA: yellow line"         270 365 "r>200 && g>180 && b<90"
check "2x AA: lit sphere"          270 797 "r>110 && b>100 && g<90"
# Smoothed outlines: the pixels the sphere and the box cover in part are a blend of them and the background.
check "AA: sphere outline blended" 223 749 "r>60 && r<190"
check "AA: box outline blended"    450 765 "g>60 && g<190"
OUT="$MAIN"

# Real clicks through the X server: the pointer reaches the world with the screen origin at the bottom left,
# and a press on a UI control goes to the control only.
LOG="$DATA/clicks.txt"
timeout 120 xvfb-run -a -s "-screen 0 1280x1024x24" tests/window/clicks.sh "$EXE" "$LOG" "$DATA" || { echo "FAIL: the click run failed" >&2; fail=1; }
expect_log() {
  local n; n="$(grep -cF "$1" "$LOG" || true)"
  if [ "$n" -eq "$2" ]; then echo "ok   log has $2 x '$1'"; else echo "FAIL: log has $n x '$1', expected $2" >&2; fail=1; fi
}
expect_log "Test scene: press at world (-1.70, 3.00)" 1
expect_log "Test scene: press at world" 1
expect_log "Test scene: button pressed" 1
expect_log "Test scene: toggle off" 1

# Zero-length clicks in the game: PLAY and the boosters, 20 of 20.
EXE="$(pwd)/$EXE" tests/window/quickclicks.sh "$DATA/quick" || fail=1

if [ "$fail" -ne 0 ]; then echo "window test FAILED (screenshot: $OUT)" >&2; exit 1; fi
echo "window test passed (screenshot: $OUT)"
