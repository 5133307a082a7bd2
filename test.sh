#!/usr/bin/env bash
# Builds the whole solution and runs every test: unit, headless whole-game and end-to-end window tests.
# Window tests need an X display; without one they all run under one private Xvfb server.
set -euo pipefail
cd "$(dirname "$0")"
dotnet build Sandbox.slnx -c Release -nologo -v quiet
tests=(dotnet test Sandbox.slnx -c Release --no-build -nologo "$@")
if [ -z "${DISPLAY:-}" ] && command -v xvfb-run >/dev/null 2>&1; then
  exec xvfb-run -a -s "-screen 0 1920x1080x24 -noreset" "${tests[@]}"
fi
exec "${tests[@]}"
