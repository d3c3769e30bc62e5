#!/usr/bin/env python3
"""Kills headless game sessions at random moments on one data folder and checks that nothing is lost.

Each round starts the game with the computer player driving, kills it (SIGKILL) after a random
time, then starts it again for a short session, as a player restarting after a crash would. After
the restart the save database must pass SQLite's integrity check, no file may have been set aside
as damaged, the data folder lock must have been let go of, and progress (best experience, missions
completed, the current mission) may only have moved forwards. Bounded by --seconds; exits 1 on
the first broken rule, 0 otherwise, and prints one summary line.

    python3 tools/kill_test.py --game src/Drovane/bin/Debug/net10.0/Drovane.dll --seconds 60
"""
import argparse
import glob
import os
import random
import shutil
import signal
import sqlite3
import subprocess
import sys
import tempfile
import time

DAY = "2026-01-05T12:00:00Z"


def game_command(game, data, *args):
    base = ["dotnet", game] if game.endswith(".dll") else [game]
    return base + ["--headless", "--clock", DAY, "--data-dir", data, *args]


def read_progress(path):
    con = sqlite3.connect(f"file:{path}?mode=ro", uri=True)
    try:
        integrity = con.execute("PRAGMA integrity_check").fetchone()[0]
        coins, best = con.execute("SELECT Total_Coin, Total_Exp_Point FROM General WHERE ID = 1").fetchone()
        completed = con.execute("SELECT COUNT(*) FROM Daily_Mission WHERE IsComplete = 2").fetchone()[0]
        current = con.execute("SELECT COALESCE(MIN(ID), 81) FROM Daily_Mission WHERE IsComplete = 1").fetchone()[0]
        return integrity, {"coins": coins, "best": best, "completed": completed, "current": current}
    finally:
        con.close()


def main():
    parser = argparse.ArgumentParser(description=__doc__.splitlines()[0])
    parser.add_argument("--game", required=True, help="the built game: Drovane.dll or the Drovane executable")
    parser.add_argument("--seconds", type=float, default=60.0, help="time budget (default 60)")
    parser.add_argument("--seed", type=int, default=None, help="seed of the kill times (default: random, printed)")
    parser.add_argument("--keep", action="store_true", help="keep the data folder")
    args = parser.parse_args()

    seed = args.seed if args.seed is not None else random.randrange(1 << 30)
    rng = random.Random(seed)
    data = tempfile.mkdtemp(prefix="drovane-kill-")
    db = os.path.join(data, "Tarvex.db")
    deadline = time.monotonic() + args.seconds
    rounds = 0
    lives = []
    failure = None
    previous = None

    # A first clean session makes the save, so every kill lands on an existing one.
    first = subprocess.run(game_command(args.game, data, "--frames", "60"), capture_output=True, text=True, timeout=120)
    if first.returncode != 0:
        failure = f"the first session exited {first.returncode}: {first.stderr[-2000:]}"

    while failure is None and time.monotonic() < deadline - 8:
        rounds += 1
        life = rng.uniform(0.3, 6.0)
        session = subprocess.Popen(game_command(args.game, data, "--scene", "Playground", "--autopilot", "--seed", str(rounds), "--frames", "100000000"),
                                   stdout=subprocess.DEVNULL, stderr=subprocess.PIPE)
        time.sleep(life)
        if session.poll() is not None:
            failure = f"round {rounds}: the session ended by itself with {session.returncode}: {session.stderr.read().decode()[-2000:]}"
            break
        session.send_signal(signal.SIGKILL)
        session.wait()
        session.stderr.close()
        lives.append(life)

        restart = subprocess.run(game_command(args.game, data, "--frames", "30"), capture_output=True, text=True, timeout=120)
        if restart.returncode != 0:
            failure = f"round {rounds}: the restart after a kill at {life:.2f} s exited {restart.returncode}: {restart.stderr[-2000:]}"
            break
        aside = glob.glob(os.path.join(data, "*.corrupt*"))
        if aside:
            failure = f"round {rounds}: a kill at {life:.2f} s left a damaged file: {', '.join(os.path.basename(a) for a in aside)}"
            break
        integrity, progress = read_progress(db)
        if integrity != "ok":
            failure = f"round {rounds}: integrity check after a kill at {life:.2f} s: {integrity}"
            break
        if previous is not None:
            went_back = [k for k in ("coins", "best", "completed", "current") if progress[k] < previous[k]]
            if went_back:
                failure = f"round {rounds}: after a kill at {life:.2f} s {', '.join(went_back)} went back: {previous} -> {progress}"
                break
        previous = progress

    if args.keep or failure is not None:
        print(f"kill test: data folder kept at {data}")
    else:
        shutil.rmtree(data, ignore_errors=True)

    spread = f"{min(lives):.1f}-{max(lives):.1f} s" if lives else "none"
    final = previous or {}
    print(f"kill test (seed {seed}): {rounds} kills after {spread} of play, each restarted and checked; "
          f"coins {final.get('coins')}, best {final.get('best')}, missions completed {final.get('completed')}")
    if failure is not None:
        print(f"kill test FAILED: {failure}")
        return 1
    return 0


if __name__ == "__main__":
    sys.exit(main())
