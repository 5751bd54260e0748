#!/usr/bin/env bash
# Builds and starts the game in a window. Arguments go to the game (try --help).
set -euo pipefail
cd "$(dirname "$0")"
exec dotnet run --project app -c Release -- "$@"
