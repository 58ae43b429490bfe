#!/usr/bin/env bash
# Publishes a self-contained desktop build into publish/<platform>/: the executable (Kestrova, Kestrova.exe on
# Windows), the runtime and libraries, and the game's content/ folder beside it. Copy the folder anywhere and start
# the executable; it finds its content next to itself from any working directory.
#
#   ./publish.sh linux-x64 | win-x64 | osx-arm64 [OUTPUT_FOLDER]
set -euo pipefail
cd "$(dirname "$0")"

platform="${1:-}"
case "$platform" in
  linux-x64|win-x64|osx-arm64) ;;
  *) echo "usage: ./publish.sh linux-x64|win-x64|osx-arm64 [OUTPUT_FOLDER]" >&2; exit 2 ;;
esac
out="${2:-publish/$platform}"

rm -rf "$out"
dotnet publish src/Kestrova.Desktop/Kestrova.Desktop.csproj -c Release -r "$platform" --self-contained \
  -p:DebugType=none -o "$out" --nologo -v quiet

# The executable carries the game's name (the library beside it is the game's code, Kestrova.dll).
exe=""
[ "$platform" = "win-x64" ] && exe=".exe"
mv "$out/Kestrova.Desktop$exe" "$out/Kestrova$exe"

if [ ! -f "$out/content/game.yaml" ]; then
  echo "publish: $out/content/game.yaml is missing: the content was not copied beside the executable." >&2
  exit 1
fi
echo "Published $platform to $out (start it with $out/Kestrova$exe)"
