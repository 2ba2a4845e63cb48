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

# One timed run: its milliseconds go to the list FILE, a failed run (a crash, an exit code) to FILE.failed instead.
ms() { local file="$1" t0 t1 rc; shift; t0=$(date +%s%N); rc=0; "$@" >/dev/null 2>&1 || rc=$?; t1=$(date +%s%N)
  if [ "$rc" -eq 0 ]; then echo $(((t1 - t0) / 1000000)) >>"$file"; else echo "$rc" >>"$file.failed"; fi; }

for ((r = 0; r < rounds; r++)); do
  for pair in "$@"; do
    name="${pair%%=*}"; exe="${pair#*=}"
    ms "$tmp/$name.headless" "$exe" --headless --frames 1 --data-dir "$tmp/data-$name"
    ms "$tmp/$name.window" env DISPLAY=":$display" "$exe" --frames 1 --data-dir "$tmp/data-$name"
  done
done

stats() {
  sort -n "$1" 2>/dev/null | awk '{a[NR]=$1} END {if (NR) printf "median %d ms (quartiles %d-%d)", a[int((NR+1)/2)], a[int((NR+3)/4)], a[int((3*NR+3)/4)]; else printf "no run passed"}'
  [ -s "$1.failed" ] && printf ', %d runs failed (exit codes %s)' "$(wc -l <"$1.failed")" "$(sort -u "$1.failed" | tr '\n' ' ')"
  return 0
}
for pair in "$@"; do
  name="${pair%%=*}"
  printf '%-12s headless first frame: %s; window first frame: %s\n' "$name" "$(stats "$tmp/$name.headless")" "$(stats "$tmp/$name.window")"
done
