#!/usr/bin/env bash
# The game window against the bare Raylib-cs reference program (bench/BareRaylib), under one virtual display.
# The window writes the geometry its camera drew in one frame of the game scene; the bare program draws that
# geometry the cheapest way. Runs alternate (RUNS each, FRAMES frames a run); the medians of the steady average
# frame times are compared, and the script prints `window/bare: R`.
set -euo pipefail
cd "$(dirname "$0")/../.."
FRAMES=${FRAMES:-600}
RUNS=${RUNS:-3}
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
dotnet build src/Desktop -c Release -v q -nologo >/dev/null
dotnet build bench/BareRaylib -c Release -v q -nologo >/dev/null
window=src/Desktop/bin/Release/net10.0/Zephan.Desktop.dll
bare=bench/BareRaylib/bin/Release/net10.0/BareRaylib.dll

xvfb-run -a -s "-screen 0 720x1280x24" bash -c '
  set -euo pipefail
  work=$1; window=$2; bare=$3; frames=$4; runs=$5
  ZEPHAN_GEOMETRY_DUMP="$work/scene.geo" dotnet "$window" --frames 200 --data-dir "$work/dump-data" >/dev/null 2>&1
  for i in $(seq 1 "$runs"); do
    dotnet "$window" --frames "$frames" --data-dir "$work/data-$i" 2>/dev/null | grep "^frames " | tee -a "$work/window.txt"
    dotnet "$bare" "$work/scene.geo" "$frames" 2>/dev/null | grep "^bare: " | tee -a "$work/bare.txt"
  done
' _ "$work" "$window" "$bare" "$FRAMES" "$RUNS"

python3 - "$work/window.txt" "$work/bare.txt" <<'PY'
import re, statistics, sys
def averages(path):
    return [float(m.group(1)) for m in re.finditer(r"steady: average ([0-9.]+) ms", open(path).read())]
w, b = averages(sys.argv[1]), averages(sys.argv[2])
if not w or not b:
    sys.exit("no figures: a run failed")
mw, mb = statistics.median(w), statistics.median(b)
print(f"window: {mw:.2f} ms, bare: {mb:.2f} ms (medians of {len(w)} and {len(b)} runs)")
print(f"window/bare: {mw / mb:.2f}")
PY
