#!/usr/bin/env bash
# Desktop frame time under a virtual display, on a stress scene of a few hundred tiles and dozens of characters.
# Prints the program's one-line report (average and worst frame time, managed bytes allocated per frame).
set -euo pipefail
cd "$(dirname "$0")/../.."
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
cp -r content "$work/content"
python3 bench/desktop/stress_scene.py "$work/content"
dotnet build src/Desktop -c Release -v q -nologo >/dev/null
ZEPHAN_CONTENT_DIR="$work/content" xvfb-run -a -s "-screen 0 720x1280x24" \
  dotnet src/Desktop/bin/Release/net10.0/Zephan.Desktop.dll --frames "${FRAMES:-300}" --scene Stress --data-dir "$work/data"
