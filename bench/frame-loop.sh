#!/usr/bin/env bash
# Measures the real executable's frame loop at 1280x720 in a window (a private Xvfb server when there is no display),
# uncapped, on the live sandbox canvas (320x180 cells, its RGB565 texture uploaded every frame): once with the
# simulation paused (the frame loop's own cost: input, UI, canvas upload, draw, present) and once with it running.
# Usage: bench/frame-loop.sh [FRAMES]   (default 2000)
set -euo pipefail
cd "$(dirname "$0")/.."
frames="${1:-2000}"
dotnet build src/Sandbox.Desktop/Sandbox.Desktop.csproj -c Release -nologo -v quiet >/dev/null
exe=(dotnet src/Sandbox.Desktop/bin/Release/net10.0/Sandbox.Desktop.dll)
data="$(mktemp -d)"
trap 'rm -rf "$data"' EXIT
echo "1 key Space" > "$data/pause.txt"
: > "$data/none.txt"
run() {
  local label="$1" script="$2"
  local cmd=("${exe[@]}" --demo sandbox --window 1280x720 --fps 0 --quit-after "$frames" --stats --script "$script" --data-dir "$data/d")
  if [ -z "${DISPLAY:-}" ]; then cmd=(xvfb-run -a -s "-screen 0 1920x1080x24 -noreset" "${cmd[@]}"); fi
  echo "== $label"
  "${cmd[@]}" 2>/dev/null | grep -iE 'frame|fps|alloc|p50|p90|p99' || true
}
run "paused (frame loop and canvas upload only)" "$data/pause.txt"
run "simulation running" "$data/none.txt"
