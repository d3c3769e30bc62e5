using System.Diagnostics;
using System.Text.Json.Nodes;

namespace Drovane.Bench.Window;

/// <summary>Runs the game, or this bench program in another mode, as a child process and reads what it reports.</summary>
internal static class GameProcess
{
    /// <summary>True when there is a screen to open windows on; otherwise says why the bench is skipped.</summary>
    public static bool HasDisplay(string bench)
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || !OperatingSystem.IsLinux())
        {
            return true;
        }

        Console.WriteLine($"{bench}: needs a screen; run it under xvfb-run -a -s \"-screen 0 1280x720x24\"");
        return false;
    }

    /// <summary>Runs the game with <paramref name="args"/> plus a fresh data folder and a report; returns the report.</summary>
    public static JsonObject Game(params string[] args) => Game(null, args);

    /// <summary>As <see cref="Game(string[])"/>, with <paramref name="preferences"/> stored in the fresh data folder first (a window size).</summary>
    public static JsonObject Game(IReadOnlyDictionary<string, int>? preferences, params string[] args)
    {
        string dir = Path.Combine(Path.GetTempPath(), "drovane-bench-" + Guid.NewGuid().ToString("N"));
        string report = Path.Combine(dir, "report.json");
        try
        {
            if (preferences is not null)
            {
                Directory.CreateDirectory(dir);
                var stored = new JsonObject();
                foreach (var (key, value) in preferences)
                {
                    stored[key] = value;
                }

                File.WriteAllText(Path.Combine(dir, "preferences.json"), stored.ToJsonString());
            }

            Start(Path.Combine(AppContext.BaseDirectory, "Drovane.dll"), [.. args, "--data-dir", dir, "--report", report]);
            return JsonNode.Parse(File.ReadAllText(report))!.AsObject();
        }
        finally
        {
            try
            {
                Directory.Delete(dir, true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>Runs this bench program with <paramref name="args"/>; returns the JSON object on the last line it prints.</summary>
    public static JsonObject Bench(params string[] args)
    {
        string output = Start(Path.Combine(AppContext.BaseDirectory, "Drovane.Bench.dll"), args);
        var last = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).LastOrDefault(l => l.StartsWith('{'));
        return JsonNode.Parse(last ?? throw new InvalidOperationException("The bench child printed no result:\n" + output))!.AsObject();
    }

    private static string Start(string dll, string[] args)
    {
        // On a shared machine another virtual screen may come and go under the same number: a
        // child that could not reach the screen is run again, once.
        try
        {
            return StartOnce(dll, args);
        }
        catch (InvalidOperationException e) when (e.Message.Contains("Failed to open display", StringComparison.Ordinal))
        {
            Console.WriteLine("(the screen went away under a child; running it again)");
            return StartOnce(dll, args);
        }
    }

    private static string StartOnce(string dll, string[] args)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(dll);
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }

        using var process = Process.Start(info) ?? throw new InvalidOperationException("dotnet did not start.");
        var stderr = process.StandardError.ReadToEndAsync();
        string stdout = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{Path.GetFileName(dll)} {string.Join(' ', args)} exited with {process.ExitCode}:\n{stderr.Result}\n{stdout}");
        }

        return stdout;
    }

    public static double Number(JsonObject report, string key) =>
        report[key]?.GetValue<double>() ?? throw new InvalidOperationException($"The report has no {key}: {report.ToJsonString()}");

    /// <summary>"median (min–max)" of a few rounds.</summary>
    public static string Spread(IReadOnlyList<double> values, string format = "0.00")
    {
        var sorted = values.Order().ToArray();
        return $"{sorted[sorted.Length / 2].ToString(format)} ({sorted[0].ToString(format)}-{sorted[^1].ToString(format)})";
    }
}
