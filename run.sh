#!/usr/bin/env bash
# Builds and starts the game. Extra arguments go to the game (see README); paths among them are relative to the
# folder this was run from, so the game starts there and only the build runs inside the repository.
set -euo pipefail
repo="$(cd "$(dirname "$0")" && pwd)"
# The build stays quiet unless it fails; it runs in the repository so that its global.json picks the SDK.
if ! build_log="$(cd "$repo" && dotnet build src/Sandbox.Desktop/Sandbox.Desktop.csproj -c Release -v quiet -nologo 2>&1)"; then
  printf '%s\n' "$build_log" >&2
  exit 1
fi
exec dotnet "$repo/src/Sandbox.Desktop/bin/Release/net10.0/Sandbox.Desktop.dll" "$@"
