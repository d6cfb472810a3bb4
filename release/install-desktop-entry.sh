#!/bin/sh
# Adds Trivora to this user's application menu, pointing at the folder this script is in.
# Run it again after moving the folder; remove ~/.local/share/applications/trivora.desktop to undo.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
apps="${XDG_DATA_HOME:-$HOME/.local/share}/applications"
icons="${XDG_DATA_HOME:-$HOME/.local/share}/icons/hicolor/256x256/apps"
mkdir -p "$apps" "$icons"
cp "$here/trivora.png" "$icons/trivora.png"
# The executable's path as one quoted argument of Exec: '"', '`', '$' and '\' take a backslash,
# then every backslash is doubled (the entry's string escaping), and '%' is written '%%'.
exec_path=$(printf '%s' "$here/trivora" | sed -e 's/[\\"`$]/\\&/g' -e 's/\\/\\\\/g' -e 's/%/%%/g')
{
  grep -v -e '^Exec=' -e '^Icon=' "$here/trivora.desktop"
  printf 'Exec="%s"\n' "$exec_path"
  printf 'Icon=%s\n' "$icons/trivora.png"
} >"$apps/trivora.desktop"
echo "Trivora added to the application menu ($apps/trivora.desktop)."
