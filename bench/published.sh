# Sourced by the desktop benches: publishes a project as a player gets it (the release's settings,
# release/Publish.props: self-contained, ReadyToRun) into a folder. The published builds keep their
# own bin and obj under $work/build, so the developer's Release build stays as it is.
# Needs: $work (a scratch folder). Usage: publish PROJECT-FOLDER OUT-FOLDER
rid=linux-x64
publish() {
  dotnet publish "$1" -c Release -r "$rid" -p:TrivoraRelease=true --artifacts-path "$work/build" -o "$2" -nologo -v quiet >"$work/publish.log" 2>&1 \
    || { tail -20 "$work/publish.log" >&2; echo "publishing $1 failed" >&2; exit 1; }
}
