#!/usr/bin/env bash
# Starts the game in a window, building it first when anything it is built from has changed since the last build.
# Arguments go to the game (try --help).
set -euo pipefail
cd "$(dirname "$0")"
out=app/bin/Release/net10.0
game="$out/Tumbra"
stamp="$out/.run-stamp"

# The program is built from everything here but the tests, tools and benchmarks. A file or folder newer than the
# stamp of the last build run by this script (a folder changes when something in it is added, removed or renamed)
# means a build; so does a missing stamp or program. The build itself decides what it has to redo.
changed() {
  [ -x "$game" ] && [ -f "$stamp" ] || return 0
  local found
  found=$(find . \( -name .git -o -name bin -o -name obj -o -name artifacts -o -path ./tests -o -path ./tools -o -path ./bench \) -prune \
    -o -newer "$stamp" -print -quit)
  [ -n "$found" ]
}

if changed; then
  started=$(mktemp)
  dotnet build app -c Release -nologo -v quiet || { rm -f "$started"; exit 1; }
  # Marked with the time the build started, so an edit made while it ran still counts as a change next time.
  mv "$started" "$stamp"
fi
exec "$game" "$@"
