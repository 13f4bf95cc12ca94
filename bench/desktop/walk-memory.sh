#!/usr/bin/env bash
# The window walked round a circle (as window-walk.sh) for MINUTES (10) minutes, its memory read from
# /proc/PID/smaps every EVERY (20) seconds: RSS split into the main malloc heap, other anonymous memory, the
# runtime's double-mapped code, the graphics driver's libraries and the rest, with the load at each sample. Ends
# with the growth over the last LAST (5) minutes, in all and per kind, and the anonymous regions that grew most in
# them. OUT (a file) keeps the samples. Extra environment for the window: WINDOW_ENV="NAME=VALUE ...".
set -euo pipefail
cd "$(dirname "$0")/../.."
MINUTES=${MINUTES:-10}
EVERY=${EVERY:-20}
LAST=${LAST:-5}
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
# BUILD_DIR runs a copy of a build, so the tree can be rebuilt meanwhile.
BUILD_DIR=${BUILD_DIR:-src/Desktop/bin/Release/net10.0}
export ZEPHAN_CONTENT_DIR=${ZEPHAN_CONTENT_DIR:-$PWD/content}
[ "${NO_BUILD:-0}" = 1 ] || dotnet build src/Desktop -c Release -v q -nologo >/dev/null
python3 bench/desktop/walk-script.py "$work/walk.txt" "$MINUTES"
frames=$(python3 -c "print(int($MINUTES * 3600 + 600))")
# shellcheck disable=SC2086
env ${WINDOW_ENV:-} xvfb-run -a -s "-screen 0 720x1280x24" dotnet "$BUILD_DIR/Zephan.Desktop.dll" \
  --frames "$frames" --script "$work/walk.txt" --data-dir "$work/data" >"$work/out.txt" 2>/dev/null &
runner=$!
python3 - "$work" "$EVERY" "$LAST" "${OUT:-}" <<'PY'
import os, sys, time
work, every, last, out = sys.argv[1], float(sys.argv[2]), float(sys.argv[3]), sys.argv[4]
def find():
    for p in os.listdir("/proc"):
        if p.isdigit():
            try:
                cmd = open(f"/proc/{p}/cmdline", "rb").read()
            except OSError:
                continue
            argv = cmd.split(b"\0")
            if argv[0].endswith(b"dotnet") and b"Zephan.Desktop.dll" in cmd and work.encode() in cmd:
                return p
    return None
pid = None
for _ in range(600):
    pid = find()
    if pid: break
    time.sleep(0.1)
if not pid:
    sys.exit("window did not start")
def kind(name, perms):
    if name == "[heap]": return "heap"
    if "doublemapper" in name: return "code"
    if name == "" : return "anon-x" if "x" in perms else "anon"
    if name.startswith("["): return "other"
    low = name.lower()
    if any(k in low for k in ("gallium", "llvm", "mesa", "dri", "libgl", "glx", "swrast")): return "gl-lib"
    return "files"
def sample():
    regions, kinds = {}, {}
    cur = None
    with open(f"/proc/{pid}/smaps") as f:
        for line in f:
            parts = line.split()
            if "-" in parts[0] and len(parts) >= 5 and not parts[0].endswith(":"):
                name = " ".join(parts[5:]) if len(parts) > 5 else ""
                cur = (parts[0].split("-")[0], kind(name, parts[1]))
            elif parts[0] == "Rss:":
                kb = int(parts[1])
                regions[cur] = kb
                kinds[cur[1]] = kinds.get(cur[1], 0) + kb
    return regions, kinds
names = ["heap", "anon", "anon-x", "code", "gl-lib", "files", "other"]
samples = []
t0 = time.time()
print("min    rss_MB " + " ".join(f"{n:>7}" for n in names) + "  load1  threads", flush=True)
while True:
    try:
        regions, kinds = sample()
        threads = len(os.listdir(f"/proc/{pid}/task"))
    except (OSError, IndexError):
        break
    m = (time.time() - t0) / 60
    load = open("/proc/loadavg").read().split()[0]
    total = sum(kinds.values())
    samples.append((m, total, kinds, regions))
    print(f"{m:5.2f} {total/1024:8.2f} " + " ".join(f"{kinds.get(n,0)/1024:7.2f}" for n in names) + f"  {load:>5}  {threads}", flush=True)
    time.sleep(every)
if out:
    with open(out, "w") as f:
        for m, total, kinds, _ in samples:
            f.write(f"{m:.3f} {total} " + " ".join(str(kinds.get(n, 0)) for n in names) + "\n")
if len(samples) < 3: sys.exit(0)
end = samples[-1][0]
start = next((s for s in reversed(samples) if s[0] <= end - last), samples[0])
span = end - start[0]
print(f"last {span:.1f} min: RSS {start[1]/1024:.2f} -> {samples[-1][1]/1024:.2f} MB, {(samples[-1][1]-start[1])/1024/span:+.3f} MB/min; per kind (MB): " +
      ", ".join(f"{n} {(samples[-1][2].get(n,0)-start[2].get(n,0))/1024:+.2f}" for n in names))
a, b = start[3], samples[-1][3]
grew = sorted(((b.get(k, 0) - a.get(k, 0), k) for k in set(a) | set(b)), reverse=True)[:8]
print("grew most: " + "; ".join(f"{k[0]} {k[1]} {d:+d} kB (now {b.get(k,0)} kB)" for d, k in grew if d))
PY
wait "$runner" || true
grep -E "^(frames|warm-up|collections)" "$work/out.txt" || true
