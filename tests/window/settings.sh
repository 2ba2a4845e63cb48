#!/usr/bin/env bash
# Window check of the settings panel and the game's sound, played with xdotool under Xvfb:
#  1. with the music off, play a few drops and record what the game plays to a WAV: it must not be silent
#     after the drops (the pops of merges, the drop sounds);
#  2. open Settings, drag the push slider and the music volume slider, switch the sound off, screenshot;
#  3. relaunch: Settings still shows the sound off, the push strength kept, screenshot.
# Usage: tests/window/settings.sh [OUTDIR]   (default: a temporary folder; screenshots and the WAV land there)
set -euo pipefail
cd "$(dirname "$0")/../.."
CONFIG="${CONFIG:-Release}"
OUT="${1:-$(mktemp -d)}"
mkdir -p "$OUT"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
for tool in Xvfb xdotool convert import python3; do
  command -v "$tool" >/dev/null || { echo "settings check: '$tool' is missing" >&2; exit 1; }
done
dotnet build src/Tidefolk -c "$CONFIG" -v quiet -nologo >/dev/null
EXE="$(pwd)/src/Tidefolk/bin/$CONFIG/net10.0/Tidefolk.dll"
DATA="$(mktemp -d)"
. tests/window/display.sh
own_display 1200 2000
trap 'kill $XPID 2>/dev/null || true; rm -rf "$DATA"' EXIT

GAME=""
launch() { # launch FRAMES [extra options...]
  local frames="$1"; shift
  dotnet "$EXE" --data-dir "$DATA" --seed 3 --frames "$frames" "$@" >"$DATA/out.txt" 2>&1 &
  GAME=$!
  game_window "$GAME"
  [ -n "$WIN" ] || { echo "FAIL: no game window" >&2; cat "$DATA/out.txt" >&2; exit 1; }
  sleep 4 # the loading scene, then the menu's Play button
}
click() { xdotool mousemove --window "$WIN" "$1" "$2"; sleep 0.15; xdotool mousedown 1; sleep 0.12; xdotool mouseup 1; sleep "${3:-0.6}"; }
shot() {
  local geo; geo="$(xdotool getwindowgeometry "$WIN" | awk '/Position/ {split($2, p, ","); print p[1] "+" p[2]}')"
  import -window root "$DATA/root.png"
  convert "$DATA/root.png" -crop "540x960+${geo%%+*}+${geo##*+}" +repage "$1"
}
pixel() { convert "$1" -format "%[pixel:p{$2,$3}]" info:; }
wait_exit() { wait "$GAME" || { echo "FAIL: the game exited with an error" >&2; cat "$DATA/out.txt" >&2; exit 1; }; }

# Window layout (540×960, canvas 1080×1920 at half scale): menu Settings button, Play button, the settings card's
# sound switch, the push slider's knob at 0, the music volume slider's knob at full.
SETTINGS=(270 787); PLAY=(270 637); SOUND=(195 225); KNOB=(124 430); MUSICKNOB=(400 333)

# ---- 1. a recording of drops and merges, the music off so only effects are heard
echo '{"ints":{"MusicOn":0},"floats":{},"strings":{}}' > "$DATA/prefs.json"
launch 1700 --record-audio "$OUT/merges.wav"
click "${PLAY[@]}" 1.2
START=$(date +%s.%N)
for i in $(seq 1 20); do click $((250 + (i % 3) * 20)) 500 0.7; done
wait_exit
python3 - "$OUT/merges.wav" <<'PY'
import struct, sys, math
path = sys.argv[1]
data = open(path, "rb").read()
assert data[:4] == b"RIFF" and data[8:12] == b"WAVE", "not a WAV file"
rate = struct.unpack_from("<i", data, 24)[0]
n = struct.unpack_from("<i", data, 40)[0] // 2
s = struct.unpack_from("<%dh" % n, data, 44)
def rms(t0, t1):
    a, b = int(t0 * rate), min(n, int(t1 * rate))
    return math.sqrt(sum(x * x for x in s[a:b]) / max(1, b - a)) / 32768
plays = [l.rstrip("\n").split("\t") for l in open(path + ".plays.txt")]
merges = [float(t) for t, clip, vol in plays if clip.split(":")[0] in ("pop", "bloop", "pluck") and float(vol) > 0]
drops = [float(t) for t, clip, vol in plays if clip.startswith("thud")]
print(f"ok   recorded {n / rate:.1f} s at {rate} Hz: {len(drops)} drop sounds, {len(merges)} merge sounds, quiet before the first: {rms(0, 2):.4f}")
assert drops, "no drop was heard"
assert merges, "no merge happened during the recording"
quiet = [t for t in merges if rms(t, t + 0.1) < 0.02]
assert not quiet, f"silence in the recording at the merges at {quiet}"
print("ok   every merge is heard in the recording: " + ", ".join(f"{t:.2f} s ({rms(t, t + 0.1):.3f})" for t in merges))
PY

# ---- 2. Settings: drag the slider, switch the sound off
echo '{"ints":{},"floats":{},"strings":{}}' > "$DATA/prefs.json"
launch 700
click "${SETTINGS[@]}" 1
shot "$OUT/settings-open.png"
xdotool mousemove --window "$WIN" "${KNOB[@]}"; sleep 0.15; xdotool mousedown 1
for x in 150 180 210 240 270 300 330; do xdotool mousemove --window "$WIN" "$x" "${KNOB[1]}"; sleep 0.06; done
xdotool mouseup 1; sleep 0.3
xdotool mousemove --window "$WIN" "${MUSICKNOB[@]}"; sleep 0.15; xdotool mousedown 1
for x in 390 370 350 330; do xdotool mousemove --window "$WIN" "$x" "${MUSICKNOB[1]}"; sleep 0.06; done
xdotool mouseup 1; sleep 0.3
click "${SOUND[@]}" 0.8
shot "$OUT/settings-sound-off.png"
wait_exit
python3 -c 'import json,sys; assert json.load(open(sys.argv[1]))["ints"]["SoundOn"] == 0' "$DATA/prefs.json" || { echo "FAIL: SoundOn=0 was not saved" >&2; cat "$DATA/prefs.json" >&2; exit 1; }
push="$(python3 -c 'import json,sys; print(json.load(open(sys.argv[1]))["floats"].get("lastPushMagnitude", 0))' "$DATA/prefs.json")"
python3 -c "import sys; v=float(sys.argv[1]); assert 0.5 < v < 0.9, v" "$push" || { echo "FAIL: the slider was saved at $push" >&2; exit 1; }
echo "ok   sound off and push slider $push saved"
music="$(python3 -c 'import json,sys; print(json.load(open(sys.argv[1]))["floats"].get("MusicVolume", 1))' "$DATA/prefs.json")"
python3 -c "import sys; v=float(sys.argv[1]); assert 0.3 < v < 0.8, v" "$music" || { echo "FAIL: the music volume was saved at $music" >&2; exit 1; }
echo "ok   music volume slider $music saved"

# ---- 3. relaunch: still off
launch 500
click "${SETTINGS[@]}" 1
shot "$OUT/settings-relaunch.png"
wait_exit
on="$(pixel "$OUT/settings-open.png" "${SOUND[0]}" $((SOUND[1] + 30)))"
off="$(pixel "$OUT/settings-relaunch.png" "${SOUND[0]}" $((SOUND[1] + 30)))"
echo "     sound switch before: $on, after the relaunch: $off"
python3 - "$on" "$off" <<'PY'
import re, sys
def rgb(t):
    v = [float(x) for x in re.findall(r"[\d.]+", t)[:3]]
    return [x * 2.55 for x in v] if "%" in t else v
on, off = rgb(sys.argv[1]), rgb(sys.argv[2])
assert on[2] > on[0] + 60, f"the switch should be blue while on: {on}"
assert abs(off[2] - off[0]) < 40, f"the switch should be grey after the relaunch: {off}"
print("ok   the sound switch shows off after the relaunch")
PY
echo "screenshots and recording in $OUT"
