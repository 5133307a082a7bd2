#!/usr/bin/env bash
# Builds and starts the game. Extra arguments go to the game (see README).
set -euo pipefail
cd "$(dirname "$0")"
# The build stays quiet unless it fails.
if ! build_log="$(dotnet build src/Sandbox.Desktop/Sandbox.Desktop.csproj -c Release -v quiet -nologo 2>&1)"; then
  printf '%s\n' "$build_log" >&2
  exit 1
fi
exec dotnet src/Sandbox.Desktop/bin/Release/net10.0/Sandbox.Desktop.dll "$@"
