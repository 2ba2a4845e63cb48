# Shared by the window scripts (source it): a virtual display of the script's own and the game's window on it.
# Each script gets a display number no other run holds, so scripts and helpers can run side by side.

# own_display W H: starts Xvfb on a free display number (100..899) with a W×H screen, tried again on another number
# when the server does not come up; sets DISPLAY and XPID. The caller kills XPID when it is done.
own_display() {
  local n
  XPID=""
  for _ in $(seq 1 10); do
    n=$((100 + RANDOM % 800))
    { [ -e "/tmp/.X$n-lock" ] || [ -e "/tmp/.X11-unix/X$n" ]; } && continue
    Xvfb ":$n" -screen 0 "${1}x${2}x24" -noreset >/dev/null 2>&1 & XPID=$!
    for _ in $(seq 1 30); do [ -e "/tmp/.X11-unix/X$n" ] && break; kill -0 "$XPID" 2>/dev/null || break; sleep 0.1; done
    [ -e "/tmp/.X11-unix/X$n" ] && kill -0 "$XPID" 2>/dev/null && break
    kill "$XPID" 2>/dev/null || true; XPID=""
  done
  [ -n "$XPID" ] || { echo "FAIL: Xvfb did not start" >&2; return 1; }
  export DISPLAY=":$n"
}

# game_window [PID]: waits up to 20 s for the game's window and sets WIN (empty when none came, or PID died first).
game_window() {
  WIN=""
  for _ in $(seq 1 200); do
    WIN="$(xdotool search --name '^Tidefolk$' 2>/dev/null | head -1 || true)"
    [ -n "$WIN" ] && return 0
    [ -n "${1:-}" ] && ! kill -0 "$1" 2>/dev/null && return 0
    sleep 0.1
  done
}
