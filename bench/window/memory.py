#!/usr/bin/env python3
"""Windowed memory over scene loads: the game under its own Xvfb, driven by the autopilot,
winning every race and going on through the menu, so it visits the special track and the
three regular ones twice. Prints the resident memory at each scene load and the two rounds
side by side.

    python3 bench/window/memory.py [--build Release] [--rounds 2]
"""
import argparse, json, os, subprocess, sys, tempfile, time

root = os.path.dirname(os.path.dirname(os.path.dirname(os.path.abspath(__file__))))
parser = argparse.ArgumentParser()
parser.add_argument("--build", default="Release")
parser.add_argument("--rounds", type=int, default=2)
parser.add_argument("--quality", default="auto", choices=["auto", "default", "fast"])
parser.add_argument("--game", help="the built LastDrop.dll to run (default: this tree's build)")
args = parser.parse_args()

game = args.game or os.path.join(root, "src", "LastDrop", "bin", args.build, "net10.0", "LastDrop.dll")
if not os.path.exists(game):
    sys.exit(f"no build at {game}; run: dotnet build -c {args.build}")

scratch = tempfile.mkdtemp(prefix="lastdrop-memory-")
data = os.path.join(scratch, "data")
os.makedirs(data)
if args.quality != "auto":
    with open(os.path.join(data, "settings.json"), "w") as f:
        json.dump({"Quality": args.quality}, f)

# Taps on Play in the menu, Continue on the race-won overlay and Retry on the race-lost one, over and over: whichever is
# on screen takes its tap, the other is logged as missing and ignored.
script = os.path.join(scratch, "tour.txt")
with open(script, "w") as f:
    t = 2.0
    while t < 3600:
        f.write(f"{t:.1f} tap Play\n{t + 0.7:.1f} tap Continue\n{t + 1.4:.1f} tap Retry\n")
        t += 2.0

xvfb = subprocess.Popen(["Xvfb", "-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp", "-noreset"],
                        stdout=subprocess.PIPE, stderr=subprocess.DEVNULL, text=True)
display = ":" + xvfb.stdout.readline().strip()
env = dict(os.environ, DISPLAY=display)
visits_wanted = 4 * args.rounds + 1  # the menu between races does not count; one more load ends the last visit
game_proc = subprocess.Popen(["dotnet", game, "--autopilot", "--trace", "--input", script, "--data-dir", data, "--seconds", "3600"],
                             stdout=subprocess.PIPE, stderr=subprocess.DEVNULL, text=True, env=env)

def rss_mb(pid):
    with open(f"/proc/{pid}/status") as s:
        for line in s:
            if line.startswith("VmRSS:"):
                return int(line.split()[1]) / 1024.0
    return 0.0

loads = []  # (scene name, RSS in MB just before it loads, i.e. at the end of what came before)
try:
    for line in game_proc.stdout:
        try:
            event = json.loads(line)
        except ValueError:
            continue
        if event.get("event") != "scene":
            continue
        loads.append((event["name"], rss_mb(game_proc.pid), time.time()))
        print(f"{len(loads):3} load {event['name']:<12} rss {loads[-1][1]:7.1f} MB", flush=True)
        races = [l for l in loads if l[0] != loads[0][0]]
        if len(races) >= visits_wanted:
            break
finally:
    game_proc.kill()
    xvfb.kill()

# RSS as each round of four races ends: read when the menu after a round's last race loads.
menu = loads[0][0]
ends = []
count = 0
for name, rss, _ in loads:
    if name == menu and count > 0 and count % 4 == 0 and len(ends) < count // 4:
        ends.append(rss)
    if name != menu:
        count += 1
for i, rss in enumerate(ends):
    print(f"after round {i + 1}: {rss:.1f} MB")
if len(ends) >= 2:
    print(f"round {len(ends)} / round 1: {ends[-1] / ends[0]:.3f}")
