#!/usr/bin/env bash
# Measures the real game's frame times with a full canvas at the finest canvas detail in a 1920 x 1080 window (under
# a private Xvfb server when there is no display), uncapped and at the game's own frame cap, with --stats: the frame
# times, then each phase of the frame (the "present" phase is where the window's renderer finishes and shows the frame).
# Usage: tools/PerfRun/run.sh [frames] [first counted frame]   (default 1800 frames, all but the warm-up counted; the
# filling script ends near frame 720, so for instance `run.sh 1200 760` measures only frames with a full canvas)
set -euo pipefail
cd "$(dirname "$0")/../.."
frames="${1:-1800}"
first="${2:-}"
dotnet build src/Sandbox.Desktop/Sandbox.Desktop.csproj -c Release -nologo -v quiet
data="$(mktemp -d)"
trap 'rm -rf "$data"' EXIT
for fps in 0 default; do
  rm -rf "${data:?}"/*
  # The finest canvas detail, as the options screen stores it.
  printf '{"Ints":{"CanvasDetail":4},"Strings":{}}\n' > "$data/Preferences.json"
  game=(dotnet src/Sandbox.Desktop/bin/Release/net10.0/Sandbox.Desktop.dll --data-dir "$data" --window 1920x1080
    --script tools/PerfRun/fill.txt --quit-after "$frames" --stats --log-level error)
  if [ -n "$first" ]; then
    game+=(--stats-from "$first")
  fi
  if [ "$fps" != default ]; then
    game+=(--fps "$fps")
  fi
  if [ -z "${DISPLAY:-}" ]; then
    game=(xvfb-run -a -s "-screen 0 1920x1080x24 -noreset" "${game[@]}")
  fi
  printf 'fps cap %s: ' "$fps"
  "${game[@]}" 2>/dev/null | sed -n '/^Frame stats/,$p'
done
