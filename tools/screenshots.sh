#!/bin/bash
# Pictures of the game for the README, drawn by the game itself (--screenshot writes the canvas it renders):
# a level in play with its hints, and the pause panel. Runs under xvfb-run when there is no display.
set -euo pipefail
cd "$(dirname "$0")/.."
out=${1:-docs}
mkdir -p "$out"
dotnet build src/Cutwater.Desktop -v q -nologo >/dev/null
run() {
  local data
  data=$(mktemp -d)
  if [ -n "${DISPLAY:-}" ]; then dotnet src/Cutwater.Desktop/bin/Debug/net10.0/cutwater.dll --data-dir "$data" "$@"
  else xvfb-run -a dotnet src/Cutwater.Desktop/bin/Debug/net10.0/cutwater.dll --data-dir "$data" "$@"; fi
  rm -rf "$data"
}
run --level 3 --lang en --frames 50 --screenshot "$out/level.png"
run --level 3 --lang ja --frames 50 --screenshot "$out/level-ja.png"
run --level 2 --lang en --frames 20 --panel pause --screenshot "$out/pause.png"
run --level 2 --lang ja --frames 20 --panel pause --screenshot "$out/pause-ja.png"
echo "screenshots: wrote $out/level.png, $out/level-ja.png, $out/pause.png, $out/pause-ja.png"
