#!/usr/bin/env bash
# Measures the real game's frame times with a full canvas at the finest canvas detail in a 1920 x 1080 window (under
# a private Xvfb server when there is no display) with --stats: uncapped, at the game's own frame cap (120) and at 60
# frames per second, then the same frames on the headless backend, which presents nothing (what the frame costs
# without the window's renderer). Each run prints the frame times, what they measure, each phase of the frame (the
# "draw finish" phase hands the frame to the window's renderer and, under a cap, waits until it is drawn; "present"
# shows it), which step the slowest tenth waited for, and the processor time per frame of the game's threads.
# Usage: tools/PerfRun/run.sh [frames] [first counted frame]   (default 1800 frames, all but the warm-up counted; the
# filling script ends near frame 720, so for instance `run.sh 1200 760` measures only frames with a full canvas)
set -euo pipefail
cd "$(dirname "$0")/../.."
frames="${1:-1800}"
first="${2:-}"
dotnet build src/Sandbox.Desktop/Sandbox.Desktop.csproj -c Release -nologo -v quiet
# Under the private Xvfb server the window's renderer is Mesa's llvmpipe, which starts one rasteriser thread per
# processor and waits for the slowest of them every frame. They compete with the simulation's worker team (pinned
# processors) and, on a shared machine, with everything else; one preempted rasteriser holds up the whole frame. With
# 4, 6 or 8 threads the p90 and p99 frame times at 1920 x 1080 were markedly lower than with 15 (uncapped p99 about 22
# against 36-38 ms, same build, alternating, load 20-24), at the same median. So these runs give llvmpipe half the
# processors (at least 2, at most 8) unless LP_NUM_THREADS is set. Only here: a player's driver is never told what
# to do, and a GPU driver ignores the variable anyway.
processors="$(nproc)"
half=$((processors / 2))
export LP_NUM_THREADS="${LP_NUM_THREADS:-$((half < 2 ? 2 : half > 8 ? 8 : half))}"
echo "llvmpipe threads: $LP_NUM_THREADS (of $processors processors)"
data="$(mktemp -d)"
trap 'rm -rf "$data"' EXIT
for run in 0 default 60 headless; do
  rm -rf "${data:?}"/*
  # The finest canvas detail, as the options screen stores it.
  printf '{"Ints":{"CanvasDetail":4},"Strings":{}}\n' > "$data/Preferences.json"
  game=(dotnet src/Sandbox.Desktop/bin/Release/net10.0/Sandbox.Desktop.dll --data-dir "$data" --window 1920x1080
    --script tools/PerfRun/fill.txt --quit-after "$frames" --stats --log-level error)
  if [ -n "$first" ]; then
    game+=(--stats-from "$first")
  fi
  case "$run" in
    default) ;;
    headless) game+=(--headless --fps 0) ;;
    *) game+=(--fps "$run") ;;
  esac
  if [ -z "${DISPLAY:-}" ] && [ "$run" != headless ]; then
    game=(xvfb-run -a -s "-screen 0 1920x1080x24 -noreset" "${game[@]}")
  fi
  case "$run" in
    0) printf 'uncapped: ' ;;
    default) printf "the game's frame cap: " ;;
    headless) printf 'headless, uncapped (nothing presented): ' ;;
    *) printf 'frame cap %s: ' "$run" ;;
  esac
  "${game[@]}" 2>/dev/null | sed -n '/^Frame stats/,$p'
done
