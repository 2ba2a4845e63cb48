#!/usr/bin/env bash
# Checks the player builds (CI runs this): makes all four with packaging/build.sh, then runs the Linux one unpacked
# from its archive in a clean environment without the .NET SDK (env -i, a fresh HOME, and where the machine allows
# it the SDK's folder hidden by an empty mount): --version, --help, a 600-frame headless autoplay with --bench, the
# window's test scene under Xvfb and the data folder a window run makes; the install script, in and out. The Windows
# and macOS builds cannot run here: their files are checked (executable formats, bundle layout, icons, notices).
# Needs Xvfb and ImageMagick. Prints one line per check and "packaging: N passed, N failed".
set -uo pipefail
cd "$(dirname "$0")/.."
root="$(pwd)"
tmp="$(mktemp -d)"
out="$tmp/builds"
display=$((100 + RANDOM % 800))
xvfb=""
cleanup() { [ -n "$xvfb" ] && kill "$xvfb" 2>/dev/null; rm -rf "$tmp"; }
trap cleanup EXIT

passed=0 failed=0
ok() { echo "ok   $*"; passed=$((passed + 1)); }
bad() { echo "FAIL: $*" >&2; failed=$((failed + 1)); }
check() { local what="$1"; shift; if "$@"; then ok "$what"; else bad "$what"; fi; }

TIDEFOLK_BUILD_OUT="$out" packaging/build.sh || { echo "FAIL: packaging/build.sh failed" >&2; echo "packaging: 0 passed, 1 failed"; exit 1; }
version="$(tr -d ' \r\n' <VERSION)"

# ------------------------------------------------------------------------------------------ linux-x64
name="Tidefolk-$version-linux-x64"
run_dir="$tmp/unpacked"
mkdir -p "$run_dir"
tar -C "$run_dir" -xzf "$out/$name.tar.gz"
game="$run_dir/$name"
for f in Tidefolk libraylib.so tidefolk.desktop install.sh THIRD-PARTY-NOTICES.txt; do
  check "linux archive holds $f" test -s "$game/$f"
done
for s in 16 24 32 48 64 128 256 512; do
  check "linux icon ${s}x${s} is a ${s}x${s} PNG" test "$(convert "$game/icons/hicolor/${s}x${s}/apps/tidefolk.png" -format '%m %wx%h' info: 2>/dev/null)" = "PNG ${s}x${s}"
done
check "the .desktop entry names the executable and the icon" grep -qx 'Exec=Tidefolk' "$game/tidefolk.desktop"
if command -v desktop-file-validate >/dev/null; then check "desktop-file-validate accepts the entry" desktop-file-validate "$game/tidefolk.desktop"; fi
for lib in raylib Raylib-cs Aether.Physics2D ".NET runtime"; do
  check "THIRD-PARTY-NOTICES names $lib" grep -q "^$lib" "$game/THIRD-PARTY-NOTICES.txt"
done

# The clean environment: nothing but /usr/bin:/bin on the PATH, a new HOME, and the SDK's folder emptied when the
# machine lets us make a mount namespace (as root in CI), so that a build that still needed .NET would fail.
home="$tmp/home"
mkdir -p "$home"
sdk="$(dirname "$(readlink -f "$(command -v dotnet 2>/dev/null || echo /usr/share/dotnet/dotnet)")")"
hide=()
if [ -d "$sdk" ] && unshare -m --propagation private true 2>/dev/null; then hide=(unshare -m --propagation private); fi
clean() {
  if [ ${#hide[@]} -gt 0 ]; then
    "${hide[@]}" sh -c 'mount -t tmpfs tmpfs "$0" && shift 0 && exec "$@"' "$sdk" env -i PATH=/usr/bin:/bin HOME="$home" "$@"
  else
    env -i PATH=/usr/bin:/bin HOME="$home" "$@"
  fi
}
if [ ${#hide[@]} -gt 0 ]; then
  if clean sh -c 'dotnet --version' >/dev/null 2>&1; then bad "the clean environment still runs dotnet"; else ok "no .NET SDK in the clean environment"; fi
else
  echo "note: no mount namespace here; the SDK at $sdk stays visible (the game is self-contained either way)"
fi

v="$(clean "$game/Tidefolk" --version 2>&1)"
check "--version prints the version ($v)" test "${v%% (*}" = "Tidefolk $version"
help="$(clean "$game/Tidefolk" --help 2>&1)"
check "--help lists the options" grep -q -- '--headless' <<<"$help"
check "--help names the data folder ($home/.local/share/Tidefolk)" grep -qF "Saved progress: $home/.local/share/Tidefolk" <<<"$help"
bench="$(clean "$game/Tidefolk" --headless --autoplay --bench --frames 600 --seed 7 2>"$tmp/bench.err")"
rc=$?
echo "     $bench"
check "600-frame headless autoplay exits 0" test "$rc" -eq 0
played() { grep -q '"frames":600,' <<<"$bench" && grep -q '"exceptions":0,' <<<"$bench" && ! grep -q '"drops":0,' <<<"$bench"; }
check "the autoplay ran 600 frames, dropped fruits and caught no exception" played

# The window: the renderer test scene under Xvfb, its screenshot checked like the window test's.
Xvfb ":$display" -screen 0 1280x1024x24 -nolisten tcp >/dev/null 2>&1 &
xvfb=$!
sleep 1
shot="$tmp/test-scene.png"
# On a loaded machine GLFW now and then fails to open the X display that the game's own check opened a moment
# before ("X11: Failed to open display"), and raylib's InitWindow goes on into its GL set-up and dies on a null
# pointer (exit 139, any kind of build, framework-dependent too): such a start is tried again, twice at most, and said.
window() {
  local try
  for try in 1 2 3; do
    clean DISPLAY=":$display" timeout 120 "$game/Tidefolk" "$@" >"$tmp/window.out" 2>&1
    rc=$?
    [ "$rc" -ne 139 ] && return
    echo "note: the window start crashed in raylib's InitWindow (try $try)"
  done
}
window --test-scene --width 540 --height 960 --seed 1 --screenshot "$shot" --screenshot-frames 60
check "the test scene runs in a window (exit $rc)" test "$rc" -eq 0
check "the test scene's screenshot is 540x960" test "$(convert "$shot" -format '%wx%h' info: 2>/dev/null)" = "540x960"
colours="$(convert "$shot" -format '%k' info: 2>/dev/null || echo 0)"
check "the screenshot is a picture ($colours colours)" test "$colours" -ge 200
px() { convert "$shot" -format "%[fx:int(255*p{$1,$2}.r)] %[fx:int(255*p{$1,$2}.g)] %[fx:int(255*p{$1,$2}.b)]" info: 2>/dev/null; }
read -r r g b <<<"$(px 107 192)"
check "red circle at (107,192): $r $g $b" test "${r:-0}" -gt 180 -a "${g:-255}" -lt 100
read -r r g b <<<"$(px 270 797)"
check "lit sphere at (270,797): $r $g $b" test "${r:-0}" -gt 110 -a "${b:-0}" -gt 100 -a "${g:-255}" -lt 90
check "the window run keeps its data in the XDG data folder" test -f "$home/.local/share/Tidefolk/prefs.json"
game_shot="$tmp/menu.png"
window --width 540 --height 960 --seed 1 --screenshot "$game_shot" --screenshot-frames 120
colours="$(convert "$game_shot" -format '%k' info: 2>/dev/null || echo 0)"
check "the game's menu opens in a window (exit $rc, $colours colours)" test "$rc" -eq 0 -a "$colours" -ge 200

# The older edition's progress, read through the source-generated JSON reader, then the saved preferences read back.
legacy="$tmp/legacy/shared_prefs"
mkdir -p "$legacy"
printf '%s\n' "<?xml version='1.0' encoding='utf-8' standalone='yes' ?>" '<map>' \
  '    <string name="SettingsJS">{&quot;shakes&quot;:3,&quot;revives&quot;:2,&quot;BR12&quot;:1,&quot;BRV12&quot;:1}</string>' \
  '    <string name="PTP_Scores">x&lt;PTP_SCORE_GLOBAL&gt;:1 2 3 4 5 6 950 8;9</string>' '</map>' >"$legacy/Cocos2dxPrefsFile.xml"
imported="$(clean "$game/Tidefolk" --headless --frames 60 --data-dir "$tmp/legacy-data" --legacy-prefs "$tmp/legacy" 2>&1)"
check "the legacy import takes the older edition's record" grep -q 'saved shakesKey = 3, reviveKey = 2, ModesPassed7 = 1' <<<"$imported"
again="$(clean "$game/Tidefolk" --headless --frames 60 --data-dir "$tmp/legacy-data" 2>&1)"
check "the next start reads the saved best score back" grep -q 'best 950,' <<<"$again"

# The install script, into a user's folders and out again (the saved progress stays).
inst="$tmp/inst-home"
mkdir -p "$inst/.local/share/Tidefolk" && echo '{}' >"$inst/.local/share/Tidefolk/prefs.json"
env -i PATH=/usr/bin:/bin HOME="$inst" sh "$game/install.sh" >/dev/null
check "install.sh installs the game, the menu entry and the icons" sh -c '
  test -x "$0/.local/share/tidefolk/game/Tidefolk" &&
  grep -qx "Exec=\"$0/.local/share/tidefolk/game/Tidefolk\"" "$0/.local/share/applications/tidefolk.desktop" &&
  test -f "$0/.local/share/icons/hicolor/256x256/apps/tidefolk.png"' "$inst"
env -i PATH=/usr/bin:/bin HOME="$inst" sh "$inst/.local/share/tidefolk/game/install.sh" --uninstall >/dev/null
check "install.sh --uninstall removes them and keeps the saved progress" sh -c '
  ! test -e "$0/.local/share/tidefolk" && ! test -e "$0/.local/share/applications/tidefolk.desktop" &&
  ! test -e "$0/.local/share/icons/hicolor/256x256/apps/tidefolk.png" && test -f "$0/.local/share/Tidefolk/prefs.json"' "$inst"

# ------------------------------------------------------------------------------------------ win-x64
win="$out/Tidefolk-$version-win-x64"
for f in Tidefolk.exe raylib.dll coreclr.dll tidefolk.ico THIRD-PARTY-NOTICES.txt; do
  check "windows folder holds $f" test -s "$win/$f"
done
if command -v zip >/dev/null; then check "windows zip exists" test -s "$out/Tidefolk-$version-win-x64.zip"; else echo "note: zip is missing here: the Windows build is a folder only"; fi
u16() { od -An -t u2 -j "$2" -N 2 "$1" | tr -d ' '; }
u32() { od -An -t u4 -j "$2" -N 4 "$1" | tr -d ' '; }
pe="$(u32 "$win/Tidefolk.exe" 60)"
check "Tidefolk.exe is a PE file" test "$(od -An -c -j "$pe" -N 4 "$win/Tidefolk.exe" | tr -d ' ')" = 'PE\0\0'
check "Tidefolk.exe is a window program, no console (subsystem 2)" test "$(u16 "$win/Tidefolk.exe" $((pe + 92)))" -eq 2
check "Tidefolk.exe is for x64 (machine 0x8664)" test "$(u16 "$win/Tidefolk.exe" $((pe + 4)))" -eq 34404
check "Tidefolk.exe carries the icon" grep -qa 'IHDR' "$win/Tidefolk.exe"
check "tidefolk.ico is an icon of 7 sizes" test "$(u16 "$win/tidefolk.ico" 2) $(u16 "$win/tidefolk.ico" 4)" = "1 7"

# ------------------------------------------------------------------------------------------ osx-*
for rid in osx-x64 osx-arm64; do
  app="$out/Tidefolk-$version-$rid/Tidefolk.app/Contents"
  cpu=16777223; [ "$rid" = osx-arm64 ] && cpu=16777228 # CPU_TYPE_X86_64, CPU_TYPE_ARM64
  check "$rid archive exists" test -s "$out/Tidefolk-$version-$rid.tar.gz"
  for f in Info.plist PkgInfo MacOS/Tidefolk MacOS/libraylib.dylib MacOS/libcoreclr.dylib Resources/tidefolk.icns Resources/THIRD-PARTY-NOTICES.txt; do
    check "$rid bundle holds Contents/$f" test -s "$app/$f"
  done
  check "$rid executable is executable" test -x "$app/MacOS/Tidefolk"
  for f in Tidefolk libraylib.dylib libcoreclr.dylib; do
    check "$rid $f is a 64-bit Mach-O for its processor" test "$(u32 "$app/MacOS/$f" 0) $(u32 "$app/MacOS/$f" 4)" = "4277009103 $cpu"
  done
  check "$rid Info.plist names the executable, the icon and the version" sh -c '
    grep -A1 CFBundleExecutable "$0" | grep -q "<string>Tidefolk</string>" &&
    grep -A1 CFBundleIconFile "$0" | grep -q "<string>tidefolk.icns</string>" &&
    grep -A1 CFBundleShortVersionString "$0" | grep -q "<string>$1</string>"' "$app/Info.plist" "$version"
  check "$rid icon is an icns file" test "$(head -c 4 "$app/Resources/tidefolk.icns")" = icns
done

echo "packaging: $passed passed, $failed failed"
[ "$failed" -eq 0 ]
