#!/usr/bin/env bash
# Player builds of Tidefolk: self-contained (no .NET needed on the player's machine) for linux-x64, win-x64,
# osx-x64 and osx-arm64, each with the game's icon, its version and the licences of what it bundles.
#
#   packaging/build.sh [RID ...]        all four when none is named; outputs in out/builds (or $TIDEFOLK_BUILD_OUT)
#
# Linux is compiled ahead of time (native code, fastest start; TIDEFOLK_LINUX_BUILD=r2r makes a ReadyToRun build
# instead); Windows and macOS, which cannot be compiled ahead of time from Linux, are trimmed ReadyToRun builds.
# Outputs: Tidefolk-VERSION-linux-x64.tar.gz, Tidefolk-VERSION-win-x64/ (and .zip), Tidefolk-VERSION-osx-*.tar.gz
# holding Tidefolk.app; the folders the archives are made of stay beside them. Needs the .NET SDK and bash.
set -euo pipefail
cd "$(dirname "$0")/.."
root="$(pwd)"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1

out="${TIDEFOLK_BUILD_OUT:-$root/out/builds}"
linux_kind="${TIDEFOLK_LINUX_BUILD:-aot}"
rids=("$@")
[ ${#rids[@]} -eq 0 ] && rids=(linux-x64 win-x64 osx-x64 osx-arm64)
for rid in "${rids[@]}"; do
  case "$rid" in linux-x64 | win-x64 | osx-x64 | osx-arm64) ;; *) echo "build.sh: no player build for '$rid' (linux-x64, win-x64, osx-x64, osx-arm64)" >&2; exit 2 ;; esac
done
case "$linux_kind" in aot | r2r) ;; *) echo "build.sh: TIDEFOLK_LINUX_BUILD is aot or r2r, not '$linux_kind'" >&2; exit 2 ;; esac

version="$(tr -d ' \r\n' <VERSION)"
# A release is tagged vVERSION: a tag on this commit that says otherwise is a mistake to stop at.
tag="$(git describe --tags --exact-match --match 'v[0-9]*' 2>/dev/null || true)"
if [ -n "$tag" ] && [ "${tag#v}" != "$version" ]; then
  echo "build.sh: this commit is tagged $tag but VERSION says $version: make them agree" >&2; exit 2
fi
work="$out/.work"
rm -rf "$out"
mkdir -p "$work"
log="$work/build.log"
step() { echo "== $*"; }
run() { "$@" >>"$log" 2>&1 || { echo "build.sh: failed: $*" >&2; tail -30 "$log" >&2; exit 1; }; }

# ---------------------------------------------------------------------------------------------- icons
# The game paints its icon itself; the framework-dependent build writes it out at every size.
step "icons"
run dotnet build src/Tidefolk -c Release -nologo
run dotnet src/Tidefolk/bin/Release/net10.0/Tidefolk.dll --export-icons "$work/icons"

# Little- and big-endian numbers as raw bytes.
bytes() { local v="$1" n="$2" order="$3" i s=""; for ((i = 0; i < n; i++)); do
  if [ "$order" = le ]; then s+="$(printf '\\x%02x' $(((v >> (8 * i)) & 255)))"; else s+="$(printf '\\x%02x' $(((v >> (8 * (n - 1 - i))) & 255)))"; fi
done; printf "%b" "$s"; }
size_of() { wc -c <"$1" | tr -d ' '; }

# A Windows icon: a directory of PNG images (the form Windows reads since Vista).
make_ico() {
  local dest="$1" sizes=(16 24 32 48 64 128 256) offset s w
  offset=$((6 + 16 * ${#sizes[@]}))
  {
    bytes 0 2 le; bytes 1 2 le; bytes ${#sizes[@]} 2 le
    for s in "${sizes[@]}"; do
      w=$s; [ "$s" -eq 256 ] && w=0
      bytes "$w" 1 le; bytes "$w" 1 le; bytes 0 1 le; bytes 0 1 le; bytes 1 2 le; bytes 32 2 le
      bytes "$(size_of "$work/icons/icon-$s.png")" 4 le; bytes "$offset" 4 le
      offset=$((offset + $(size_of "$work/icons/icon-$s.png")))
    done
    for s in "${sizes[@]}"; do cat "$work/icons/icon-$s.png"; done
  } >"$dest"
}

# A macOS icon: 'icns', then one PNG entry per size under its type code.
make_icns() {
  local dest="$1" total=8 entry type s
  local -a entries=(icp4:16 icp5:32 icp6:64 ic07:128 ic08:256 ic09:512 ic10:1024)
  for entry in "${entries[@]}"; do total=$((total + 8 + $(size_of "$work/icons/icon-${entry#*:}.png"))); done
  {
    printf 'icns'; bytes "$total" 4 be
    for entry in "${entries[@]}"; do
      type="${entry%%:*}"; s="${entry#*:}"
      printf '%s' "$type"; bytes $((8 + $(size_of "$work/icons/icon-$s.png"))) 4 be; cat "$work/icons/icon-$s.png"
    done
  } >"$dest"
}
make_ico "$work/tidefolk.ico"
make_icns "$work/tidefolk.icns"

# ---------------------------------------------------------------------------------------------- notices
# Our list of the bundled libraries, then the .NET runtime's own third-party notices from its runtime pack.
notices() {
  local rid="$1" packs pack
  packs="$(dotnet nuget locals global-packages --list | sed 's/^global-packages: *//')"
  pack="$packs/microsoft.netcore.app.runtime.$rid"
  cat packaging/THIRD-PARTY-NOTICES.txt
  local file; file="$(find "$pack" -maxdepth 2 -name THIRD-PARTY-NOTICES.TXT 2>/dev/null | sort | tail -1)"
  if [ -n "$file" ]; then
    printf '\n================================================================================\n'
    printf 'Third-party notices of the .NET runtime (as shipped in its runtime pack)\n'
    printf '================================================================================\n\n'
    cat "$file"
  fi
}

# The minimum macOS version of a Mach-O file: the minos of its LC_BUILD_VERSION load command.
macho_minos() {
  local f="$1" ncmds off cmd size i minos
  u32() { od -An -t u4 -j "$2" -N 4 "$1" | tr -d ' '; }
  ncmds="$(u32 "$f" 16)"; off=32
  for ((i = 0; i < ncmds; i++)); do
    cmd="$(u32 "$f" "$off")"; size="$(u32 "$f" $((off + 4)))"
    if [ "$cmd" -eq 50 ]; then minos="$(u32 "$f" $((off + 12)))"; echo "$((minos >> 16)).$(((minos >> 8) & 255))"; return; fi
    off=$((off + size))
  done
  echo "12.0"
}

# ---------------------------------------------------------------------------------------------- publish
publish() {
  local rid="$1" dest="$2"; shift 2
  run dotnet publish src/Tidefolk -c Release -r "$rid" --self-contained -nologo -o "$dest" \
    -p:DebugType=none -p:DebugSymbols=false -p:GenerateDocumentationFile=false "$@"
  # Debug symbols of the native build stay out of the player's download.
  find "$dest" \( -name '*.pdb' -o -name '*.dbg' -o -name '*.dSYM' \) -prune -exec rm -rf {} +
}
r2r=(-p:PublishReadyToRun=true -p:PublishTrimmed=true)

for rid in "${rids[@]}"; do
  name="Tidefolk-$version-$rid"
  case "$rid" in
  linux-x64)
    step "$rid ($linux_kind)"
    dir="$out/$name"
    if [ "$linux_kind" = aot ]; then publish "$rid" "$dir" -p:PublishAot=true; else publish "$rid" "$dir" "${r2r[@]}"; fi
    for s in 16 24 32 48 64 128 256 512; do
      mkdir -p "$dir/icons/hicolor/${s}x${s}/apps"
      cp "$work/icons/icon-$s.png" "$dir/icons/hicolor/${s}x${s}/apps/tidefolk.png"
    done
    cp packaging/linux/tidefolk.desktop packaging/linux/install.sh "$dir/"
    notices "$rid" >"$dir/THIRD-PARTY-NOTICES.txt"
    tar -C "$out" -czf "$out/$name.tar.gz" "$name"
    ;;
  win-x64)
    step "$rid"
    dir="$out/$name"
    publish "$rid" "$dir" "${r2r[@]}" -p:ApplicationIcon="$work/tidefolk.ico"
    cp "$work/tidefolk.ico" "$dir/"
    notices "$rid" >"$dir/THIRD-PARTY-NOTICES.txt"
    if command -v zip >/dev/null; then (cd "$out" && zip -qr "$name.zip" "$name"); else echo "   (zip is missing: the folder only)"; fi
    ;;
  osx-x64 | osx-arm64)
    step "$rid"
    dir="$out/$name"
    app="$dir/Tidefolk.app/Contents"
    publish "$rid" "$app/MacOS" "${r2r[@]}"
    mkdir -p "$app/Resources"
    cp "$work/tidefolk.icns" "$app/Resources/"
    notices "$rid" >"$app/Resources/THIRD-PARTY-NOTICES.txt"
    cp "$app/Resources/THIRD-PARTY-NOTICES.txt" "$dir/"
    # The bundle asks for the newest macOS that any of its native libraries needs.
    minos="$( { macho_minos "$app/MacOS/Tidefolk"; macho_minos "$app/MacOS/libraylib.dylib"; } | sort -V | tail -1)"
    sed -e "s/@VERSION@/$version/g" -e "s/@MINOS@/$minos/g" packaging/macos/Info.plist >"$app/Info.plist"
    printf 'APPL????' >"$app/PkgInfo"
    tar -C "$out" -czf "$out/$name.tar.gz" "$name"
    ;;
  esac
done

step "done: $out"
mb() { awk -v b="$1" 'BEGIN { printf "%.1f", b / 1048576 }'; }
for rid in "${rids[@]}"; do
  name="Tidefolk-$version-$rid"
  for f in "$out/$name.tar.gz" "$out/$name.zip"; do [ -f "$f" ] && printf '   %-40s %6s MB\n' "$(basename "$f")" "$(mb "$(wc -c <"$f")")"; done
  printf '   %-40s %6s MB unpacked\n' "$name/" "$(mb "$(du -sb "$out/$name" | cut -f1)")"
done
