using Drovane.Server.Ranking;

namespace Drovane.Server;

/// <summary>A leaderboard the server keeps, as configured.</summary>
public sealed class BoardSettings
{
    public string Id { get; set; } = "";

    /// <summary>"best", "set" or "increment".</summary>
    public string Operator { get; set; } = "best";

    /// <summary>The highest score the board accepts.</summary>
    public long MaxScore { get; set; } = 1_000_000_000;

    /// <summary>
    /// What a verified run puts on this board: "exp" (the run's experience, the record keeping its
    /// best), "copsDestroyed" (the police the player has destroyed over all verified runs), or
    /// nothing (the board takes no verified runs).
    /// </summary>
    public string Verified { get; set; } = "";
}

/// <summary>An achievement the server keeps, as configured.</summary>
public sealed class AchievementSettings
{
    public string Id { get; set; } = "";

    public string Name { get; set; } = "";

    public string Description { get; set; } = "";

    /// <summary>Whole kilometres of verified runs, over all of them, that unlock it.</summary>
    public int Kilometres { get; set; } = 1;
}

/// <summary>Request limits: token buckets per player token, per client address and per network.</summary>
public sealed class RateLimitSettings
{
    /// <summary>Writes one token may make at once.</summary>
    public int TokenBurst { get; set; } = 10;

    /// <summary>Writes per second one token gets back.</summary>
    public int TokenPerSecond { get; set; } = 5;

    /// <summary>Writes one address may make at once.</summary>
    public int AddressBurst { get; set; } = 60;

    /// <summary>Writes per second one address gets back.</summary>
    public int AddressPerSecond { get; set; } = 30;

    /// <summary>Registrations one address may make at once.</summary>
    public int RegistrationBurst { get; set; } = 10;

    /// <summary>Registrations per minute one address gets back.</summary>
    public int RegistrationPerMinute { get; set; } = 10;

    /// <summary>Registrations one network (an IPv4 /24, an IPv6 /64) may make at once.</summary>
    public int RegistrationNetworkBurst { get; set; } = 30;

    /// <summary>Registrations per minute one network gets back.</summary>
    public int RegistrationNetworkPerMinute { get; set; } = 20;

    /// <summary>Reads one address may make at once.</summary>
    public int ReadBurst { get; set; } = 120;

    /// <summary>Reads per second one address gets back.</summary>
    public int ReadPerSecond { get; set; } = 40;
}

/// <summary>The server's configuration (appsettings.json, environment, command line).</summary>
public sealed class ServerSettings
{
    public List<BoardSettings> Leaderboards { get; set; } = new();

    public List<AchievementSettings> Achievements { get; set; } = new();

    public RateLimitSettings RateLimits { get; set; } = new();

    /// <summary>Seconds the start waits for the shared boards to be complete before it serves (ranks answer 503 until they are).</summary>
    public int RankStoreStartWait { get; set; } = 30;

    /// <summary>Processor seconds one verification may take before its run is rejected as too long.</summary>
    public double VerifyCpuSeconds { get; set; } = 30;

    /// <summary>Seconds a verifier holds a run it took; a run whose verifier died is taken again after this.</summary>
    public int VerifyLeaseSeconds { get; set; } = 120;

    internal static ScoreOperator ParseOperator(string text) => text.ToLowerInvariant() switch
    {
        "best" => ScoreOperator.Best,
        "set" => ScoreOperator.Set,
        "increment" => ScoreOperator.Increment,
        _ => throw new InvalidOperationException($"Unknown leaderboard operator '{text}': use best, set or increment."),
    };

    /// <summary>Throws <see cref="InvalidOperationException"/> when the lists make no sense.</summary>
    internal void Validate()
    {
        var ids = new HashSet<string>(StringComparer.Ordinal);
        foreach (var b in Leaderboards)
        {
            if (!Ids.IsValid(b.Id) || !ids.Add(b.Id))
            {
                throw new InvalidOperationException($"Leaderboard id '{b.Id}' is empty, badly formed or used twice.");
            }

            if (b.MaxScore <= 0)
            {
                throw new InvalidOperationException($"Leaderboard '{b.Id}' needs a MaxScore above 0.");
            }

            ParseOperator(b.Operator);
            if (b.Verified is not ("" or "exp" or "copsDestroyed"))
            {
                throw new InvalidOperationException($"Leaderboard '{b.Id}' has Verified '{b.Verified}': use exp, copsDestroyed or leave it empty.");
            }
        }

        ids.Clear();
        foreach (var a in Achievements)
        {
            if (!Ids.IsValid(a.Id) || !ids.Add(a.Id))
            {
                throw new InvalidOperationException($"Achievement id '{a.Id}' is empty, badly formed or used twice.");
            }

            if (a.Kilometres < 1)
            {
                throw new InvalidOperationException($"Achievement '{a.Id}' needs Kilometres of 1 or more.");
            }
        }

        var r = RateLimits;
        if (r.TokenBurst < 1 || r.TokenPerSecond < 1 || r.AddressBurst < 1 || r.AddressPerSecond < 1 || r.RegistrationBurst < 1 || r.RegistrationPerMinute < 1
            || r.RegistrationNetworkBurst < 1 || r.RegistrationNetworkPerMinute < 1 || r.ReadBurst < 1 || r.ReadPerSecond < 1)
        {
            throw new InvalidOperationException("Every rate limit must be 1 or more.");
        }

        if (!(VerifyCpuSeconds > 0) || VerifyLeaseSeconds < 1 || VerifyLeaseSeconds < VerifyCpuSeconds)
        {
            throw new InvalidOperationException("VerifyCpuSeconds must be above 0 and VerifyLeaseSeconds at least as long.");
        }
    }
}

/// <summary>Checks the settings when the server starts (ValidateOnStart), with the reason when they make no sense.</summary>
internal sealed class ServerSettingsValidation : Microsoft.Extensions.Options.IValidateOptions<ServerSettings>
{
    public Microsoft.Extensions.Options.ValidateOptionsResult Validate(string? name, ServerSettings options)
    {
        try
        {
            options.Validate();
            return Microsoft.Extensions.Options.ValidateOptionsResult.Success;
        }
        catch (InvalidOperationException e)
        {
            return Microsoft.Extensions.Options.ValidateOptionsResult.Fail(e.Message);
        }
    }
}

/// <summary>The shape of board and achievement ids: 1–64 of a–z, 0–9, '_', '-' and '.'.</summary>
internal static class Ids
{
    public static bool IsValid(string? id) =>
        !string.IsNullOrEmpty(id) && id.Length <= 64 && id.All(c => c is (>= 'a' and <= 'z') or (>= '0' and <= '9') or '_' or '-' or '.');
}
