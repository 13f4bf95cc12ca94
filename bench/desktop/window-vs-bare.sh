#!/usr/bin/env bash
# The game window against the bare Raylib-cs reference program (bench/BareRaylib), under one virtual display.
# The window writes what it drew in one frame of the game scene (the triangles its camera kept after culling,
# the light, the UI's quads and their textures); the bare program draws that same picture the cheapest way.
# Runs alternate (RUNS each, FRAMES frames a run); each round's window/bare ratio and the medians of the steady
# average frame times are compared, and the script prints `window/bare: R` (the median of the rounds' ratios),
# then the same for the 3D pass alone (clearing the window and drawing the scene, UI and present left out) as
# `3d pass window/bare: R`, and the UI's drawing (the window's whole UI phase beside it) as `ui: ...`.
# Each round prints the machine's load before it: the machine may be shared.
# Extra environment for the window's runs (say ZEPHAN_STATIC_MERGE=0) goes in WINDOW_ENV.
set -euo pipefail
cd "$(dirname "$0")/../.."
FRAMES=${FRAMES:-600}
RUNS=${RUNS:-3}
WINDOW_ENV=${WINDOW_ENV:-}
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
dotnet build src/Desktop -c Release -v q -nologo >/dev/null
dotnet build bench/BareRaylib -c Release -v q -nologo >/dev/null
window=src/Desktop/bin/Release/net10.0/Zephan.Desktop.dll
bare=bench/BareRaylib/bin/Release/net10.0/BareRaylib.dll
echo "load before: $(cut -d' ' -f1-3 /proc/loadavg) on $(nproc) cores"

xvfb-run -a -s "-screen 0 720x1280x24" bash -c '
  set -euo pipefail
  work=$1; window=$2; bare=$3; frames=$4; runs=$5; window_env=$6
  env $window_env ZEPHAN_GEOMETRY_DUMP="$work/scene.geo" dotnet "$window" --frames 200 --data-dir "$work/dump-data" 2>&1 | grep -o "Geometry dump.*" || true
  for i in $(seq 1 "$runs"); do
    echo "round $i load: $(cut -d" " -f1-3 /proc/loadavg)"
    env $window_env dotnet "$window" --frames "$frames" --data-dir "$work/data-$i" 2>/dev/null | grep -E "^(frames |phases: |ui: )" | tee -a "$work/window.txt"
    dotnet "$bare" "$work/scene.geo" "$frames" 2>/dev/null | grep "^bare: " | tee -a "$work/bare.txt"
  done
' _ "$work" "$window" "$bare" "$FRAMES" "$RUNS" "$WINDOW_ENV"
echo "load after: $(cut -d' ' -f1-3 /proc/loadavg)"

python3 - "$work/window.txt" "$work/bare.txt" <<'PY'
import re, statistics, sys
def figures(path, pattern):
    return [float(m.group(1)) for m in re.finditer(pattern, open(path).read())]
w, b = figures(sys.argv[1], r"steady: average ([0-9.]+) ms"), figures(sys.argv[2], r"steady: average ([0-9.]+) ms")
if not w or not b or len(w) != len(b):
    sys.exit("no figures: a run failed")
ratios = [x / y for x, y in zip(w, b)]
print(f"window: {statistics.median(w):.2f} ms, bare: {statistics.median(b):.2f} ms (medians of {len(w)} runs each)")
print("rounds: " + ", ".join(f"{r:.2f}" for r in ratios))
print(f"window/bare: {statistics.median(ratios):.2f}")
w3, b3 = figures(sys.argv[1], r"3d pass ([0-9.]+) ms"), figures(sys.argv[2], r"3d pass ([0-9.]+) ms")
if len(w3) == len(b3) == len(w):
    ratios3 = [x / y for x, y in zip(w3, b3)]
    print(f"3d pass window: {statistics.median(w3):.3f} ms, bare: {statistics.median(b3):.3f} ms; rounds: " + ", ".join(f"{r:.2f}" for r in ratios3))
    print(f"3d pass window/bare: {statistics.median(ratios3):.2f}")
wu, wd, bu = figures(sys.argv[1], r"ui: average ([0-9.]+) ms"), figures(sys.argv[1], r"drawing ([0-9.]+)\)"), figures(sys.argv[2], r" ui ([0-9.]+) ms")
if len(wu) == len(wd) == len(bu) == len(w):
    print(f"ui: window {statistics.median(wu):.3f} ms (drawing {statistics.median(wd):.3f}), bare's drawing {statistics.median(bu):.3f} ms; rounds: " + ", ".join(f"{x:.3f}" for x in wu))
PY
