#!/usr/bin/env bash
# Builds the whole solution and runs every test: unit, headless whole-game and end-to-end window tests.
# Window tests need an X display; without one they all run under one private Xvfb server.
# Ends with one summary line over all test projects, "N passed, N failed, N skipped".
set -euo pipefail
cd "$(dirname "$0")"
dotnet build Sandbox.slnx -c Release -nologo -v quiet
tests=(dotnet test Sandbox.slnx -c Release --no-build -nologo "$@")
if [ -z "${DISPLAY:-}" ] && command -v xvfb-run >/dev/null 2>&1; then
  tests=(xvfb-run -a -s "-screen 0 1920x1080x24 -noreset" "${tests[@]}")
fi
log="$(mktemp)"
trap 'rm -f "$log"' EXIT
status=0
"${tests[@]}" 2>&1 | tee "$log" || status=$?
awk '/^(Passed|Failed)!/ {
       for (i = 1; i <= NF; i++) {
         if ($i == "Failed:") f += $(i + 1); if ($i == "Passed:") p += $(i + 1); if ($i == "Skipped:") s += $(i + 1)
       }
     }
     END { gsub(",", "", p); printf "%d passed, %d failed, %d skipped\n", p, f, s }' "$log"
exit "$status"
