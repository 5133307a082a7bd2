#!/usr/bin/env bash
# Builds the whole solution and runs every test: unit, headless whole-game and end-to-end window tests.
# Window tests need an X display; without one they run under a private Xvfb server.
set -euo pipefail
cd "$(dirname "$0")"
dotnet build Sandbox.slnx -c Release -nologo -v quiet
run_tests() { dotnet test Sandbox.slnx -c Release --no-build -nologo "$@"; }
if [ -z "${DISPLAY:-}" ] && command -v xvfb-run >/dev/null 2>&1; then
  export -f run_tests
  exec xvfb-run -a -s "-screen 0 1920x1080x24 -noreset" bash -c run_tests
fi
run_tests
