#!/usr/bin/env bash
# The game window walked round a circle for MINUTES (10) minutes of real time: a finger held down at the centre and
# dragged round a 120-pixel circle every 4 s, as the headless `game-walk` does (from 3 s in, once the game scene
# is up, and put down afresh each minute; see walk-script.py). Prints the window's report, with
# its `collections (gen0/gen1/gen2)` line: the runtime's collections in the load, the warm-up and the steady play.
set -euo pipefail
cd "$(dirname "$0")/../.."
MINUTES=${MINUTES:-10}
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
dotnet build src/Desktop -c Release -v q -nologo >/dev/null
python3 bench/desktop/walk-script.py "$work/walk.txt" "$MINUTES"
frames=$(python3 -c "print(int($MINUTES * 3600 + 600))")
xvfb-run -a -s "-screen 0 720x1280x24" dotnet src/Desktop/bin/Release/net10.0/Zephan.Desktop.dll --frames "$frames" \
  --script "$work/walk.txt" --data-dir "$work/data" 2>/dev/null | grep -E "^(frames|warm-up|collections)"
