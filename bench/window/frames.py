#!/usr/bin/env python3
"""Windowed frame benchmark: the menu and every track, at the default settings and at the
fast preset, each run in a 1280 x 720 window under its own Xvfb with --frame-stats (races
driven by the autopilot). Prints one row per run. Under Xvfb the renderer is Mesa's software
one, so these are the figures of a machine without a GPU.

    python3 bench/window/frames.py [--seconds 30] [--build Release] [--scenes Menu TRACK_1 ...]
        [--opponents N] [--game PATH/LastDrop.dll] [--assets FOLDER]

--opponents races that many opponents; --game times another build (a copy of the game made
before a change, say); --assets gives it another assets folder (bench -- --big-track 4 makes one
with TRACK_1 four times the size), by running a copy of the build that has that folder instead.
"""
import argparse, json, os, subprocess, sys, tempfile

root = os.path.dirname(os.path.dirname(os.path.dirname(os.path.abspath(__file__))))
parser = argparse.ArgumentParser()
parser.add_argument("--seconds", type=float, default=30)
parser.add_argument("--build", default="Release")
parser.add_argument("--size", default="1280x720")
parser.add_argument("--scenes", nargs="*", default=["0", "TRACK_1", "TRACK_2", "TRACK_3", "4"])
parser.add_argument("--qualities", nargs="*", default=["default", "fast"])
parser.add_argument("--seed", default="3")
parser.add_argument("--opponents", default=None)
parser.add_argument("--game", default=None)
parser.add_argument("--assets", default=None)
args = parser.parse_args()

game = args.game or os.path.join(root, "src", "LastDrop", "bin", args.build, "net10.0", "LastDrop.dll")
if not os.path.exists(game):
    sys.exit(f"no build at {game}; run: dotnet build -c {args.build}")
if args.assets:
    # A copy of the build whose assets are the given folder: the game reads them beside itself.
    copy = tempfile.mkdtemp(prefix="lastdrop-build-")
    built = os.path.dirname(game)
    for name in os.listdir(built):
        if name != "assets":
            os.symlink(os.path.join(built, name), os.path.join(copy, name))
    os.symlink(os.path.abspath(args.assets), os.path.join(copy, "assets"))
    game = os.path.join(copy, os.path.basename(game))
field = ["--opponents", args.opponents] if args.opponents else []

xvfb = subprocess.Popen(["Xvfb", "-displayfd", "1", "-screen", "0", f"{args.size}x24", "-nolisten", "tcp", "-noreset"],
                        stdout=subprocess.PIPE, stderr=subprocess.DEVNULL, text=True)
display = ":" + xvfb.stdout.readline().strip()
env = dict(os.environ, DISPLAY=display)
columns = ["frames", "median_ms", "p95_ms", "p99_ms", "max_ms", "draw_calls", "triangles", "managed_bytes_per_frame", "cpu_ms_per_frame"]
print(f"{'scene':<10} {'quality':<8} " + " ".join(f"{c:>10}" for c in ["frames", "median", "p95", "p99", "max", "draws", "triangles", "B/frame", "cpu ms"]))
try:
    for scene in args.scenes:
        for quality in args.qualities:
            data = tempfile.mkdtemp(prefix="lastdrop-frames-")
            # "default" is the settings file as a new player has it (every choice "auto").
            if quality != "default":
                with open(os.path.join(data, "settings.json"), "w") as f:
                    json.dump({"Quality": quality}, f)
            run = subprocess.run(["dotnet", game, "--scene", scene, "--autopilot", "--seed", args.seed, "--seconds", str(args.seconds),
                                  "--frame-stats", "--data-dir", data] + field, capture_output=True, text=True, env=env)
            stats = None
            for line in run.stdout.splitlines():
                if line.startswith("{\"frames\""):
                    stats = json.loads(line)
            if stats is None:
                print(f"{scene:<10} {quality:<8} no statistics (exit {run.returncode}): {run.stderr.strip()[:200]}")
                continue
            cells = [stats.get(c, 0) for c in columns]
            print(f"{scene:<10} {quality:<8} " + " ".join(f"{v:>10}" for v in cells) + f"   {stats.get('renderer', '')}, msaa {stats.get('msaa')}, scale {stats.get('render_scale')}", flush=True)
finally:
    xvfb.kill()
