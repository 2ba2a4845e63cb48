#!/usr/bin/env bash
# Runs inside xvfb-run: starts the test scene, clicks it with xdotool like a player would, and leaves the log in $2.
# Usage: clicks.sh EXE LOG DATA
set -uo pipefail
EXE="$1" LOG="$2" DATA="$3"
dotnet "$EXE" --test-scene --width 540 --height 960 --data-dir "$DATA" --frames 900 >"$LOG" 2>/dev/null &
pid=$!
wid=""
for _ in $(seq 1 100); do
  wid="$(xdotool search --onlyvisible --name '^Tidefolk$' 2>/dev/null | head -1)"
  [ -n "$wid" ] && break
  sleep 0.2
done
if [ -z "$wid" ]; then echo "clicks: the window did not appear" >&2; kill "$pid" 2>/dev/null; exit 1; fi
sleep 1.5
click() { xdotool mousemove --window "$wid" "$1" "$2"; sleep 0.15; xdotool mousedown 1; sleep 0.15; xdotool mouseup 1; sleep 0.3; }
click 107 192   # the red circle, in the world
click 170 420   # the Play button: the UI takes it, the world must not see it
click 330 420   # the sound toggle
wait "$pid"
