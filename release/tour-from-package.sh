#!/usr/bin/env bash
# Plays the desktop tour from a Linux release package the way a player's machine would run it:
# unpacked into an empty folder, with a bare environment (no DOTNET_ROOT, a PATH without the
# dotnet command) and, where this machine allows a private mount namespace, the SDK's folder
# hidden altogether, so that only the package's own runtime can start it.
#   release/tour-from-package.sh artifacts/VERSION/Trivora-VERSION-linux-x64.tar.gz
set -euo pipefail
archive=$(readlink -f "${1:?usage: release/tour-from-package.sh PACKAGE.tar.gz}")
work=$(mktemp -d /tmp/trivora-packaged-tour.XXXXXX)
trap 'rm -rf "$work"' EXIT
mkdir -p "$work/unpacked" "$work/data" "$work/shots" "$work/bin" "$work/home" "$work/empty"
tar -xzf "$archive" -C "$work/unpacked"
game=$(find "$work/unpacked" -mindepth 2 -maxdepth 2 -name trivora -type f | head -1)
[ -n "$game" ] || { echo "tour-from-package: no trivora executable in $archive" >&2; exit 1; }

# The data folder comes from a settings.json beside the executable, as a university's build
# would set its server: the tour's log landing there shows that file is read.
printf '{ "dataDir": "%s" }\n' "$work/data" >"$(dirname "$game")/settings.json"

# A PATH of everything the system has except dotnet.
for d in /usr/local/bin /usr/bin /bin; do
  for f in "$d"/*; do
    name=${f##*/}
    [ "$name" = dotnet ] || [ -e "$work/bin/$name" ] || ln -s "$f" "$work/bin/$name"
  done
done

run=(env -i "PATH=$work/bin" "HOME=$work/home" "LANG=C.UTF-8"
  xvfb-run -a -s "-screen 0 1280x1024x24" "$game" --tour --screenshot-dir "$work/shots")
sdk=""
if command -v dotnet >/dev/null 2>&1; then sdk=$(dirname "$(readlink -f "$(command -v dotnet)")"); fi
hidden=no
if [ -n "$sdk" ] && [ "$(id -u)" -eq 0 ] && unshare -m true 2>/dev/null; then
  hidden=yes
  # In a private mount namespace an empty folder covers the SDK for the game's run only.
  set +e
  unshare -m sh -c 'mount --bind "$1" "$2" && shift 2 && exec "$@"' sh "$work/empty" "$sdk" timeout 600 "${run[@]}" >"$work/out.txt" 2>&1
  code=$?
  set -e
else
  set +e
  timeout 600 "${run[@]}" >"$work/out.txt" 2>&1
  code=$?
  set -e
fi
pictures=$(find "$work/shots" -name '*.png' -size +8k | wc -l)
if [ "$code" -ne 0 ] || [ "$pictures" -lt 10 ] || [ ! -s "$work/data/logs/trivora.log" ]; then
  echo "tour-from-package: the tour failed (exit $code, $pictures pictures, log beside the settings: $([ -s "$work/data/logs/trivora.log" ] && echo yes || echo no); SDK hidden: $hidden); its output:" >&2
  grep -v '\[INFO\]' "$work/out.txt" | tail -40 >&2
  exit 1
fi
echo "tour-from-package: tour passed from the package ($pictures pictures; data folder from the settings.json beside the executable; SDK folder hidden: $hidden, no dotnet on PATH, no DOTNET_ROOT)"
