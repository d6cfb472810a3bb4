#!/usr/bin/env bash
# Checks what each release package in a folder holds: the executable and the native libraries
# (window, pictures, database) built for the package's own platform and processor, the icon,
# and the licences. One line per check, "release: PACKAGE: WHAT passed" or "... failed: WHY".
#   release/check-packages.sh artifacts/VERSION
set -uo pipefail
cd "$(dirname "$0")/.."
dir=${1:?usage: release/check-packages.sh artifacts/VERSION}
tools_dll=src/Trivora.Tools/bin/Release/net10.0/trivora-tools.dll
if [ ! -f "$tools_dll" ]; then
  dotnet build src/Trivora.Tools -c Release -nologo -v q >/dev/null || { echo "release: tools: build failed"; exit 1; }
fi
work=$(mktemp -d /tmp/trivora-check.XXXXXX)
trap 'rm -rf "$work"' EXIT
failures=0

pass() { echo "release: $1: $2 passed"; }
fail() { echo "release: $1: $2 failed: $3"; failures=$((failures + 1)); }

# The binary's header must say FORMAT and name ARCH among its processors; arm64 macOS code must
# carry a signature (the ad-hoc one the SDK writes is enough to run; the app stays unsigned).
binary() { # package what file format arch
  local pkg=$1 what=$2 file=$3 format=$4 arch=$5 info
  if [ ! -f "$file" ]; then fail "$pkg" "$what" "missing ${file#"$work"/*/}"; return; fi
  info=$(dotnet "$tools_dll" release inspect "$file" | sed 's/^.*: //')
  local rest=""
  case "$info" in
    "$format universal "*) rest=${info#"$format universal "} ;;
    "$format "*) rest=${info#"$format "} ;;
  esac
  if [ -n "$rest" ] && [[ ",${rest%% *}," == *",$arch,"* ]] && [[ "$format" != Mach-O || "$arch" != arm64 || "$info" == *" signed" ]]; then
    pass "$pkg" "$what ($info)"
  else
    fail "$pkg" "$what" "${file##*/} is '$info', wanted $format $arch$([ "$format" = Mach-O ] && [ "$arch" = arm64 ] && echo ", signed (Apple silicon runs no unsigned code)")"
  fi
}
has() { # package what file
  if [ -s "$3" ]; then pass "$1" "$2"; else fail "$1" "$2" "missing ${3#"$work"/*/}"; fi
}
licences() { # package folder [library the notices must name...]
  has "$1" "font licence" "$2/licences/Inter-OFL.txt"
  local n=$2/THIRD-PARTY-NOTICES.txt missing=() lib
  for lib in SkiaSharp Microsoft.Data.Sqlite Npgsql Microsoft.NETCore.App.Runtime Microsoft.AspNetCore.App.Runtime "${@:3}"; do
    grep -q "^$lib" "$n" 2>/dev/null || missing+=("$lib")
  done
  if [ ${#missing[@]} -eq 0 ]; then pass "$1" "third-party notices"; else fail "$1" "third-party notices" "no entry for ${missing[*]}"; fi
}
# Self-contained: the runtime's host and engine travel with it, and its start-up file names the
# frameworks it carries instead of asking for installed ones.
own_runtime() { # package folder host-library runtime-library app-name
  local config=$2/$5.runtimeconfig.json
  if [ -s "$2/$3" ] && [ -s "$2/$4" ] && grep -q '"includedFrameworks"' "$config" 2>/dev/null; then
    pass "$1" "own runtime"
  else
    fail "$1" "own runtime" "$3, $4 or a self-contained $5.runtimeconfig.json is missing"
  fi
}

shopt -s nullglob
found=0
for archive in "$dir"/*.tar.gz "$dir"/*.zip; do
  found=$((found + 1))
  pkg=$(basename "$archive")
  pkg=${pkg%.tar.gz}
  pkg=${pkg%.zip}
  root="$work/$pkg"
  mkdir -p "$root"
  case "$archive" in
    *.tar.gz) tar -xzf "$archive" -C "$root" ;;
    *.zip) unzip -q "$archive" -d "$root" ;;
  esac
  top="$root/$pkg"
  case "$pkg" in
    *-x64) arch=x86-64 ;;
    *-arm64) arch=arm64 ;;
    *) fail "$pkg" "processor" "the name says none"; continue ;;
  esac
  case "$pkg" in
    Trivora-*-linux-*)
      binary "$pkg" executable "$top/trivora" ELF "$arch"
      [ -x "$top/trivora" ] && pass "$pkg" "executable bit" || fail "$pkg" "executable bit" "trivora is not executable"
      own_runtime "$pkg" "$top" libhostfxr.so libcoreclr.so Trivora.Desktop
      binary "$pkg" "window library" "$top/libraylib.so" ELF "$arch"
      binary "$pkg" "picture library" "$top/libSkiaSharp.so" ELF "$arch"
      binary "$pkg" "database library" "$top/libe_sqlite3.so" ELF "$arch"
      has "$pkg" "icon" "$top/trivora.png"
      grep -q '^Exec=trivora$' "$top/trivora.desktop" 2>/dev/null && grep -q '^Icon=trivora$' "$top/trivora.desktop" \
        && pass "$pkg" "desktop entry" || fail "$pkg" "desktop entry" "trivora.desktop missing or without Exec/Icon"
      licences "$pkg" "$top" Raylib-cs Duende.IdentityModel.OidcClient
      ;;
    Trivora-*-win-*)
      binary "$pkg" executable "$top/Trivora.exe" PE "$arch"
      own_runtime "$pkg" "$top" hostfxr.dll coreclr.dll Trivora.Desktop
      if dotnet "$tools_dll" release inspect "$top/Trivora.exe" 2>/dev/null | grep -Eq 'icons=[1-9]'; then
        pass "$pkg" "icon in Trivora.exe"
      else
        fail "$pkg" "icon in Trivora.exe" "no icon group in its resources"
      fi
      binary "$pkg" "window library" "$top/raylib.dll" PE "$arch"
      binary "$pkg" "picture library" "$top/libSkiaSharp.dll" PE "$arch"
      binary "$pkg" "database library" "$top/e_sqlite3.dll" PE "$arch"
      licences "$pkg" "$top" Raylib-cs Duende.IdentityModel.OidcClient
      ;;
    Trivora-*-osx-*)
      app="$top/Trivora.app/Contents"
      binary "$pkg" executable "$app/MacOS/Trivora" Mach-O "$arch"
      [ -x "$app/MacOS/Trivora" ] && pass "$pkg" "executable bit" || fail "$pkg" "executable bit" "Trivora is not executable"
      own_runtime "$pkg" "$app/MacOS" libhostfxr.dylib libcoreclr.dylib Trivora.Desktop
      binary "$pkg" "window library" "$app/MacOS/libraylib.dylib" Mach-O "$arch"
      binary "$pkg" "picture library" "$app/MacOS/libSkiaSharp.dylib" Mach-O "$arch"
      binary "$pkg" "database library" "$app/MacOS/libe_sqlite3.dylib" Mach-O "$arch"
      if [ "$(head -c 4 "$app/Resources/Trivora.icns" 2>/dev/null)" = icns ]; then pass "$pkg" "icon"; else fail "$pkg" "icon" "no Resources/Trivora.icns"; fi
      if grep -A1 -q '<key>CFBundleExecutable</key>' "$app/Info.plist" 2>/dev/null \
          && grep -A1 '<key>CFBundleExecutable</key>' "$app/Info.plist" | grep -q '<string>Trivora</string>' \
          && grep -A1 '<key>CFBundleIconFile</key>' "$app/Info.plist" | grep -q '<string>Trivora</string>'; then
        pass "$pkg" "Info.plist"
      else
        fail "$pkg" "Info.plist" "missing, or not naming the executable and the icon"
      fi
      licences "$pkg" "$app/Resources" Raylib-cs Duende.IdentityModel.OidcClient
      ;;
    trivora-server-*-linux-*)
      binary "$pkg" executable "$top/trivora-server" ELF "$arch"
      own_runtime "$pkg" "$top" libhostfxr.so libcoreclr.so trivora-server
      binary "$pkg" "picture library" "$top/libSkiaSharp.so" ELF "$arch"
      binary "$pkg" "database library" "$top/libe_sqlite3.so" ELF "$arch"
      licences "$pkg" "$top"
      ;;
    *) fail "$pkg" "kind" "not a package this release makes" ;;
  esac
done
[ "$found" -gt 0 ] || fail "$dir" "packages" "none found"
[ "$failures" -eq 0 ]
