#!/usr/bin/env bash
# Start-up of several builds of the game, measured interleaved (one run of each build in turn, round after
# round) so that every build sees the same machine load: the wall time of the headless game to its first frame
# (--headless --frames 1) and of the window's first frame under a virtual X server (--frames 1, the window opened,
# drawn once and closed). Prints the median and the quartiles of each, in milliseconds.
# Usage: packaging/measure-startup.sh ROUNDS NAME=EXECUTABLE [NAME=EXECUTABLE ...]
set -euo pipefail
rounds="$1"; shift
tmp="$(mktemp -d)"
display=$((100 + RANDOM % 800))
Xvfb ":$display" -screen 0 1280x1024x24 -nolisten tcp >/dev/null 2>&1 &
xvfb=$!
trap 'kill "$xvfb" 2>/dev/null; rm -rf "$tmp"' EXIT
sleep 1

ms() { local t0 t1; t0=$(date +%s%N); "$@" >/dev/null 2>&1 || echo "warning: $* failed" >&2; t1=$(date +%s%N); echo $(((t1 - t0) / 1000000)); }

for ((r = 0; r < rounds; r++)); do
  for pair in "$@"; do
    name="${pair%%=*}"; exe="${pair#*=}"
    ms "$exe" --headless --frames 1 --data-dir "$tmp/data-$name" >>"$tmp/$name.headless"
    ms env DISPLAY=":$display" "$exe" --frames 1 --data-dir "$tmp/data-$name" >>"$tmp/$name.window"
  done
done

stats() { sort -n "$1" | awk '{a[NR]=$1} END {printf "median %d ms (quartiles %d-%d)", a[int((NR+1)/2)], a[int((NR+3)/4)], a[int((3*NR+3)/4)]}'; }
for pair in "$@"; do
  name="${pair%%=*}"
  printf '%-12s headless first frame: %s; window first frame: %s\n' "$name" "$(stats "$tmp/$name.headless")" "$(stats "$tmp/$name.window")"
done
