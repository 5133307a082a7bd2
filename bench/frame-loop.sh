#!/usr/bin/env bash
# Measures the real game's frame loop at 1280x720 in a window (a private Xvfb server when there is no display),
# uncapped, on the play screen: a script opens a new creation from the main menu and pours a stroke of sand, then
# the run goes on until FRAMES. Once with the simulation paused after the stroke (the frame loop's own cost: input,
# UI, canvas upload, draw, present) and once with it running. The loading screen and the main menu are part of
# every run's first hundred frames; quote medians.
# Usage: bench/frame-loop.sh [FRAMES]   (default 2000)
set -euo pipefail
cd "$(dirname "$0")/.."
frames="${1:-2000}"
dotnet build src/Sandbox.Desktop/Sandbox.Desktop.csproj -c Release -nologo -v quiet >/dev/null
exe=(dotnet src/Sandbox.Desktop/bin/Release/net10.0/Sandbox.Desktop.dll)
data="$(mktemp -d)"
trap 'rm -rf "$data"' EXIT
# "New creation" on the main menu, then a stroke of the starting material (sand) across the canvas.
cat > "$data/play.txt" <<'SCRIPT'
40 move 640 293
42 down
44 up
80 move 300 300
82 down
90 move 500 340
100 move 700 380
110 move 900 400
150 up
SCRIPT
{ cat "$data/play.txt"; printf '300 move 832 40\n302 down\n304 up\n'; } > "$data/paused.txt"
run() {
  local label="$1" script="$2"
  local cmd=("${exe[@]}" --window 1280x720 --fps 0 --quit-after "$frames" --stats --script "$script" --data-dir "$data/$label")
  if [ -z "${DISPLAY:-}" ]; then cmd=(xvfb-run -a -s "-screen 0 1920x1080x24 -noreset" "${cmd[@]}"); fi
  echo "== $label"
  "${cmd[@]}" 2>/dev/null | grep -iE 'frame|fps|alloc|p50|p90|p99' || true
}
run "paused" "$data/paused.txt"
run "running" "$data/play.txt"
