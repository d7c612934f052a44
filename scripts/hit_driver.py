#!/usr/bin/env python3
"""Drives LastDrop's car over --control stdio into a stone or a barrier, for a screenshot of the
moment after: python3 scripts/hit_driver.py stone|barrier GAME-COMMAND...

The car follows the road at full throttle; past AFTER metres of the track (the HIT_AFTER
environment variable, default 0) it aims at the first road stone ahead (stone), or at the left
barrier at about 25 degrees (barrier), as a person who misjudges it would. From the hit on it
holds the throttle and steers away, never braking or reversing. The game time of the hit is
written to standard error as "hit at T", once."""
import json, math, os, subprocess, sys

mode = sys.argv[1]
after = float(os.environ.get("HIT_AFTER", "0"))
game = subprocess.Popen(sys.argv[2:], stdin=subprocess.PIPE, stdout=subprocess.PIPE, text=True, bufsize=1)
target = None        # the stone aimed at, once chosen
hit_at = None        # game time of the hit
away = 0.0           # the way to steer off what was hit
last_offset = None
for line in game.stdout:
    seen = json.loads(line)
    if seen["event"] == "log" and seen.get("text", "").startswith("Vib"):
        print(f"stone at {seen['game_t']}", file=sys.stderr, flush=True)   # the game's own word for it, with --trace
    if seen["event"] != "step":
        continue                            # the trace's other lines, and the last line
    x, _, z = seen["position"]
    h, v = seen["heading"], seen["speed"]

    def ahead(p):                           # a point in the car's frame: (right, forward) in metres
        dx, dz = p[0] - x, p[2] - z
        return dx * math.cos(h) - dz * math.sin(h), dx * math.sin(h) + dz * math.cos(h)

    path = [ahead(p) for p in seen["path"]]
    half = seen["path"][0][3] * 0.5
    reach = max(8.0, min(30.0, 0.7 * v))
    aim = next((p for p in path if math.hypot(*p) >= reach), path[-1])
    if hit_at is None and seen["distance"] >= after:
        if mode == "stone":
            if target is None:
                # The first stone ahead that stands on the road: about on the path's line across.
                for s in seen["stones"]:
                    right, fwd = ahead(s)
                    line_right = min(path, key=lambda p: abs(p[1] - fwd))[0] if path else 0.0
                    if 20.0 < fwd < 90.0 and abs(right - line_right) < half:
                        target = s
                        break
            if target is not None:
                aim = ahead(target)
                if math.hypot(*aim) < 3.2:
                    hit_at = seen["game_t"]
                    away = 1.0 if seen["offset"] < 0 else -1.0     # towards the middle of the road
        else:
            aim = (aim[0] - 12.0, aim[1])                          # about 25 degrees left of the road
            offset = seen["offset"]
            if last_offset is not None and offset < -half and offset - last_offset > -0.02:
                hit_at = seen["game_t"]                            # stopped moving out: the barrier
                away = 1.0
            last_offset = offset
        if hit_at is not None:
            print(f"hit at {hit_at}", file=sys.stderr, flush=True)
    # Firmly for what it aims at, gently for the road.
    gain = 8.0 if target is not None and hit_at is None else 2.5
    steer = max(-1.0, min(1.0, gain * math.atan2(aim[0], aim[1])))
    if hit_at is not None and seen["game_t"] < hit_at + 1.5:
        steer = away
    answer = {"step": seen["step"], "throttle": 1.0, "brake": 0.0, "steer": steer}
    game.stdin.write(json.dumps(answer) + "\n")
    game.stdin.flush()
sys.exit(game.wait())
