# Writes the walk both desktop walk benchmarks play: a finger held down and swung round a circle every 4 s.
# Usage: walk-script.py FILE MINUTES
# The script's clock starts with the window's first frame, while the game scene is still loading: a press made
# then is never seen beginning by the joystick, which then ignores it. So the finger goes down a few seconds in,
# and is lifted and put down again every minute, so a load slower than that costs a minute of walking, not all.
import math, sys
path, minutes = sys.argv[1], float(sys.argv[2])
FIRST_PRESS = 3.0
REPRESS_EVERY = 60.0
lines = []
t = FIRST_PRESS
next_press = FIRST_PRESS
while t < minutes * 60 + 20:
    a = t / 4 * 2 * math.pi
    x, y = 270 + 120 * math.cos(a), 480 + 120 * math.sin(a)
    if t >= next_press:
        if next_press > FIRST_PRESS:
            lines.append(f"{t:.2f} up")
        lines.append(f"{t:.2f} down 270 480")
        next_press += REPRESS_EVERY
    lines.append(f"{t:.2f} move {x:.1f} {y:.1f}")
    t += 0.05
open(path, "w").write("\n".join(lines) + "\n")
