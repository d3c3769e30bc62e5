#!/usr/bin/env python3
"""Start-up and arena frame time of several builds of the game, windowed, alternated.

Each round runs every build once for each measure, in turn, so that the machine's own drift
(other work, CPU clocks) falls on all builds alike:

  menu    ms from process start to the menu's first frame (the report's sceneFirstFrames)
  arena   ms from the loading screen's first frame to the arena's first, less its fixed 3 s wait
  frame   the arena's median and p99 frame time, uncapped (--fps 0), autopilot, 900 frames
          (drawn by the machine's renderer: on a software one, mostly its time)
  logic   the arena's headless frame (logic and physics, autopilot), from the wall time of
          12,000 frames less that of 600, over 11,400: the speed of the compiled code alone
  wall    seconds from process start to its end for the menu run (30 frames)

  python3 bench/packages/start_builds.py --rounds 7 \\
      today="dotnet src/Drovane.Desktop/bin/Release/net10.0/Drovane.dll" \\
      r2r=/tmp/pk/r2r/Drovane aot=/tmp/pk/aot/Drovane

A build is NAME=COMMAND; a command may set the environment through env
(r2r-tiered="env DOTNET_TieredCompilation=1 /tmp/pk/r2r/Drovane"). Needs a display: run under
xvfb-run -a -s "-screen 0 1280x720x24".
"""
import argparse
import json
import os
import shlex
import statistics
import subprocess
import sys
import tempfile
import time

LOADING_WAIT_MS = 3000.0


def run(command, env, args, data):
    os.makedirs(data, exist_ok=True)
    report = os.path.join(data, "report.json")
    if os.path.exists(report):
        os.remove(report)
    started = time.monotonic()
    proc = subprocess.run(command + ["--data-dir", os.path.join(data, "save"), "--clock", "2026-12-26T10:00", "--report", report] + args,
                          env=env, stdout=subprocess.DEVNULL, stderr=subprocess.PIPE, timeout=240)
    wall = time.monotonic() - started
    if proc.returncode != 0:
        raise RuntimeError(f"{' '.join(command)} {' '.join(args)} exited {proc.returncode}: {proc.stderr.decode()[-800:]}")
    with open(report) as f:
        return json.load(f), wall


def first(report, scene):
    return next(f["ms"] for f in report["sceneFirstFrames"] if f["scene"] == scene)


def spread(values, digits=0):
    values = sorted(values)
    fmt = f"{{:.{digits}f}}"
    return f"median {fmt.format(statistics.median(values))} (min {fmt.format(values[0])}, max {fmt.format(values[-1])})"


def main():
    parser = argparse.ArgumentParser(description=__doc__, formatter_class=argparse.RawDescriptionHelpFormatter)
    parser.add_argument("--rounds", type=int, default=5)
    parser.add_argument("builds", nargs="+", help="NAME=COMMAND")
    options = parser.parse_args()

    builds = []
    for spec in options.builds:
        name, _, command = spec.partition("=")
        builds.append((name, shlex.split(command), dict(os.environ)))

    results = {name: {"menu": [], "arena": [], "median": [], "p99": [], "wall": [], "logic": []} for name, _, _ in builds}
    with tempfile.TemporaryDirectory() as data:
        for round_ in range(1, options.rounds + 1):
            for name, command, env in builds:
                r = results[name]
                report, wall = run(command, env, ["--frames", "30"], os.path.join(data, name))
                r["menu"].append(first(report, "Splash"))
                r["wall"].append(wall)
                report, _ = run(command, env, ["--scene", "LoadingScreen", "--frames", "400"], os.path.join(data, name))
                r["arena"].append(first(report, "Playground") - first(report, "LoadingScreen") - LOADING_WAIT_MS)
                report, _ = run(command, env, ["--scene", "Playground", "--autopilot", "--fps", "0", "--frames", "900"], os.path.join(data, name))
                r["median"].append(report["frameMedianMs"])
                r["p99"].append(report["frameP99Ms"])
                headless = ["--headless", "--scene", "Playground", "--autopilot", "--seed", "1", "--frames"]
                _, short = run(command, env, headless + ["600"], os.path.join(data, name))
                _, long = run(command, env, headless + ["12000"], os.path.join(data, name))
                r["logic"].append((long - short) * 1000.0 / 11400.0)
                print(f"round {round_} {name}: menu {r['menu'][-1]:.0f} ms, arena {r['arena'][-1]:.0f} ms, "
                      f"frame {r['median'][-1]:.2f} / p99 {r['p99'][-1]:.2f} ms, logic {r['logic'][-1]:.3f} ms, wall {r['wall'][-1]:.2f} s", flush=True)

    print()
    for name, _, _ in builds:
        r = results[name]
        print(f"{name}: menu first frame {spread(r['menu'])} ms; arena after the wait {spread(r['arena'])} ms; "
              f"arena frame {spread(r['median'], 2)} ms, p99 {spread(r['p99'], 2)} ms; headless arena frame {spread(r['logic'], 3)} ms; 30-frame run {spread(r['wall'], 2)} s")
    return 0


if __name__ == "__main__":
    sys.exit(main())
