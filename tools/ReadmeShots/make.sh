#!/usr/bin/env bash
# Makes the README's pictures under docs/screenshots from the tour script, with the real game in a 1280 x 720
# window (under a private Xvfb server when there is no display). Run it again whenever the game's look changes.
set -euo pipefail
cd "$(dirname "$0")/../.."
dotnet build src/Sandbox.Desktop/Sandbox.Desktop.csproj -c Release -nologo -v quiet
shots=docs/screenshots
mkdir -p "$shots"
data="$(mktemp -d)"
trap 'rm -rf "$data"' EXIT
game=(dotnet src/Sandbox.Desktop/bin/Release/net10.0/Sandbox.Desktop.dll --data-dir "$data" --window 1280x720
  --script tools/ReadmeShots/tour.txt --quit-after 790
  --screenshot "65:$shots/main-menu.png" --screenshot "700:$shots/play.png"
  --screenshot "740:$shots/thermal.png" --screenshot "790:$shots/material-menu.png")
if [ -z "${DISPLAY:-}" ]; then
  game=(xvfb-run -a -s "-screen 0 1280x1024x24 -noreset" "${game[@]}")
fi
"${game[@]}" --log-level warning > /dev/null
ls -l "$shots"
