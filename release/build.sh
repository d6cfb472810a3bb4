#!/usr/bin/env bash
# Makes every release package of one version into artifacts/VERSION/:
#   Trivora-VERSION-linux-x64.tar.gz   the game for Linux (executable, .desktop file, icon)
#   Trivora-VERSION-win-x64.zip        the game for Windows (Trivora.exe with the icon inside)
#   Trivora-VERSION-osx-arm64.zip      the game for macOS on Apple silicon (Trivora.app, unsigned)
#   Trivora-VERSION-osx-x64.zip        the game for macOS on Intel (Trivora.app, unsigned)
#   trivora-server-VERSION-linux-x64.tar.gz, trivora-server-VERSION-linux-arm64.tar.gz
# Each is self-contained (no .NET needed) and carries the licences. How they are published is
# in release/Publish.props; release/check-packages.sh checks what they hold.
#   release/build.sh VERSION [RID...]   (RIDs limit the run, e.g. linux-x64 for CI's quick pass)
set -euo pipefail
cd "$(dirname "$0")/.."
root=$(pwd)

version=${1:-}
if ! [[ "$version" =~ ^[0-9]+\.[0-9]+\.[0-9]+(-[0-9A-Za-z]+(\.[0-9A-Za-z]+)*)?$ ]]; then
  echo "usage: release/build.sh VERSION [RID...]   (VERSION like 1.2.0 or 1.2.0-rc.1)" >&2
  exit 2
fi
shift
desktop_rids=(linux-x64 win-x64 osx-arm64 osx-x64)
server_rids=(linux-x64 linux-arm64)
if [ $# -gt 0 ]; then
  only=" $* "
  for rid in "$@"; do
    case " ${desktop_rids[*]} ${server_rids[*]} " in *" $rid "*) ;; *) echo "release: unknown RID '$rid'" >&2; exit 2 ;; esac
  done
  keep() { local out=() r; for r in "$@"; do [[ "$only" == *" $r "* ]] && out+=("$r"); done; echo "${out[@]}"; }
  read -r -a desktop_rids <<<"$(keep "${desktop_rids[@]}")"
  read -r -a server_rids <<<"$(keep "${server_rids[@]}")"
fi

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1
out="$root/artifacts/$version"
stage="$root/artifacts/.stage-$version"
rm -rf "$out" "$stage"
mkdir -p "$out" "$stage"
trap 'rm -rf "$stage"' EXIT

# Every build of the release keeps its own bin and obj under the stage, so the developer's and
# CI's Release builds (and their version) are left as they are.
build_args=(-c Release -nologo -v q --artifacts-path "$stage/build" -p:Version="$version")
publish() { # project rid folder [extra properties...]
  local project=$1 rid=$2 dir=$3
  shift 3
  echo "release: publishing $(basename "$project") for $rid"
  if ! dotnet publish "$project" "${build_args[@]}" -r "$rid" -p:TrivoraRelease=true "$@" -o "$dir" >"$stage/publish-$rid-$(basename "$project").log" 2>&1; then
    tail -20 "$stage/publish-$rid-$(basename "$project").log" >&2
    echo "release: publishing $(basename "$project") for $rid failed" >&2
    exit 1
  fi
}

# The release's own helpers: icon files painted by the game's art code, the notices writer.
dotnet publish src/Trivora.Tools "${build_args[@]}" -o "$stage/tools" >"$stage/tools.log" 2>&1 \
  || { tail -20 "$stage/tools.log" >&2; exit 1; }
tools() { dotnet "$stage/tools/trivora-tools.dll" "$@"; }
tools release icons "$stage/icons" >/dev/null
packages=$(dotnet nuget locals global-packages --list | sed 's/^global-packages: *//')

# The licences every package carries: the font's, and the notices of what that build ships.
add_licences() { # publish-folder destination-folder
  local from=$1 to=$2
  mkdir -p "$to/licences"
  cp "$root/src/Trivora.Desktop/licences/Inter-OFL.txt" "$to/licences/"
  tools release notices --packages "$packages" --licences "$root/release/licences" \
    --extra "$root/release/licences/native-libraries.txt" --out "$to/THIRD-PARTY-NOTICES.txt" "$from"/*.deps.json >/dev/null
}

readme() { # platform destination
  sed -e "s/@VERSION@/$version/g" "$root/release/README-player.txt" | awk -v p="$1" '
    /^\[[a-z]+\]$/ { section = substr($0, 2, length($0) - 2); next }
    section == "" || section == "all" || section == p' >"$2"
}

for rid in "${desktop_rids[@]}"; do
  pub="$stage/desktop-$rid"
  case "$rid" in
    win-*) publish src/Trivora.Desktop "$rid" "$pub" -p:ApplicationIcon="$stage/icons/Trivora.ico" ;;
    *) publish src/Trivora.Desktop "$rid" "$pub" ;;
  esac
  # The embedded server's own start-up files come along with the game; only the game starts it.
  rm -f "$pub"/trivora-server "$pub"/trivora-server.exe
  name="Trivora-$version-$rid"
  pkg="$stage/pkg/$name"
  rm -rf "$stage/pkg"
  mkdir -p "$pkg"
  case "$rid" in
    linux-*)
      cp -a "$pub/." "$pkg/"
      mv "$pkg/Trivora.Desktop" "$pkg/trivora"
      cp "$stage/icons/trivora.png" "$pkg/trivora.png"
      sed -e "s/@VERSION@/$version/g" "$root/release/trivora.desktop" >"$pkg/trivora.desktop"
      install -m 755 "$root/release/install-desktop-entry.sh" "$pkg/install-desktop-entry.sh"
      add_licences "$pub" "$pkg"
      readme linux "$pkg/README.txt"
      tar -C "$stage/pkg" --owner=0 --group=0 -czf "$out/$name.tar.gz" "$name"
      ;;
    win-*)
      cp -a "$pub/." "$pkg/"
      mv "$pkg/Trivora.Desktop.exe" "$pkg/Trivora.exe"
      add_licences "$pub" "$pkg"
      readme windows "$pkg/README.txt"
      (cd "$stage/pkg" && zip -q -r -X "$out/$name.zip" "$name")
      ;;
    osx-*)
      app="$pkg/Trivora.app/Contents"
      mkdir -p "$app/MacOS" "$app/Resources"
      cp -a "$pub/." "$app/MacOS/"
      mv "$app/MacOS/Trivora.Desktop" "$app/MacOS/Trivora"
      cp "$stage/icons/Trivora.icns" "$app/Resources/Trivora.icns"
      sed -e "s/@BUNDLE_VERSION@/${version%%-*}/g" "$root/release/Info.plist" >"$app/Info.plist"
      printf 'APPL????' >"$app/PkgInfo"
      add_licences "$pub" "$app/Resources"
      readme macos "$pkg/README.txt"
      cp -a "$app/Resources/licences" "$app/Resources/THIRD-PARTY-NOTICES.txt" "$pkg/"
      (cd "$stage/pkg" && zip -q -r -y -X "$out/$name.zip" "$name")
      ;;
  esac
done

for rid in "${server_rids[@]}"; do
  pub="$stage/server-$rid"
  publish src/Trivora.Server "$rid" "$pub"
  name="trivora-server-$version-$rid"
  pkg="$stage/pkg/$name"
  rm -rf "$stage/pkg"
  mkdir -p "$pkg"
  cp -a "$pub/." "$pkg/"
  add_licences "$pub" "$pkg"
  readme server "$pkg/README.txt"
  tar -C "$stage/pkg" --owner=0 --group=0 -czf "$out/$name.tar.gz" "$name"
done

(cd "$out" && sha256sum -- * >SHA256SUMS)
echo "release: $version written to artifacts/$version:"
(cd "$out" && ls -l -- *.tar.gz *.zip 2>/dev/null | awk '{printf "  %-44s %6.1f MB\n", $9, $5 / 1048576}')
