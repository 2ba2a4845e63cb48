#!/usr/bin/env bash
# Fault injection on the headless game, as a hostile user or an unlucky machine would do it:
#   1. 50 SIGKILLs of an autoplay run sharing one data folder: the preferences always load, the best score never
#      falls, no temporary files pile up and the service record files hold whole lines only;
#   2. a table of damaged or hostile preference files, each played for a few hundred frames: exit 0, a warning on
#      standard error, no stack trace, the game's own files never duplicated;
#   3. a full disk (a small tmpfs, where mounting is allowed): the game plays on, nothing is torn;
#   4. SIGTERM, SIGINT, SIGQUIT and SIGUSR1: the run ends like a window close (saved, exit 0);
#   5. one game per data folder (a second launch, headless or windowed, exits 5; a kill -9 frees the folder), the
#      other files the game reads (legacy preferences, settings) as pipes, devices and huge files, links where the
#      record files go, a umask of 000, a damaged entry, legacy files with nothing to import, a closed or full
#      standard output and a privacy address that is no web address.
# Bounded to a few minutes. Usage: tests/hardening/faults.sh (CONFIG=Debug for a debug build).
set -uo pipefail
cd "$(dirname "$0")/../.."
CONFIG="${CONFIG:-Release}"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
if [ -z "${EXE:-}" ]; then  # EXE=path/to/Tidefolk.dll runs the table against another build
  dotnet build src/Tidefolk -c "$CONFIG" -v quiet -nologo >/dev/null || { echo "FAIL: build" >&2; exit 1; }
  EXE="$(pwd)/src/Tidefolk/bin/$CONFIG/net10.0/Tidefolk.dll"
fi
WORK="$(mktemp -d /tmp/tidefolk-faults.XXXXXX)"
chmod 755 "$WORK"
MNT="$WORK/tiny"
cleanup() {
  chattr -R -i "$WORK" 2>/dev/null
  mountpoint -q "$MNT" 2>/dev/null && umount "$MNT"
  rm -rf "$WORK"
}
trap cleanup EXIT

fail=0
ok()   { echo "ok   $*"; }
bad()  { echo "FAIL: $*" >&2; fail=1; }
skip() { echo "skip $*"; }

# run DIR FRAMES [as-user]: one headless autoplay run; leaves rc, out and err.
run() {
  local dir="$1" frames="$2" who="${3:-}"
  local pre=()
  if [ -n "$who" ]; then pre=(setpriv --reuid="$who" --regid="$(id -g "$who")" --clear-groups env HOME="$WORK" DOTNET_CLI_HOME="$WORK"); fi
  out="$(timeout 60 "${pre[@]}" dotnet "$EXE" --headless --autoplay --seed 3 --frames "$frames" --data-dir "$dir" 2>"$WORK/err")"
  rc=$?
  err="$(cat "$WORK/err")"
}

# best DIR: the best score the game reads back from DIR (one frame, in memory the same file the game uses).
best() { dotnet "$EXE" --headless --frames 1 --data-dir "$1" 2>"$WORK/best-err" | sed -n 's/.* best \([0-9]*\),.*/\1/p'; }

# whole_lines FILE: every line of a service record file is one whole JSON object.
whole_lines() {
  [ -f "$1" ] || return 0
  [ ! -s "$1" ] || [ "$(tail -c 1 "$1" | od -An -c | tr -d ' ')" = '\n' ] || return 1
  ! grep -qvE '^\{"time":"[^"]+".*\}$' "$1" || return 1
  ! grep -qE '\{"time":.*\{"time":' "$1" || return 1  # a record written onto a cut-off one
  if command -v python3 >/dev/null; then
    python3 -c 'import json, sys; [json.loads(l) for l in open(sys.argv[1], encoding="utf-8")]' "$1" 2>/dev/null || return 1
  fi
}

# ---------------------------------------------------------------------------------------------- 1. kills
SHARED="$WORK/shared"
mkdir -p "$SHARED"
# A played-in folder first, so "never falls" starts from a real best score; the killed runs then often
# reach a game over (and save) before the kill.
run "$SHARED" 20000
RANDOM=17
prev="$(best "$SHARED")" kills=0 piled=0 unreadable=0 fell=0 torn=0
for i in $(seq 1 50); do
  dotnet "$EXE" --headless --autoplay --seed "$i" --frames 100000000 --data-dir "$SHARED" >/dev/null 2>&1 &
  pid=$!
  sleep "$((RANDOM % 2)).$((RANDOM % 10))"
  kill -KILL "$pid" 2>/dev/null && kills=$((kills + 1))
  wait "$pid" 2>/dev/null
  temps=$(find "$SHARED" -name 'prefs.json.tmp-*' | wc -l)
  [ "$temps" -le 1 ] || piled=$((piled + 1))
  b="$(best "$SHARED")"
  if [ -s "$WORK/best-err" ] || [ -z "$b" ]; then unreadable=$((unreadable + 1)); echo "  kill $i: $(cat "$WORK/best-err")" >&2; b=0; fi
  [ "$b" -ge "$prev" ] || { fell=$((fell + 1)); echo "  kill $i: best fell from $prev to $b" >&2; }
  prev=$b
  for f in analytics.jsonl attribution.jsonl; do whole_lines "$SHARED/$f" || { torn=$((torn + 1)); echo "  kill $i: torn line in $f" >&2; }; done
done
left=$(find "$SHARED" \( -name 'prefs.json.tmp-*' -o -name 'prefs.json.bad-*' \) | wc -l)
[ "$kills" -eq 50 ] || bad "only $kills of 50 runs were still alive to be killed"
[ "$unreadable" -eq 0 ] && ok "50 kills: the preferences loaded without a warning every time" || bad "$unreadable loads after a kill warned"
[ "$fell" -eq 0 ] && ok "50 kills: the best score never fell (last $prev)" || bad "the best score fell $fell times"
[ "$piled" -eq 0 ] && [ "$left" -eq 0 ] && ok "50 kills: no temp or bad files piled up" || bad "temp files piled up ($piled times, $left left)"
[ "$torn" -eq 0 ] && ok "50 kills: the record files hold whole lines only" || bad "$torn torn record files"

# ---------------------------------------------------------------------------------------------- 2. damaged files
# Each case prepares $D/prefs.json (or $D itself); the run must exit 0 with a warning and no stack trace.
can_nobody=0
probe="$WORK/probe"; mkdir -p "$probe"; chown nobody "$probe"
if command -v setpriv >/dev/null && [ "$(id -u)" -eq 0 ]; then
  run "$probe" 1 nobody
  [ "$rc" -eq 0 ] && can_nobody=1
fi
can_chattr=0
touch "$WORK/attr-probe" && chattr +i "$WORK/attr-probe" 2>/dev/null && can_chattr=1 && chattr -i "$WORK/attr-probe"

damaged() {
  local name="$1" who="${2:-}"
  local D="$WORK/case-$name"
  run "$D" 300 "$who"
  local warnings; warnings=$(grep -c '^\[Warning\]' <<<"$err")
  if [ "$rc" -ne 0 ]; then bad "$name: exit $rc: $err"
  elif [ "$warnings" -lt 1 ]; then bad "$name: no warning on stderr"
  # one warning per file the folder refuses (preferences and each service's records), never one per retry
  elif [ "$(grep -c '^\[Warning\].*[Pp]references' <<<"$err")" -gt 3 ] || [ -n "$(grep '^\[Warning\]' <<<"$err" | sort | uniq -d)" ]; then
    bad "$name: $warnings warnings (a warning per retry?)"
  elif grep -q '   at ' <<<"$err"; then bad "$name: a stack trace on stderr"
  else ok "damaged: $name -> exit 0, $warnings warning(s): $(head -1 <<<"$err" | cut -c1-110)"; fi
}
mk() { local D="$WORK/case-$1"; mkdir -p "$D"; echo "$D"; }

D=$(mk empty); : >"$D/prefs.json"; damaged empty
D=$(mk truncated); printf '{"ints":{"bestScoreKey":12' >"$D/prefs.json"; damaged truncated
D=$(mk binary); head -c 4096 /dev/urandom >"$D/prefs.json"; damaged binary
D=$(mk wrong-shape); printf '[1,2,3]' >"$D/prefs.json"; damaged wrong-shape
D=$(mk wrong-types); printf '{"ints":{"bestScoreKey":"high","shakesKey":1.5},"floats":{"lastPushMagnitude":true},"strings":7}' >"$D/prefs.json"; damaged wrong-types
D=$(mk deep-nesting); { printf '{"ints":'; head -c 200000 /dev/zero | tr '\0' '['; } >"$D/prefs.json"; damaged deep-nesting
D=$(mk too-large); { printf '{"ints":{"bestScoreKey":5}}'; head -c $((17 * 1024 * 1024)) /dev/zero | tr '\0' ' '; } >"$D/prefs.json"; damaged too-large
D=$(mk directory); mkdir "$D/prefs.json"; damaged directory
D=$(mk fifo); mkfifo "$D/prefs.json"; damaged fifo
D=$(mk dev-zero-link); ln -s /dev/zero "$D/prefs.json"; damaged dev-zero-link
D=$(mk dev-urandom-link); ln -s /dev/urandom "$D/prefs.json"; damaged dev-urandom-link
for kind in fifo dev-zero-link dev-urandom-link; do
  D="$WORK/case-$kind"
  [ -f "$D/prefs.json" ] && [ ! -L "$D/prefs.json" ] && ls "$D"/prefs.json.bad-* >/dev/null 2>&1 \
    && ok "$kind: set aside by name, a regular prefs.json saved in its place" || bad "$kind: not set aside / not replaced"
done

if [ "$can_nobody" -eq 1 ]; then
  D=$(mk unreadable); printf '{"ints":{"bestScoreKey":40}}' >"$D/prefs.json"; chmod 000 "$D/prefs.json"; chown nobody "$D"
  damaged unreadable nobody
  D=$(mk read-only-folder); chown nobody "$D"; chmod 555 "$D"
  damaged read-only-folder nobody
  # A data folder the player may not create: the same message and exit code as every unusable folder.
  mkdir -p "$WORK/locked"; chmod 700 "$WORK/locked"
  run "$WORK/locked/data" 10 nobody
  [ "$rc" -eq 4 ] && grep -q 'cannot use the data folder' <<<"$err" && ! grep -q '   at ' <<<"$err" \
    && ok "a data folder that may not be created: exit 4, one line: $(cut -c1-90 <<<"$err")" || bad "forbidden data folder: exit $rc: $err"
  # A sticky folder owned by someone else, holding a large bad file the player may read but not move.
  D=$(mk sticky-bad-file); chmod 1777 "$D"; head -c $((3 * 1024 * 1024)) /dev/urandom >"$D/prefs.json"; chmod 644 "$D/prefs.json"
  damaged sticky-bad-file nobody
  n=$(find "$D" -type f -name 'prefs.json*' | wc -l)
  [ "$n" -le 1 ] && [ -z "$(find "$D" -name 'prefs.json.bad-*')" ] && ok "sticky-bad-file: never copied ($(du -sk "$D" | cut -f1) KB in the folder)" \
    || bad "sticky-bad-file: copies piled up: $(ls "$D")"
else
  skip "unreadable, read-only folder, sticky folder: they need root and setpriv to run the game as 'nobody' (root reads and writes everything)"
fi
if [ "$can_chattr" -eq 1 ]; then
  D=$(mk immutable-bad-file); head -c $((3 * 1024 * 1024)) /dev/urandom >"$D/prefs.json"; chattr +i "$D/prefs.json"
  damaged immutable-bad-file
  [ -z "$(find "$D" -name 'prefs.json.bad-*')" ] && ok "immutable-bad-file: never copied" || bad "immutable-bad-file: copies: $(ls "$D")"
  chattr -i "$D/prefs.json"
else
  skip "immutable bad file: chattr +i is not possible here"
fi

# ---------------------------------------------------------------------------------------------- 3. full disk
mkdir -p "$MNT"
if mount -t tmpfs -o size=64k tmpfs "$MNT" 2>/dev/null; then
  D="$MNT/data"; mkdir -p "$D"
  run "$D" 20000; [ "$rc" -eq 0 ] || bad "full disk: the first run failed: $err"
  before="$(best "$D")"
  # The record file's last page nearly full and the disk full: the next record can only be written in part.
  used=$(stat -c %s "$D/analytics.jsonl")
  pad=$(( 4096 - used % 4096 - 20 ))
  [ "$pad" -gt 30 ] && printf '{"time":"2026-01-01T00:00:00Z","event":"pad","p":"%s"}\n' "$(head -c $((pad - 50)) /dev/zero | tr '\0' x)" >>"$D/analytics.jsonl"
  dd if=/dev/zero of="$MNT/filler" bs=1k count=1000 2>/dev/null
  run "$D" 3000
  [ "$rc" -eq 0 ] && ok "full disk: the game played on (exit 0)" || bad "full disk: exit $rc: $err"
  grep -q '^\[Warning\]' <<<"$err" && ok "full disk: warned: $(grep -m1 '^\[Warning\]' <<<"$err" | cut -c1-100)" || bad "full disk: no warning"
  [ "$(grep -c '^\[Warning\]' <<<"$err")" -le 4 ] || bad "full disk: the warnings flood: $(grep -c '^\[Warning\]' <<<"$err")"
  rm -f "$MNT/filler"
  whole_lines "$D/analytics.jsonl" && whole_lines "$D/attribution.jsonl" && ok "full disk: no torn record" || bad "full disk: a torn record: $(tail -c 120 "$D/analytics.jsonl")"
  run "$D" 600
  whole_lines "$D/analytics.jsonl" && ok "after the full disk: the next run's records are whole" || bad "after the full disk: torn records"
  after="$(best "$D")"
  [ -n "$after" ] && [ "$after" -ge "$before" ] && [ ! -s "$WORK/best-err" ] && ok "full disk: the preferences still load (best $before -> $after)" || bad "full disk: prefs damaged"
  [ -z "$(find "$D" -name 'prefs.json.tmp-*')" ] || bad "full disk: a temp file was left"
  umount "$MNT"
else
  skip "full disk: mounting a small tmpfs is not allowed here"
fi

# ---------------------------------------------------------------------------------------------- 4. signals
# Job control on: a script's background jobs would otherwise start with SIGINT ignored.
set -m
for sig in TERM INT QUIT USR1; do
  D="$WORK/signal-$sig"; mkdir -p "$D"
  dotnet "$EXE" --headless --autoplay --frames 100000000 --data-dir "$D" >"$WORK/sig-out" 2>"$WORK/sig-err" &
  pid=$!
  sleep 2
  kill -"$sig" "$pid"
  for _ in $(seq 1 100); do kill -0 "$pid" 2>/dev/null || break; sleep 0.1; done
  if kill -0 "$pid" 2>/dev/null; then kill -KILL "$pid"; echo "  SIG$sig: still running 10 s later" >&2; fi
  wait "$pid"; rc=$?
  if [ "$rc" -eq 0 ] && grep -q '^Tidefolk headless:' "$WORK/sig-out" && [ -s "$D/prefs.json" ] && [ ! -s "$WORK/sig-err" ]; then
    ok "SIG$sig: saved and exit 0 ($(cut -c1-60 "$WORK/sig-out"))"
  else
    bad "SIG$sig: exit $rc, $(cat "$WORK/sig-err")"
  fi
done

# ---------------------------------------------------------------------------------------------- 5. one folder, one game
# game TIMEOUT ARGS...: one run of the executable; leaves rc, out and err.
game() {
  local limit="$1"; shift
  out="$(timeout -k 5 "$limit" dotnet "$EXE" "$@" 2>"$WORK/err")"  # -k: a game stuck on a pipe ignores SIGTERM
  rc=$?
  err="$(cat "$WORK/err")"
}
# hold DIR [window]: a long game on DIR in the background (pid in $held), waited for until it holds the folder.
hold() {
  if [ "${2:-}" = window ]; then
    DISPLAY=":$XN" dotnet "$EXE" --frames 100000000 --data-dir "$1" >/dev/null 2>&1 &
  else
    dotnet "$EXE" --headless --autoplay --frames 100000000 --data-dir "$1" >/dev/null 2>&1 &
  fi
  held=$!
  for _ in $(seq 1 100); do [ -s "$1/prefs.json" ] && break; sleep 0.1; done
  sleep 0.5
}
release() { kill -TERM "$held" 2>/dev/null; wait "$held" 2>/dev/null; }
second_refused() {  # NAME: the last run was a second game on a held folder
  if [ "$rc" -eq 5 ] && grep -q 'is in use' <<<"$err" && ! grep -q '   at ' <<<"$err"; then ok "$1: exit 5: $(head -1 <<<"$err" | cut -c1-100)"
  else bad "$1: exit $rc (expected 5): $(head -3 <<<"$err")"; fi
}

D="$WORK/lock-headless"; mkdir -p "$D"
hold "$D"; before="$(grep -o '"bestScoreKey": [0-9]*' "$D/prefs.json")"
game 60 --headless --autoplay --seed 9 --frames 3000 --data-dir "$D"
second_refused "a second headless game on a folder in use"
release
if command -v Xvfb >/dev/null; then
  XN=$((100 + RANDOM % 800))  # a display of our own for the window that holds the folder
  Xvfb ":$XN" -screen 0 1280x1024x24 -noreset >/dev/null 2>&1 &  # no reset as the last client leaves: a launch right after one would find no display
  xvfb_pid=$!
  sleep 1
  D="$WORK/lock-window"; mkdir -p "$D"
  hold "$D"
  out="$(DISPLAY=":$XN" timeout 60 dotnet "$EXE" --data-dir "$D" --screenshot "$WORK/busy.png" 2>"$WORK/err")"; rc=$?; err="$(cat "$WORK/err")"
  second_refused "a window opened on a folder a headless game uses"
  # the notice is a small window of its own (560×200), not the game's
  if command -v identify >/dev/null; then
    size="$(identify -format '%wx%h' "$WORK/busy.png" 2>/dev/null)"
    [ "$size" = 560x200 ] && ok "the window said so in a small notice" || bad "no notice window (screenshot '$size')"
  else skip "the notice window's size: ImageMagick's identify is missing"; fi
  release
  D="$WORK/lock-window-first"; mkdir -p "$D"
  hold "$D" window
  game 60 --headless --autoplay --frames 300 --data-dir "$D"
  second_refused "a headless game on a folder an open window uses"
  release
  kill "$xvfb_pid" 2>/dev/null; wait "$xvfb_pid" 2>/dev/null
else
  skip "second game in a window: Xvfb is missing"
fi
D="$WORK/lock-kill9"; mkdir -p "$D"
hold "$D"; kill -KILL "$held"; wait "$held" 2>/dev/null
game 60 --headless --autoplay --frames 300 --data-dir "$D"
[ "$rc" -eq 0 ] && ok "after a kill -9 the folder is free again (exit 0)" || bad "after a kill -9: exit $rc: $err"

# Files the game reads besides its preferences: pipes, devices and huge files are refused at once, with one warning.
read_refused() {  # NAME
  if [ "$rc" -eq 0 ] && [ "$(grep -c '^\[Warning\]' <<<"$err")" -eq 1 ] && ! grep -q '   at ' <<<"$err"; then ok "$1: exit 0, one warning: $(cut -c1-100 <<<"$err")"
  else bad "$1: exit $rc (124: it hung), $(grep -c '^\[Warning\]' <<<"$err") warnings: $(head -3 <<<"$err" | cut -c1-200)"; fi
}
for kind in fifo dev-zero-link huge; do
  D="$WORK/config-$kind"; mkdir -p "$D"
  case $kind in
    fifo) mkfifo "$D/tidefolk.config.json" ;;
    dev-zero-link) ln -s /dev/zero "$D/tidefolk.config.json" ;;
    huge) { printf '{"countryCode":"DE"}'; head -c $((300 * 1024 * 1024)) /dev/zero | tr '\0' ' '; } >"$D/tidefolk.config.json" ;;
  esac
  game 20 --headless --frames 30 --data-dir "$D"
  read_refused "tidefolk.config.json as $kind"
  rm -f "$D/tidefolk.config.json"
done
D="$WORK/legacy-fifo"; mkdir -p "$D/phone"; mkfifo "$D/phone/Cocos2dxPrefsFile.xml"
game 20 --headless --frames 30 --data-dir "$D" --legacy-prefs "$D/phone"
if [ "$rc" -eq 0 ] && grep -q 'cannot be read (it is a named pipe' <<<"$out"; then ok "Cocos2dxPrefsFile.xml as a FIFO: exit 0: $(grep -m1 'Legacy' <<<"$out" | cut -c1-110)"
else bad "Cocos2dxPrefsFile.xml as a FIFO: exit $rc (124: it hung): $out $err"; fi

# Links where the record files go: nothing is written through them, their targets stay as they were.
D="$WORK/record-links"; mkdir -p "$D"
for f in analytics attribution social; do
  printf 'someone else'"'"'s file\nlast line' >"$WORK/target-$f"
  ln -s "$WORK/target-$f" "$D/$f.jsonl"
done
game 60 --headless --autoplay --frames 3000 --data-dir "$D"
kept=0
for f in analytics attribution social; do
  [ "$(cat "$WORK/target-$f")" = "$(printf 'someone else'"'"'s file\nlast line')" ] && { [ ! -e "$D/$f.jsonl" ] || [ ! -L "$D/$f.jsonl" ]; } && kept=$((kept + 1))
done
[ "$rc" -eq 0 ] && [ "$kept" -eq 3 ] && ok "record files as links: the 3 targets untouched, no write through a link" || bad "record files as links: exit $rc, $kept of 3 targets untouched: $err"

# A umask of 000: every file and folder the game creates is still the player's alone.
D="$WORK/umask/new/data"
( umask 000; timeout 60 dotnet "$EXE" --headless --autoplay --frames 3000 --data-dir "$D" >/dev/null 2>"$WORK/err" )
open_files="$(find "$WORK/umask/new" -type f ! -perm 600 -printf '%m %f\n'; find "$WORK/umask/new" -type d ! -perm 700 -printf '%m %f/\n')"
[ -s "$D/prefs.json" ] && [ -z "$open_files" ] && ok "umask 000: $(find "$D" -type f | wc -l) files 0600, the created folders 0700" || bad "umask 000: not private: $(tr '\n' ' ' <<<"$open_files")"

# One wrongly typed entry costs that entry only: the best score (a whole number written 7921.0) and the stock stay.
D="$WORK/damaged-entry"; mkdir -p "$D"
printf '{"ints":{"bestScoreKey":7921.0,"shakesKey":"abc","reviveKey":4},"floats":{},"strings":{}}' >"$D/prefs.json"
game 60 --headless --frames 30 --data-dir "$D"
b="$(best "$D")"
if [ "$rc" -eq 0 ] && [ "$b" = 7921 ] && grep -q '"reviveKey": 4' "$D/prefs.json" && [ "$(grep -c '^\[Warning\]' <<<"$err")" -eq 1 ] && grep -q '"shakesKey":"abc"' "$D"/prefs.json.bad-*; then
  ok "a damaged entry: best $b and the stock kept, one warning, the damaged file kept aside"
else bad "a damaged entry: exit $rc, best '$b': $err"; fi

# Legacy files with nothing to import: said so, and not remembered as imported.
for kind in not-xml no-settings; do
  D="$WORK/legacy-$kind"; mkdir -p "$D/phone"
  case $kind in
    not-xml) printf '<map><string name="SettingsJS">{&quot;shakes&quot;:3' >"$D/phone/Cocos2dxPrefsFile.xml" ;;
    no-settings) printf '<?xml version="1.0"?>\n<map><int name="PTP_Level" value="4" /></map>\n' >"$D/phone/Cocos2dxPrefsFile.xml" ;;
  esac
  game 60 --headless --frames 60 --data-dir "$D" --legacy-prefs "$D/phone"
  line="$(grep -m1 'Legacy import' <<<"$out")"
  if [ "$rc" -eq 0 ] && grep -q 'nothing imported' <<<"$line" && ! grep -q 'saved' <<<"$out" && ! grep -q legacyImportedFiles "$D/prefs.json"; then ok "legacy file $kind: $(cut -c1-120 <<<"$line" | sed "s|$WORK|…|g")"
  else bad "legacy file $kind: exit $rc: $out"; fi
done

# The end-of-run summary on a closed or full standard output: lost, never the run.
for where in closed full; do
  if [ "$where" = closed ]; then timeout 60 dotnet "$EXE" --headless --autoplay --frames 300 >&- 2>"$WORK/err"; rc=$?
  else timeout 60 dotnet "$EXE" --headless --autoplay --frames 300 >/dev/full 2>"$WORK/err"; rc=$?; fi
  [ "$rc" -eq 0 ] && ! grep -q '   at ' "$WORK/err" && ok "standard output $where: exit 0, no stack trace" || bad "standard output $where: exit $rc: $(head -2 "$WORK/err")"
done

# A privacy address that is no web address is refused at start (and its text never logged).
D="$WORK/privacy"; mkdir -p "$D"
out="$(TIDEFOLK_PRIVACY_URL='javascript:alert(1)' timeout 60 dotnet "$EXE" --headless --frames 30 --data-dir "$D" 2>"$WORK/err")"; rc=$?; err="$(cat "$WORK/err")"
[ "$rc" -eq 0 ] && grep -q 'TIDEFOLK_PRIVACY_URL is not an http or https address' <<<"$err" && ! grep -q alert <<<"$err" \
  && ok "privacy address javascript:…: refused with one warning" || bad "privacy address javascript:…: exit $rc, '$err'"

if [ "$fail" -ne 0 ]; then echo "fault injection FAILED" >&2; exit 1; fi
echo "fault injection passed"
