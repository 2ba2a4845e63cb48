#!/usr/bin/env bash
# Contrast test: plays every mode in a real 540×960 window under Xvfb, takes a screenshot in play and, for each label
# drawn over the changing art (the score plate's caption and number, NEXT, SHAKE, HAMMER), samples the pixels behind the
# label and checks the label reaches 4.5:1 (WCAG relative luminance) against them.
# Usage: tests/window/contrast.sh [OUT_DIR]   (needs Xvfb, xdotool, ImageMagick, python3)
set -euo pipefail
cd "$(dirname "$0")/../.."
CONFIG="${CONFIG:-Release}"
OUT="${1:-$(mktemp -d)}"
mkdir -p "$OUT"
for tool in Xvfb xdotool import convert python3; do
  command -v "$tool" >/dev/null || { echo "contrast: '$tool' is missing (xvfb, xdotool, imagemagick, python3)" >&2; exit 1; }
done
dotnet build src/Tidefolk -c "$CONFIG" -v quiet -nologo >/dev/null
GAME="src/Tidefolk/bin/$CONFIG/net10.0/Tidefolk"
WORK="$(mktemp -d)"
XPID=""; GPID=""
cleanup() { [ -n "$GPID" ] && kill "$GPID" 2>/dev/null; [ -n "$XPID" ] && kill "$XPID" 2>/dev/null; rm -rf "$WORK"; true; }
trap cleanup EXIT
trap 'exit 1' INT TERM

. tests/window/display.sh
own_display 540 960

# Where the labels' plates are drawn in a 540×960 window (x y w h, pixels from the top left), as the layout places
# them; each is sampled 3 pixels inside its top and bottom and clear of its rounded ends. The labels are light.
REGIONS="score:56,27,128,66 next:349,107,42,22 shake:114,905,60,24 hammer:360,905,74,24"
MODES=$(grep -c '^        new("' src/Tidefolk.Game/Content/ModeCatalogue.cs)

fails=0
for mode in $(seq 0 $((MODES - 1))); do
  data="$WORK/data$mode"; mkdir -p "$data"
  shot="$OUT/mode$mode.png"; rm -f "$shot"
  # A second try when the game dies before its screenshot (the window's renderer has crashed now and then under Xvfb).
  for attempt in 1 2; do
    "$GAME" --width 540 --height 960 --mode "$mode" --data-dir "$data" >"$WORK/game$mode.log" 2>&1 & GPID=$!
    game_window "$GPID"
    if [ -n "$WIN" ]; then
      sleep 3
      xdotool key --window "$WIN" Return 2>/dev/null || true; sleep 1.5
      for x in 200 340 270; do xdotool mousemove --window "$WIN" "$x" 430 mousedown 1 2>/dev/null || true; sleep 0.05; xdotool mouseup 1 2>/dev/null || true; sleep 0.6; done
      sleep 1.5
      kill -0 "$GPID" 2>/dev/null && import -window "$WIN" "$shot" 2>/dev/null || rm -f "$shot"
    fi
    kill "$GPID" 2>/dev/null || true; wait "$GPID" 2>/dev/null || true; GPID=""
    [ -s "$shot" ] && break
    echo "mode $mode: no screenshot on try $attempt: $(tail -1 "$WORK/game$mode.log")" >&2
    rm -rf "${data:?}"/*
  done
  [ -s "$shot" ] || { echo "FAIL: mode $mode: no screenshot" >&2; exit 1; }
  for region in $REGIONS; do
    name=${region%%:*}; IFS=, read -r x y w h <<<"${region#*:}"
    convert "$shot" -crop "${w}x${h}+${x}+${y}" -depth 8 txt:- >"$WORK/crop.txt"
    if ! line=$(python3 - "$WORK/crop.txt" <<'EOF'
import re, sys
def lum(c):
    def ch(v):
        v /= 255.0
        return v / 12.92 if v <= 0.03928 else ((v + 0.055) / 1.055) ** 2.4
    return 0.2126 * ch(c[0]) + 0.7152 * ch(c[1]) + 0.0722 * ch(c[2])
px = []
for row in open(sys.argv[1]):
    m = re.search(r'\((\d+),(\d+),(\d+)', row)
    if m and not row.startswith('#'): px.append(tuple(int(v) for v in m.groups()))
ls = sorted(lum(p) for p in px)
text = ls[int(len(ls) * 0.98)]                  # the label's own colour: the lightest pixels
behind = [l for l in ls if l < text * 0.5]      # what the label stands on: everything far from it
if len(behind) < len(ls) * 0.4:
    print("no background under the label"); sys.exit(1)
back = behind[len(behind) // 2]                 # its middle: the glyphs' soft edges do not count as background
ratio = (text + 0.05) / (back + 0.05)
print(f"{ratio:.1f}:1"); sys.exit(0 if ratio >= 4.5 else 1)
EOF
    ); then
      echo "FAIL mode $mode $name: $line (needs 4.5:1) in $shot" >&2; fails=$((fails + 1))
    else
      echo "ok   mode $mode $name: $line"
    fi
  done
done
[ "$fails" -eq 0 ] || { echo "contrast: $fails labels below 4.5:1" >&2; exit 1; }
echo "contrast: every label in all $MODES modes reaches 4.5:1"
