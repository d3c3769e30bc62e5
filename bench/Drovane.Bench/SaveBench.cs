using Drovane.Platform;
using Drovane.Platform.Services;
using Drovane.Save;

namespace Drovane.Bench;

/// <summary>Save database costs on this machine's disk: one column read, one whole-row overwrite, the cache's start load, a game start.</summary>
public sealed class SaveBench : IBench
{
    public string Name => "save";

    public string Description => "save database: column read, row overwrite (the frame's share, until on the file), preference write, cache start load (23 reads), start-up check, backup generation";

    public void Run(IReadOnlyList<string> args)
    {
        string dir = Path.Combine(Path.GetTempPath(), "drovane-bench-save-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var runtime = NewRuntime(dir))
            {
                SaveObjects.Create(runtime);
                runtime.Tick(1f / 60f); // the cache starts and loads
                var db = ExistingDBScript.Instance!;
                var cache = UpdateSQLData.Instance!;

                Measure.Print("column read (GetUserInfo 1, 1)", Measure.Repeat(200, 5000, () => db.GetUserInfo(1, 1)));
                Measure.Print("mission column read (Get_Daily_Mission_Info 1, 40)", Measure.Repeat(200, 5000, () => db.Get_Daily_Mission_Info(1, 40)));
                int coins = 0;
                var ds = db.ds!;

                // A pickup or a launch mid-run: the frame hands the totals row over; the writer thread writes it.
                Measure.Print("row overwrite, the frame's share (UpdateUserData, written behind)", Measure.Repeat(20, 300, () => db.UpdateUserData(1, ++coins, 0, 3, 3, 0, 0), ds.WaitForWrites));
                Measure.Print("row overwrite, handed over until on the file (what a crash can lose)", Measure.Repeat(20, 300, () =>
                {
                    db.UpdateUserData(1, ++coins, 0, 3, 3, 0, 0);
                    ds.WaitForWrites();
                }));
                Measure.Print("row overwrite, the frame's share while the writer is busy (10 in a row)", Measure.Repeat(20, 300, () => db.UpdateUserData(1, ++coins, 0, 3, 3, 0, 0), () =>
                {
                    if (coins % 10 == 0)
                    {
                        ds.WaitForWrites();
                    }
                }));
                ds.WaitForWrites();

                // A preference changed during a frame: the end of the frame hands the file over, or (Flush) writes it at once.
                var prefs = runtime.Preferences;
                int value = 0;
                Measure.Print("preference change, the frame's share (end of frame, written behind)", Measure.Repeat(20, 300, () =>
                {
                    prefs.SetInt("BenchValue", ++value);
                    prefs.FlushIfDirty();
                }, prefs.WaitForWrites));
                Measure.Print("preference change written at once (Flush; the end of the frame paid this before)", Measure.Repeat(20, 300, () =>
                {
                    prefs.SetInt("BenchValue", ++value);
                    prefs.Flush();
                }));
                Measure.Print("cache start load (23 reads)", Measure.Repeat(50, 2000, () =>
                {
                    cache.GetGeneralInfo();
                    cache.Get_Update_Power_FillBar_Value();
                    cache.GetPlayAreaInfo();
                }));
                Measure.Print("upgrade panel refresh (21 reads)", Measure.Repeat(50, 2000, () =>
                {
                    cache.Get_Update_Power_FillBar_Value();
                    cache.Get_Update_Power_Status_Value();
                }));

                // After every run, on a worker thread: copy, flush, full check and the renames of three generations.
                Measure.Print("backup generation (end of run, worker thread)", Measure.Repeat(3, 50, () =>
                {
                    db.KeepBackup();
                    db.ds!.WaitForBackup();
                }));
                Measure.Print("backup generation asked for (the frame's share)", Measure.Repeat(3, 50, db.KeepBackup));
                db.ds!.WaitForBackup();
            }

            // Mid-run saves in the arena (the player on the autopilot picks up and fires missiles
            // and bombs): the same seeded run twice, once as the game plays it, once with each
            // frame waiting for its saves to reach the file, as frames did when saves were written in them.
            // A first run, not counted, so neither timed run pays for the first missile, bomb and explosion of the process.
            ArenaSaves(Path.Combine(dir, "arena-warm-up"), waitInFrame: false, out _, out _, out _);
            var behind = ArenaSaves(Path.Combine(dir, "arena-behind"), waitInFrame: false, out int waits, out double waited, out double longest);
            var inFrame = ArenaSaves(Path.Combine(dir, "arena-in-frame"), waitInFrame: true, out _, out _, out _);
            Console.WriteLine($"arena frames that saved: {behind.Count} of {ArenaFrames} (waiting: {inFrame.Count}); frames whose reads waited for queued writes: {waits}, {waited:0.000} ms in all, longest {longest:0.000} ms");
            Measure.Print("arena frame that saved, written behind (as the game plays)", Summary(behind));
            Measure.Print("arena frame that saved, the frame waiting for the file (as before)", Summary(inFrame));

            // A later start: full check of the working copy and its rows, connection and statements.
            Measure.Print("start-up (check, open)", Measure.Repeat(3, 50, () =>
            {
                using var runtime = NewRuntime(dir);
                new DataService(ExistingDBScript.DatabaseName, runtime, TimeSpan.FromSeconds(3)).Dispose();
            }));
        }
        finally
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

    private const int ArenaFrames = 6000;

    /// <summary>Times each frame of a seeded autopilot run that handed a save over; with <paramref name="waitInFrame"/> the frame also waits until it is on the file.</summary>
    private static List<double> ArenaSaves(string dir, bool waitInFrame, out int waits, out double waitedMs, out double longestMs)
    {
        waits = 0;
        waitedMs = 0;
        longestMs = 0;
        using var runtime = NewRuntime(dir);
        new Game(runtime, autopilot: true).Register();
        Drovane.Config.GameSettings.Of(runtime).Autopilot = true;
        runtime.Scenes.LoadNow(Drovane.Scenes.PlaygroundScene.Name);
        var times = new List<double>();
        for (int i = 0; i < ArenaFrames; i++)
        {
            var ds = ExistingDBScript.Instance?.ds;
            long saves = ds?.HandedOver ?? 0;
            var waitedBefore = ds?.WaitedForWriter ?? TimeSpan.Zero;
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            runtime.Tick(1f / 60f);
            if (ds is not null && ReferenceEquals(ds, ExistingDBScript.Instance?.ds) && ds.WaitedForWriter > waitedBefore)
            {
                double w = (ds.WaitedForWriter - waitedBefore).TotalMilliseconds;
                waits++;
                waitedMs += w;
                longestMs = Math.Max(longestMs, w);
            }

            if (waitInFrame)
            {
                ds?.WaitForWrites();
            }

            double ms = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            if (ds is not null && ReferenceEquals(ds, ExistingDBScript.Instance?.ds) && ds.HandedOver > saves)
            {
                times.Add(ms);
            }

            // Untimed: the next frame starts with the writer idle in both runs.
            ds?.WaitForWrites();
        }

        return times;
    }

    private static Measure.Result Summary(List<double> samples)
    {
        if (samples.Count == 0)
        {
            return new Measure.Result(0, 0, 0, 0, 0);
        }

        var sorted = samples.Order().ToArray();
        return new Measure.Result(sorted[sorted.Length / 2], sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * 0.99))], sorted[^1], 0, 0);
    }

    private static Runtime NewRuntime(string dir) => new(new RuntimeOptions
    {
        Seed = 1,
        DataDirectory = dir,
        LogToConsole = false,
        LogToFile = false,
        Services = PlatformServices.CreateScripted(),
    });
}
