/*
 * Plays the game in child processes and checks its save from outside with read-only queries. Run
 * writes an input script, lets a warm-up session create the save, and takes what Read finds there
 * as the baseline. Then each turn calls Session for one seeded run's JSON report, reads the save
 * again and compares the two. Sessions must not overlap, since they share one data folder and one
 * report path. After each turn the expectations carry on from what the save really holds, so one
 * difference is not counted again in later sessions.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;

namespace Drovane.Bench;

/// <summary>
/// Many sessions of the real game, one after another, on one data folder: each is a headless
/// process whose computer player plays one run to its game over and quits. After each session the
/// save is read back: coins must be the start plus every run's coins, the best experience the best
/// run's, and the missions may only move forwards. Any difference is printed and counted.
/// </summary>
public sealed class SoakBench : IBench
{
    // One fixed day for every session, so the daily reward is paid once, by the warm-up session.
    private const string Day = "2026-01-05T12:00:00Z";

    public string Name => "soak";

    public string Description => "soak [N=100] [--keep]: N headless autopilot runs on one data folder; coins, best and missions checked after each";

    public void Run(IReadOnlyList<string> args)
    {
        // The number counts only as the first argument and only as plain digits above zero;
        // anything else, such as "--keep" in that place, gives 100 sessions.
        int count = args.Count > 0 && int.TryParse(args[0], NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0 ? n : 100;
        bool keep = args.Contains("--keep");
        string dir = Path.Combine(Path.GetTempPath(), "drovane-soak-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        string script = Path.Combine(dir, "one-run.txt");
        File.WriteAllText(script, "until button Restart 900s\nquit\n");
        try
        {
            // The warm-up has to come before the first Read, which opens the database read-only
            // and so cannot create it. Whatever this session earns is already in the baseline.
            Session(dir, ["--frames", "600"]);
            var start = Read(dir);
            var previous = start;
            long coinsExpected = start.Coins;
            long bestExpected = start.Best;
            int faults = 0;
            var seconds = new List<double>();
            var runCoins = new List<double>();
            var frames = new List<double>();
            for (int i = 1; i <= count; i++)
            {
                var watch = Stopwatch.StartNew();
                // The session number doubles as the seed, so a problem printed for session 37 also
                // names the seed that played it.
                var report = Session(dir, ["--scene", "Playground", "--autopilot", "--seed", i.ToString(CultureInfo.InvariantCulture), "--input", script]);
                seconds.Add(watch.Elapsed.TotalSeconds);
                var now = Read(dir);
                int coins = report["coins"]!.GetValue<int>();
                double exp = report["exp"]!.GetValue<double>();
                runCoins.Add(coins);
                frames.Add(report["frames"]!.GetValue<long>());
                coinsExpected += coins;
                // Only a run at least as good as the best moves the expectation, cut to a whole
                // number like the saved value. With a best of 1200, a run of 1350.75 gives 1350,
                // and a run of 1100.5 leaves 1200.
                if (exp >= bestExpected)
                {
                    bestExpected = (long)Math.Truncate(exp);
                }

                var problems = new List<string>();
                // A missing "runs" or "saveErrors" reads as null, which differs from the wanted
                // number and so counts as a problem. A missing "dailyReward" is accepted just like
                // 0.
                if ((int?)report["runs"] != 1 || (int?)report["saveErrors"] != 0 || (int?)report["dailyReward"] is not (0 or null))
                {
                    problems.Add($"report: runs {report["runs"]}, saveErrors {report["saveErrors"]}, dailyReward {report["dailyReward"]}");
                }

                if (now.Coins != coinsExpected)
                {
                    problems.Add($"coins {now.Coins}, expected {coinsExpected}");
                }

                // The report rounds the experience to hundredths, which can carry it over a whole number.
                if (Math.Abs(now.Best - bestExpected) > 1)
                {
                    problems.Add($"best {now.Best}, expected {bestExpected}");
                }

                // The saved best replaces the expected one even when the check passed, so a
                // rounding difference of one cannot add up over many sessions.
                bestExpected = now.Best;
                // Progress is compared only while the current mission stays the same, because a
                // new mission has its own count. Going from mission 5 at 40 to mission 6 at 0
                // passes; staying on mission 5 and dropping to 30 does not.
                if (now.CurrentMission < previous.CurrentMission || now.Completed < previous.Completed || now.Progress < previous.Progress && now.CurrentMission == previous.CurrentMission)
                {
                    problems.Add($"missions went back: current {previous.CurrentMission} -> {now.CurrentMission}, completed {previous.Completed} -> {now.Completed}, progress {previous.Progress} -> {now.Progress}");
                }

                if (problems.Count > 0)
                {
                    // This counts sessions, not problems: a session with three problems adds one.
                    faults++;
                    Console.WriteLine($"  session {i}: {string.Join("; ", problems)}");
                    // The next session is measured from the real balance. If 500 was expected and
                    // 490 found, a following run of 20 coins must end at 510.
                    coinsExpected = now.Coins;
                }

                previous = now;
                if (i % 10 == 0)
                {
                    Console.WriteLine($"  {i} runs: coins {now.Coins}, best {now.Best}, mission {now.CurrentMission}, {faults} faults");
                }
            }

            var end = Read(dir);
            Console.WriteLine($"  {count} runs in {seconds.Sum():0} s: session {Window.GameProcess.Spread(seconds, "0.0")} s, run frames {Window.GameProcess.Spread(frames, "0")}, run coins {Window.GameProcess.Spread(runCoins, "0")}");
            Console.WriteLine($"  coins {start.Coins} -> {end.Coins} (runs brought {runCoins.Sum():0}), best {start.Best} -> {end.Best}, mission {start.CurrentMission} -> {end.CurrentMission} ({end.Completed} completed)");
            Console.WriteLine(faults == 0 ? "  every check held" : $"  {faults} sessions failed a check");
            Console.WriteLine(new JsonObject { ["runs"] = count, ["faults"] = faults, ["coinsStart"] = start.Coins, ["coinsEnd"] = end.Coins }.ToJsonString());
        }
        finally
        {
            // Being in the finally, this also applies when a session throws, so a kept folder can
            // be examined after a failure.
            if (keep)
            {
                Console.WriteLine($"  data folder kept: {dir}");
            }
            else
            {
                try
                {
                    Directory.Delete(dir, recursive: true);
                }
                catch (IOException)
                {
                }
            }
        }
    }

    /// <summary>
    /// Runs the game once and returns its report. A non-zero exit code throws, which ends the whole
    /// soak instead of counting as a fault.
    /// </summary>
    private static JsonObject Session(string dir, string[] args)
    {
        string report = Path.Combine(dir, "report.json");
        // Without this, a session that wrote no report would be judged by the previous one's
        // numbers; now reading the missing file throws. Deleting a file that is not there does
        // nothing.
        File.Delete(report);
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Drovane.dll"));
        foreach (var a in (string[])[.. args, "--headless", "--clock", Day, "--data-dir", dir, "--report", report])
        {
            info.ArgumentList.Add(a);
        }

        using var process = Process.Start(info) ?? throw new InvalidOperationException("dotnet did not start.");
        // Standard error is read in the background while standard output is drained, since a child
        // blocks once a pipe that nobody reads is full. The error text is used only if the session
        // fails.
        var stderr = process.StandardError.ReadToEndAsync();
        _ = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"The session {string.Join(' ', args)} exited with {process.ExitCode}:\n{stderr.Result}");
        }

        return JsonNode.Parse(File.ReadAllText(report))!.AsObject();
    }

    private readonly record struct Saved(long Coins, long Best, long CurrentMission, long Completed, long Progress);

    private static Saved Read(string dir)
    {
        // With pooling off, disposing the connection really closes the file, so the bench holds no
        // handle on it when the next session starts or the folder is deleted.
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Path.Combine(dir, "Tarvex.db"), Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        c.Open();
        // A query that finds no row yields null and counts as 0. A NULL inside a row is a
        // different value, which is why the MIN and SUM queries below use COALESCE.
        long Scalar(string sql)
        {
            using var cmd = c.CreateCommand();
            cmd.CommandText = sql;
            return Convert.ToInt64(cmd.ExecuteScalar() ?? 0L, CultureInfo.InvariantCulture);
        }

        // The lowest ID with IsComplete at 1 is taken as the current mission, and rows at 2 as
        // completed. With no row at 1 the current mission reads as 81, one more than the list's 80
        // entries, so finishing the last one still counts as forwards.
        return new Saved(
            Scalar("SELECT Total_Coin FROM General WHERE ID = 1"),
            Scalar("SELECT Total_Exp_Point FROM General WHERE ID = 1"),
            Scalar("SELECT COALESCE(MIN(ID), 81) FROM Daily_Mission WHERE IsComplete = 1"),
            Scalar("SELECT COUNT(*) FROM Daily_Mission WHERE IsComplete = 2"),
            Scalar("SELECT COALESCE(SUM(Achive_Target), 0) FROM Daily_Mission WHERE IsComplete = 1"));
    }
}
