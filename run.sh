#!/usr/bin/env bash
# Builds and starts the game. Extra arguments go to the game (see README).
set -euo pipefail
cd "$(dirname "$0")"
dotnet build src/Sandbox.Desktop/Sandbox.Desktop.csproj -c Release -v quiet -nologo
exec dotnet src/Sandbox.Desktop/bin/Release/net10.0/Sandbox.Desktop.dll "$@"
