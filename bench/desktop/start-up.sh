#!/usr/bin/env bash
# Start-up of the game window on one core and on all, in alternating rounds (the machine is shared, so single runs
# vary): each run starts the built program afresh (a new data folder, so the first open's work is in it) under a
# virtual display and prints the load (process start to the first frame of play), the warm-up's worst frame and
# the load average. Only the program is pinned (`taskset -c 0`), not the display server.
# ROUNDS (5) rounds of FRAMES (200) frames; extra arguments name other builds' folders to alternate with this one.
# KEEP_DATA=1: a returning player instead, each build and core set keeping its data folder (saved game and the
# runtime's start-up profile) from an untimed first run.
set -euo pipefail
cd "$(dirname "$0")/../.."
ROUNDS=${ROUNDS:-5}
FRAMES=${FRAMES:-200}
dotnet build src/Desktop -c Release -v q -nologo >/dev/null
builds=("src/Desktop/bin/Release/net10.0" "$@")
export ZEPHAN_CONTENT_DIR="$PWD/content"
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
data_for() { # build index, core set
  if [ "${KEEP_DATA:-0}" = 1 ]; then echo "$work/kept-$1-$2"; else mktemp -d "$work/data.XXXX"; fi
}
if [ "${KEEP_DATA:-0}" = 1 ]; then
  for i in "${!builds[@]}"; do
    for cores in one all; do
      xvfb-run -a -s "-screen 0 720x1280x24" dotnet "${builds[$i]}/Zephan.Desktop.dll" --frames "$FRAMES" \
        --data-dir "$(data_for "$i" "$cores")" >/dev/null 2>&1
    done
  done
fi
for round in $(seq 1 "$ROUNDS"); do
  for i in "${!builds[@]}"; do
    build=${builds[$i]}
    for cores in one all; do
      pin=()
      [ "$cores" = one ] && pin=(taskset -c 0)
      data=$(data_for "$i" "$cores")
      report=$(xvfb-run -a -s "-screen 0 720x1280x24" "${pin[@]}" dotnet "$build/Zephan.Desktop.dll" --frames "$FRAMES" \
        --data-dir "$data" 2>/dev/null | grep -E "^(frames|warm-up)" | tr '\n' ' ')
      load=$(sed -nE 's/.*load ([0-9]+) ms.*/\1/p' <<<"$report")
      worst=$(sed -nE 's/.*warm-up: [0-9]+ frames, average [0-9.]+ ms, worst ([0-9.]+) ms.*/\1/p' <<<"$report")
      echo "round $round, $build, $cores: load ${load:-?} ms, warm-up worst ${worst:-?} ms, load average $(cut -d' ' -f1 /proc/loadavg)"
    done
  done
done
