#!/bin/bash
# Every level's replay in the shown window, the NativeAOT and the JIT build alternating (the order flips every
# level), 3000 frames each with --frame-stats, from the repository root under DISPLAY; a fresh data folder per run.
set -u
: "${DISPLAY:?set DISPLAY to an X server}"
jit="${JIT_DLL:-src/Cutwater.Desktop/bin/Release/net10.0/cutwater.dll}"
native="${NATIVE:-dist/cutwater-linux-x64/cutwater}"
for replay in $(ls content/Replays/Stage*.json | sort -V); do
  s="$(basename "$replay" .json)"; s="${s#Stage}"
  if [ $(( s % 2 )) -eq 1 ]; then order="native jit"; else order="jit native"; fi
  for side in $order; do
    d="$(mktemp -d)"
    if [ "$side" = native ]; then cmd=("$native"); else cmd=(dotnet "$jit"); fi
    line="$(timeout 300 "${cmd[@]}" --frame-stats --frames 3000 --replay "$replay" --level "$s" --data-dir "$d" 2>&1 | grep -E '^frames:|^result:' | tr '\n' ' ')"
    echo "stage $s $side: $line load $(cut -d' ' -f1 /proc/loadavg)"
    rm -rf "$d"
  done
done
