#!/usr/bin/env bash
# The window under hostile use, in a virtual X server: a quiet start (one line of ours when there is no sound
# device), a size larger than the screen, quick F11, Alt+Enter and Space taps, and SIGTERM ending it like a window close.
# Needs xvfb-run and xdotool (the CI script installs them). Usage: tests/hardening/window.sh
set -uo pipefail
cd "$(dirname "$0")/../.."
CONFIG="${CONFIG:-Release}"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
for tool in xvfb-run xdotool; do
  command -v "$tool" >/dev/null || { echo "hardening window test: '$tool' is missing" >&2; exit 1; }
done
if [ -z "${EXE:-}" ]; then
  dotnet build src/Tidefolk -c "$CONFIG" -v quiet -nologo >/dev/null || { echo "FAIL: build" >&2; exit 1; }
  EXE="$(pwd)/src/Tidefolk/bin/$CONFIG/net10.0/Tidefolk.dll"
fi
WORK="$(mktemp -d /tmp/tidefolk-window-hardening.XXXXXX)"
trap 'rm -rf "$WORK"' EXIT
export EXE WORK
SCREEN="-screen 0 1280x1024x24"

# Runs inside xvfb-run: the steps that need a live window, reporting "ok"/"FAIL" lines.
cat >"$WORK/live.sh" <<'EOF'
set -uo pipefail
ok()  { echo "ok   $*"; }
bad() { echo "FAIL: $*"; }
find_window() {
  wid=""
  for _ in $(seq 1 150); do
    wid="$(xdotool search --onlyvisible --name '^Tidefolk$' 2>/dev/null | head -1)"
    [ -n "$wid" ] && return 0
    sleep 0.2
  done
  return 1
}
size() { xdotool getwindowgeometry "$wid" | sed -n 's/.*Geometry: //p'; }

# Quick taps (press and release within a frame) must toggle every time, entering and leaving.
D="$WORK/fullscreen"; mkdir -p "$D"
dotnet "$EXE" --data-dir "$D" --frames 100000 >/dev/null 2>&1 &
pid=$!
if find_window; then
  sleep 1
  windowed="$(size)"
  for keys in F11 alt+Return; do
    missed=0
    for i in $(seq 1 10); do
      before="$(size)"
      xdotool key "$keys"
      # the X server applies the new size a moment later (longer on a loaded machine): wait up to 3 s for it
      changed=0
      for _ in $(seq 1 30); do sleep 0.1; [ "$(size)" != "$before" ] && { changed=1; break; }; done
      [ "$changed" -eq 1 ] || missed=$((missed + 1))
      sleep 0.3
    done
    [ "$missed" -eq 0 ] && [ "$(size)" = "$windowed" ] && ok "fullscreen: 10 quick $keys taps toggled 10 times" \
      || bad "fullscreen: $missed of 10 quick $keys taps did nothing"
  done
else
  bad "fullscreen: the window did not appear"
fi
kill "$pid" 2>/dev/null; wait "$pid" 2>/dev/null

# Quick Space taps in play (press and release within a frame) must each drop a fruit: "drop" is logged per drop.
D="$WORK/taps"; mkdir -p "$D"
dotnet "$EXE" --data-dir "$D" --verbose >"$WORK/taps-log" 2>&1 &
pid=$!
if find_window; then
  sleep 3
  eval "$(xdotool getwindowgeometry --shell "$wid")"
  # Play sits two thirds down the menu
  xdotool mousemove --window "$wid" $((WIDTH / 2)) $((HEIGHT * 66 / 100)); sleep 0.15
  xdotool mousedown 1; sleep 0.15; xdotool mouseup 1
  sleep 3
  for i in $(seq 1 8); do xdotool key space; sleep 1.2; done
  drops=$(grep -c 'drop$' "$WORK/taps-log")
  [ "$drops" -eq 8 ] && ok "play: 8 quick Space taps dropped 8 fruits" || bad "play: 8 quick Space taps dropped $drops fruits"
else
  bad "taps: the window did not appear"
fi
kill "$pid" 2>/dev/null; wait "$pid" 2>/dev/null

# SIGTERM in the window: the scenes close, the preferences are saved, exit 0.
D="$WORK/sigterm"; mkdir -p "$D"
dotnet "$EXE" --data-dir "$D" >/dev/null 2>"$WORK/sigterm-err" &
pid=$!
if find_window; then
  sleep 1.5
  kill -TERM "$pid"
  for _ in $(seq 1 100); do kill -0 "$pid" 2>/dev/null || break; sleep 0.1; done
  if kill -0 "$pid" 2>/dev/null; then kill -KILL "$pid"; bad "SIGTERM: the window was still open 10 s later"; fi
  wait "$pid"; rc=$?
  [ "$rc" -eq 0 ] && grep -q '"FirstPlay"' "$D/prefs.json" 2>/dev/null && ok "SIGTERM in the window: saved and exit 0" \
    || bad "SIGTERM in the window: exit $rc, prefs: $(cat "$D/prefs.json" 2>/dev/null | head -c 80)"
else
  bad "SIGTERM: the window did not appear"; kill "$pid" 2>/dev/null
fi
EOF

fail=0
out="$(timeout 180 xvfb-run -a -s "$SCREEN" bash "$WORK/live.sh" 2>&1)"
echo "$out" | grep -E '^(ok|FAIL)' || { echo "FAIL: the live window steps did not run: $out" >&2; fail=1; }
grep -q '^FAIL' <<<"$out" && fail=1

# A quiet start: nothing on stdout, and on stderr only our own line when there is no sound device.
D="$WORK/quiet"; mkdir -p "$D"
timeout 120 xvfb-run -a -s "$SCREEN" dotnet "$EXE" --data-dir "$D" --frames 60 >"$WORK/quiet-out" 2>"$WORK/quiet-err"
rc=$?
lines=$(cat "$WORK/quiet-out" "$WORK/quiet-err" | wc -l)
if [ "$rc" -ne 0 ]; then echo "FAIL: quiet start: exit $rc" >&2; fail=1
elif [ -e /dev/snd ]; then
  grep -q '^ALSA lib' "$WORK/quiet-err" && { echo "FAIL: quiet start: the sound library's lines leaked" >&2; fail=1; } || echo "ok   quiet start: $lines line(s) (a sound device is present)"
elif [ "$lines" -eq 1 ] && grep -qx '\[Warning\] Audio: no sound device; playing silently.' "$WORK/quiet-err"; then
  echo "ok   quiet start without a sound device: one line of ours"
else
  echo "FAIL: quiet start: $lines lines: $(head -3 "$WORK/quiet-out" "$WORK/quiet-err")" >&2; fail=1
fi

# A window larger than the screen opens inside it, with our own warning.
D="$WORK/huge"; mkdir -p "$D"
timeout 120 xvfb-run -a -s "$SCREEN" dotnet "$EXE" --data-dir "$D" --width 16000 --height 3000 \
  --screenshot "$WORK/huge.png" --screenshot-frames 10 >/dev/null 2>"$WORK/huge-err"
rc=$?
if [ "$rc" -eq 0 ] && grep -q 'does not fit the 1280x1024 monitor; opened at 1280x240' "$WORK/huge-err"; then
  echo "ok   --width 16000 --height 3000: opened at 1280x240 with our warning"
else
  echo "FAIL: huge window: exit $rc: $(cat "$WORK/huge-err")" >&2; fail=1
fi

if [ "$fail" -ne 0 ]; then echo "hardening window test FAILED" >&2; exit 1; fi
echo "hardening window test passed"
