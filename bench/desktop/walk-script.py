# Writes the walk both desktop walk benchmarks play: a finger held down and swung round a circle every 4 s.
# Usage: walk-script.py FILE MINUTES
import math, sys
path, minutes = sys.argv[1], float(sys.argv[2])
lines = ["f5 down 270 480"]
t = 0.2
while t < minutes * 60 + 20:
    a = t / 4 * 2 * math.pi
    lines.append(f"{t:.2f} move {270 + 120 * math.cos(a):.1f} {480 + 120 * math.sin(a):.1f}")
    t += 0.05
open(path, "w").write("\n".join(lines) + "\n")
