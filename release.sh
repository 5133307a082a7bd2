#!/usr/bin/env bash
# Builds the player's download: sandbox-<version>-linux-x64.tar.gz, a self-contained build that runs on a Linux
# machine without .NET. It holds the executable with its runtime and raylib, the content, a launcher, a desktop
# entry with the game's icon and PLAYING.md.
# Usage: ./release.sh [OUTPUT_FOLDER]   (default: artifacts); prints the archive's path last.
set -euo pipefail
cd "$(dirname "$0")"
mkdir -p "${1:-artifacts}"
out="$(cd "${1:-artifacts}" && pwd)"
project=src/Sandbox.Desktop/Sandbox.Desktop.csproj
version="$(dotnet msbuild "$project" -nologo -getProperty:Version)"
name="sandbox-$version-linux-x64"
stage="$out/$name"
rm -rf "$stage" "$out/$name.tar.gz"

# The build stays quiet unless it fails.
if ! build_log="$(dotnet publish "$project" -c Release -r linux-x64 --self-contained -p:PublishTrimmed=true \
    -nologo -v quiet -o "$stage/lib" 2>&1)"; then
  printf '%s\n' "$build_log" >&2
  exit 1
fi

install -m 755 packaging/linux/sandbox packaging/linux/install-desktop-entry.sh "$stage/"
install -m 644 packaging/linux/sandbox.desktop packaging/PLAYING.md "$stage/"
install -m 644 content/Icons/App.png "$stage/sandbox.png"
tar -C "$out" -czf "$out/$name.tar.gz" "$name"
rm -rf "$stage"
echo "$out/$name.tar.gz"
