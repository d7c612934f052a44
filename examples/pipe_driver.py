#!/usr/bin/env python3
"""Drives LastDrop's car over --control stdio: python3 pipe_driver.py GAME-COMMAND...
for example: python3 examples/pipe_driver.py ./LastDrop --headless --control stdio --scene TRACK_1"""
import json, math, subprocess, sys

game = subprocess.Popen(sys.argv[1:], stdin=subprocess.PIPE, stdout=subprocess.PIPE, text=True, bufsize=1)
for line in game.stdout:
    seen = json.loads(line)
    if seen["event"] == "outcome":
        print(f"race {seen['race']} in {seen['race_time']} s with {seen['fuel']:.1f} fuel left")
    if seen["event"] != "step":
        continue                            # the trace's own lines, when --trace is on
    x, _, z = seen["position"]
    h, v = seen["heading"], seen["speed"]
    def ahead(p):                           # a point in the car's frame: (right, forward) in metres
        dx, dz = p[0] - x, p[2] - z
        return dx * math.cos(h) - dz * math.sin(h), dx * math.sin(h) + dz * math.cos(h)
    path = [ahead(p) for p in seen["path"]]
    # Steer for the point of the road a little ahead, further the faster the car goes.
    reach = max(8.0, min(30.0, 0.7 * v))
    aim = next((p for p in path if math.hypot(*p) >= reach), path[-1])
    steer = max(-1.0, min(1.0, 2.5 * math.atan2(aim[0], aim[1])))
    # The tightest bend within braking reach sets the speed: a = v^2 * curvature.
    bend = 0.0
    for a, b, c in zip(path, path[1:], path[2:]):
        turn = math.atan2(c[0] - b[0], c[1] - b[1]) - math.atan2(b[0] - a[0], b[1] - a[1])
        turn = (turn + math.pi) % (2 * math.pi) - math.pi
        if math.hypot(*b) < 20 + v * v / 12:
            bend = max(bend, abs(turn) / 10.0)
    fast = math.sqrt(6.0 / bend) if bend > 1e-4 else 99.0
    throttle = 1.0 if v < fast else 0.0
    brake = 1.0 if v > fast + 3 else 0.0
    stuck = v < 0.5 and seen["step"] > 200 and seen["step"] % 150 == 0
    answer = {"step": seen["step"], "throttle": throttle, "brake": brake, "steer": steer, "reset": stuck}
    game.stdin.write(json.dumps(answer) + "\n")
    game.stdin.flush()
sys.exit(game.wait())
