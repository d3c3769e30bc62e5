#!/usr/bin/env python3
"""Kills headless game sessions on one data folder, many inside end-of-run saves, and checks that nothing committed is lost.

Each round starts the game with the computer player driving and kills it (SIGKILL): in two rounds
of three just after a run ends (the game logs "Run over: saving" before the end-of-run saves,
which go on in the background), otherwise after a random time. Right before the kill the save
database is read as the killed session had committed it. The game is then started again for a
short session, as a player restarting after a crash would. After the restart the database must
pass SQLite's integrity check, no file may have been set aside as damaged, the data folder lock
must have been let go of, nothing the killed session had committed may be missing (coins, best
experience, missions completed, the current mission and the runs of the lifetime record may only
have moved forwards), and the lifetime record's best run must be the saved best experience (the
two are written in one transaction). The test also fails when nothing progressed at all (no run ended), which
would prove nothing. Bounded by --seconds; exits 1 on the first broken rule, 0 otherwise, and
prints one summary line with the kills that landed inside end-of-run saves (after "Run over" and
before that run's backup generation was written).

    python3 tools/kill_test.py --game src/Drovane.Desktop/bin/Debug/net10.0/Drovane.dll --seconds 60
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
RUN_OVER = "Run over: saving"
KEYS = ("coins", "best", "completed", "current", "runs")


def game_command(game, data, *args):
    base = ["dotnet", game] if game.endswith(".dll") else [game]
    return base + ["--headless", "--clock", DAY, "--data-dir", data, *args]


def read_progress(path):
    """(integrity, progress) as committed in the file; a writer mid-commit is waited for."""
    con = sqlite3.connect(f"file:{path}?mode=ro", uri=True, timeout=5)
    try:
        integrity = con.execute("PRAGMA integrity_check").fetchone()[0]
        coins, best = con.execute("SELECT Total_Coin, Total_Exp_Point FROM General WHERE ID = 1").fetchone()
        completed = con.execute("SELECT COUNT(*) FROM Daily_Mission WHERE IsComplete = 2").fetchone()[0]
        current = con.execute("SELECT COALESCE(MAX(ID), 81) FROM Daily_Mission WHERE IsComplete = 1").fetchone()[0]
        has_lifetime = con.execute("SELECT COUNT(*) FROM sqlite_master WHERE type = 'table' AND name = 'Lifetime_Stats'").fetchone()[0]
        runs, record_best = con.execute("SELECT Runs, Best_Exp FROM Lifetime_Stats WHERE ID = 1").fetchone() if has_lifetime else (0, 0)
        return integrity, {"coins": coins, "best": best, "completed": completed, "current": current, "runs": runs, "record_best": record_best}
    finally:
        con.close()


def newest_backup_time(db):
    times = [os.stat(p).st_mtime_ns for p in glob.glob(db + ".bak*") if not p.endswith(".tmp")]
    return max(times) if times else 0


def wait_for_line(log, offset, text, session, limit):
    """Waits until a line holding `text` is appended to `log` after `offset`; True when it came in time."""
    deadline = time.monotonic() + limit
    while time.monotonic() < deadline and session.poll() is None:
        try:
            with open(log, "rb") as f:
                f.seek(offset)
                if text.encode() in f.read():
                    return True
        except FileNotFoundError:
            pass
        time.sleep(0.002)
    return False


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
    log = os.path.join(data, "drovane.log")
    deadline = time.monotonic() + args.seconds
    rounds = 0
    lives = []
    in_saves = 0
    failure = None
    start = None
    final = None

    # A first clean session makes the save, so every kill lands on an existing one.
    first = subprocess.run(game_command(args.game, data, "--frames", "60"), capture_output=True, text=True, timeout=120)
    if first.returncode != 0:
        failure = f"the first session exited {first.returncode}: {first.stderr[-2000:]}"
    else:
        _, start = read_progress(db)
        final = start

    while failure is None and time.monotonic() < deadline - 12:
        rounds += 1
        aimed = rounds % 3 != 0
        offset = os.path.getsize(log) if os.path.exists(log) else 0
        began = time.monotonic()
        session = subprocess.Popen(game_command(args.game, data, "--scene", "Playground", "--autopilot", "--seed", str(rounds), "--frames", "100000000"),
                                   stdout=subprocess.DEVNULL, stderr=subprocess.PIPE)
        backup_before = newest_backup_time(db)
        if aimed:
            if not wait_for_line(log, offset, RUN_OVER, session, max(1.0, deadline - time.monotonic() - 8)):
                if session.poll() is None:
                    session.send_signal(signal.SIGKILL)
                    session.wait()
                    session.stderr.close()
                    break
            else:
                time.sleep(rng.uniform(0.0, 0.05))
        else:
            time.sleep(rng.uniform(0.3, 6.0))
        if session.poll() is not None:
            failure = f"round {rounds}: the session ended by itself with {session.returncode}: {session.stderr.read().decode()[-2000:]}"
            break
        # What the session has committed, read just before it dies: none of it may be lost.
        _, committed = read_progress(db)
        saving = aimed and newest_backup_time(db) == backup_before
        session.send_signal(signal.SIGKILL)
        session.wait()
        session.stderr.close()
        life = time.monotonic() - began
        lives.append(life)
        in_saves += 1 if saving else 0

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
        if progress["record_best"] != progress["best"]:
            # The best experience and the lifetime record's best run are saved in one transaction.
            failure = f"round {rounds}: after a kill at {life:.2f} s{' inside an end-of-run save' if saving else ''} the lifetime record's best run ({progress['record_best']}) is not the saved best ({progress['best']})"
            break
        lost = [k for k in KEYS if progress[k] < committed[k]]
        if lost:
            failure = f"round {rounds}: after a kill at {life:.2f} s{' inside an end-of-run save' if saving else ''} {', '.join(lost)} went back from what was committed: {committed} -> {progress}"
            break
        final = progress

    if failure is None and start is not None and all(final[k] == start[k] for k in KEYS):
        failure = f"nothing progressed over {rounds} rounds ({start}): no run ended, so the kills proved nothing"

    if args.keep or failure is not None:
        print(f"kill test: data folder kept at {data}")
    else:
        shutil.rmtree(data, ignore_errors=True)

    spread = f"{min(lives):.1f}-{max(lives):.1f} s" if lives else "none"
    final = final or {}
    print(f"kill test (seed {seed}): {len(lives)} kills after {spread} of play, {in_saves} of them inside end-of-run saves, each restarted and checked; "
          f"coins {start and start.get('coins')} -> {final.get('coins')}, best {final.get('best')}, missions completed {final.get('completed')}, runs recorded {final.get('runs')}")
    if failure is not None:
        print(f"kill test FAILED: {failure}")
        return 1
    return 0


if __name__ == "__main__":
    sys.exit(main())
