#!/usr/bin/env bash
# Starts the game in a window. It runs the ReadyToRun build (compiled ahead of time, so the game is on screen
# sooner), published again when anything it is built from has changed since the last publish, else at once.
# Where ReadyToRun cannot be had (the crossgen package does not restore), it says so once and from then on runs the
# normal build, built the same way when something changed. Arguments go to the game (try --help).
set -euo pipefail
cd "$(dirname "$0")"

# The ReadyToRun build has a build tree of its own, so it never disturbs the normal build that tests and CI use.
tree=app/bin/ReadyToRun
ready="$tree/publish/Tumbra.App/release_linux-x64/Tumbra"
ready_stamp="$tree/.run-stamp"
unavailable="$tree/.unavailable"
publish=(-c Release -r linux-x64 --self-contained false -p:PublishReadyToRun=true --artifacts-path "$tree" -nologo)

out=app/bin/Release/net10.0
normal="$out/Tumbra"
normal_stamp="$out/.run-stamp"

# The program is built from everything here but the tests, tools and benchmarks, and the build outputs.
skip=(\( -name .git -o -name bin -o -name obj -o -name artifacts -o -path ./tests -o -path ./tools -o -path ./bench \) -prune)

# The names of every file and folder it is built from, as one digest: a file added, removed or renamed changes it,
# while a build that makes its own bin and obj folders (which touches their parent folders) does not.
listing() {
  find . "${skip[@]}" -o -print | LC_ALL=C sort | cksum
}

# A build is due when the program or the stamp of the last build run by this script is missing, a file is newer
# than that stamp, or the listing differs from the one the stamp holds. The build itself decides what to redo.
changed() {
  local game=$1 stamp=$2
  [ -x "$game" ] && [ -f "$stamp" ] || return 0
  local found
  found=$(find . "${skip[@]}" -o -type f -newer "$stamp" -print -quit)
  [ -n "$found" ] || [ "$(listing)" != "$(cat "$stamp")" ]
}

# A stamp taken as a build starts (so an edit made while it runs counts as a change next time), put in place after it.
begin() {
  started=$(mktemp)
  listing >"$started"
}

if [ ! -f "$unavailable" ]; then
  if changed "$ready" "$ready_stamp"; then
    mkdir -p "$tree"
    begin
    log="$tree/restore.log"
    if ! dotnet restore app/Tumbra.App.csproj -r linux-x64 -p:PublishReadyToRun=true --artifacts-path "$tree" -nologo -v quiet >"$log" 2>&1; then
      rm -f "$started"
      reason=$(grep -m1 -o 'error NU[0-9]*: .*' "$log" || true)
      echo "ReadyToRun cannot be had here (${reason:-its restore failed, see $log}); ./run.sh starts the normal build from now on (delete $unavailable to try again)." >&2
      touch "$unavailable"
    else
      echo "Publishing the ReadyToRun build (once after each change)..." >&2
      dotnet publish app/Tumbra.App.csproj "${publish[@]}" --no-restore -v quiet || { rm -f "$started"; exit 1; }
      mv "$started" "$ready_stamp"
    fi
  fi

  if [ -f "$ready_stamp" ] && [ -x "$ready" ]; then
    exec "$ready" "$@"
  fi
fi

if changed "$normal" "$normal_stamp"; then
  begin
  dotnet build app -c Release -nologo -v quiet || { rm -f "$started"; exit 1; }
  mv "$started" "$normal_stamp"
fi
exec "$normal" "$@"
