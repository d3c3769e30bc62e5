/*
 * Feeds argument lists to the launch option parser inside the test process and checks the three
 * things it gives back: the options, the exit code and the text on either stream. The tables hold
 * whole command lines, which Split cuts into tokens and the local Parse passes on with string
 * writers in place of the console. Hand-picked cases cover errors, help, version, stored values
 * and defaults; a seeded random run then checks the general rules, and the last test covers the
 * strict number reader alone.
 */
namespace Drovane.Tests.Robustness;

/// <summary>The command line refuses anything it does not understand, with a message that names the option.</summary>
public sealed class LaunchOptionsTests
{
    /// <summary>
    /// Collects both streams as strings, so a test can demand text on one and silence on the other.
    /// </summary>
    private static (LaunchOptions? Options, int Exit, string Out, string Err) Parse(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var options = LaunchOptions.Parse(args, output, error, out int exit);
        return (options, exit, output.ToString(), error.ToString());
    }

    /// <summary>
    /// The near-misses show how strict the parser is: a plus sign, a space around the digits, a
    /// digit from another script, a capital X in the window size and a repeated option are all
    /// refused. An option is not taken as the value of the one before it, so "--scene --headless"
    /// blames --scene. Asking for help does not excuse a bad option later on the line, as "--help
    /// --scene Demo --seed x" shows.
    /// </summary>
    [Theory]
    [InlineData("--seed x", "--seed")]
    [InlineData("--seed +5", "--seed")]
    [InlineData("--seed| 5", "--seed")]
    [InlineData("--seed|5 ", "--seed")]
    [InlineData("--seed|٣", "--seed")]
    [InlineData("--seed 99999999999", "--seed")]
    [InlineData("--frames -5", "--frames")]
    [InlineData("--fps -1", "--fps")]
    [InlineData("--quality ultra", "--quality")]
    [InlineData("--quality 2", "--quality")]
    [InlineData("--reflections yes", "--reflections")]
    [InlineData("--frames 1e3", "--frames")]
    [InlineData("--range-autofire 0", "--range-autofire")]
    [InlineData("--range-autofire -0.5", "--range-autofire")]
    [InlineData("--range-autofire 1e3", "--range-autofire")]
    [InlineData("--range-autofire NaN", "--range-autofire")]
    [InlineData("--range-autofire .5", "--range-autofire")]
    [InlineData("--range-autofire 0,5", "--range-autofire")]
    [InlineData("--window 1280", "--window")]
    [InlineData("--window 1280x", "--window")]
    [InlineData("--window x720", "--window")]
    [InlineData("--window 1280X720", "--window")]
    [InlineData("--window 1280x-720", "--window")]
    [InlineData("--window 320x200", "--window")]
    [InlineData("--window 99999x720", "--window")]
    [InlineData("--window 1280x720x2", "--window")]
    [InlineData("--interface-size 79", "--interface-size")]
    [InlineData("--interface-size 110", "--interface-size")]
    [InlineData("--frames", "--frames")]
    [InlineData("--scene --headless", "--scene")]
    [InlineData("--data-dir --help", "--data-dir")]
    [InlineData("--report|", "--report")]
    [InlineData("--report=", "--report")]
    [InlineData("--headless=yes", "--headless")]
    [InlineData("--seed 1 --seed 2", "--seed")]
    [InlineData("-headless", "-headless")]
    [InlineData("-hx", "-hx")]
    [InlineData("--help --scene Demo --seed x", "--seed")]
    [InlineData("--HELP", "--HELP")]
    [InlineData("@self.txt", "@self.txt")]
    [InlineData("Demo", "Demo")]
    [InlineData("--", "--")]
    public void Parse_BadCommandLine_UsageErrorNamingTheOption(string line, string named)
    {
        var (options, exit, output, error) = Parse(Split(line));

        Assert.Null(options);
        Assert.Equal(ExitCodes.Usage, exit);
        // Errors go to the error stream alone, so a script reading standard output gets nothing
        // from a failed start.
        Assert.Empty(output);
        Assert.Contains(named, error, StringComparison.Ordinal);
        Assert.Contains("Usage: Drovane", error, StringComparison.Ordinal);
        // A "System." in the message would mean that an exception's type name had leaked into what
        // the player reads.
        Assert.DoesNotContain("System.", error, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    [InlineData("-?")]
    [InlineData("--headless --help")]
    public void Parse_HelpToken_ShowsHelpAndEndsWithZero(string line)
    {
        var (options, exit, output, error) = Parse(Split(line));

        Assert.Null(options);
        Assert.Equal(ExitCodes.Ok, exit);
        Assert.Empty(error);
        // Going through the parser's own table means that a new option missing from the help text
        // fails here without a change to the test.
        foreach (var option in LaunchOptions.Table)
        {
            Assert.Contains(option.Name, output, StringComparison.Ordinal);
        }
    }

    [Theory]
    [InlineData("--version")]
    [InlineData("--headless --version --seed 3")]
    public void Parse_Version_PrintsTheRepositoryVersionAndEndsWithZero(string line)
    {
        var (options, exit, output, error) = Parse(Split(line));

        Assert.Null(options);
        Assert.Equal(ExitCodes.Ok, exit);
        Assert.Empty(error);
        Assert.StartsWith($"Drovane {GameVersion.Number}", output, StringComparison.Ordinal);
        Assert.Matches(@"^\d+\.\d+\.\d+$", GameVersion.Number);
        // The closing line break is trimmed first, as Split would otherwise give an empty second
        // entry.
        Assert.Single(output.TrimEnd().Split('\n'));
    }

    /// <summary>
    /// A version request does not hide an error elsewhere on the line, and --version itself takes
    /// no value.
    /// </summary>
    [Theory]
    [InlineData("--version --seed x", "--seed")]
    [InlineData("--version=1", "--version")]
    public void Parse_VersionWithABadOption_IsStillAUsageError(string line, string named)
    {
        var (options, exit, output, error) = Parse(Split(line));

        Assert.Null(options);
        Assert.Equal(ExitCodes.Usage, exit);
        Assert.Empty(output);
        Assert.Contains(named, error, StringComparison.Ordinal);
    }

    /// <summary>
    /// The part after the plus sign is cut to its first 12 characters, so b6d78be8605d250a... gives
    /// b6d78be8605d. With no plus sign, or nothing after it, the commit is null and not empty.
    /// </summary>
    [Theory]
    [InlineData("0.9.0+b6d78be8605d250aec46edfbdddb37833d5b6fde", "0.9.0", "b6d78be8605d")]
    [InlineData("1.2.3", "1.2.3", null)]
    [InlineData("1.2.3+", "1.2.3", null)]
    public void GameVersion_SplitsTheBuildsVersionIntoNumberAndCommit(string informational, string number, string? commit)
    {
        Assert.Equal(number, GameVersion.NumberOf(informational));
        Assert.Equal(commit, GameVersion.CommitOf(informational));
    }

    [Fact]
    public void Parse_EveryOption_IsStored()
    {
        // Both ways of giving a value are used: --seed=-7 as one token, the rest as two. The
        // values also mark accepted ground beside the refused cases: 0 for --fps where -1 fails,
        // and 90 for --interface-size where 79 and 110 fail.
        var (options, exit, _, error) = Parse(
            "--scene", "Demo", "--headless", "--frames", "600", "--seed=-7", "--data-dir", "d", "--autopilot",
            "--report", "r.json", "--screenshot", "s.png", "--msaa", "--fps", "0", "--range-autofire", "0.25", "--quality", "Medium", "--reflections", "off",
            "--window", "2560x1080", "--interface-size", "90");

        Assert.Equal(0, exit);
        Assert.Empty(error);
        Assert.NotNull(options);
        Assert.Equal("Demo", options.Scene);
        Assert.True(options.Headless);
        Assert.Equal(600, options.Frames);
        Assert.Equal(-7, options.Seed);
        Assert.Equal("d", options.DataDir);
        Assert.True(options.Autopilot);
        Assert.Equal("r.json", options.ReportPath);
        Assert.Equal("s.png", options.ScreenshotPath);
        Assert.True(options.Msaa);
        Assert.Equal(0, options.Fps);
        Assert.False(options.Reflections);
        Assert.Equal(0.25f, options.RangeAutofire);
        Assert.Equal(Platform.Rendering.RenderQuality.Medium, options.Quality);
        Assert.Equal((2560, 1080), options.Window);
        Assert.Equal(90, options.InterfaceSize);
    }

    [Fact]
    public void Parse_NoArguments_DefaultsOnly()
    {
        var (options, exit, _, _) = Parse();

        Assert.Equal(0, exit);
        Assert.NotNull(options);
        Assert.Null(options.Scene);
        Assert.False(options.Headless);
        // Null keeps "not given" apart from a given 0, which is a valid number for the parser's
        // strict reader.
        Assert.Null(options.Frames);
        Assert.Null(options.Seed);
    }

    /// <summary>
    /// Hundreds of argument vectors built from option names, near-misses and hostile values: the
    /// parser never throws, returns options only with code 0, and gives no code the README does not list.
    /// </summary>
    [Fact]
    public void Parse_RandomArgumentVectors_NeverThrowAndUseListedCodesOnly()
    {
        // Real names come from the parser's tables, so new options join the run by themselves; the
        // rest are near-misses in spelling, case or dashes.
        string[] names = [.. LaunchOptions.Table.Select(o => o.Name), .. LaunchOptions.HelpTokens, "-headless", "--h", "-help", "--seed=", "--frames=12", "--Scene", "@a", "@@", "--", "-"];
        // Three numbers sit one step outside a type's range: 2147483648 and -2147483649 for int,
        // 9223372036854775808 for long. Others try digits of another script, a null character, a
        // text direction mark and 300 nines.
        string[] values = ["", " ", "0", "5", "-5", "+5", " 5", "5 ", "007", "2147483648", "-2147483649", "9223372036854775808", "1.5", "1e3", "0x10", "١٢", "Demo", "Playground", "nope", "a\0b", "--", "-", "@self.txt", "=", "\t", new string('9', 300), "/", "..", "\u202e"];
        int[] listed = [.. ExitCodes.Meanings.Select(m => m.Code)];
        // The fixed seed gives the same vectors on each run, so a failure can be repeated.
        var random = new Random(1515);
        for (int n = 0; n < 400; n++)
        {
            // The upper bound is exclusive, so a vector has 0 to 6 tokens, and the empty command
            // line is tried too.
            var args = new string[random.Next(0, 7)];
            for (int i = 0; i < args.Length; i++)
            {
                // About one token in three is a value, placed without regard to the name before
                // it, so values also turn up where an option is expected.
                args[i] = random.Next(3) == 0 ? values[random.Next(values.Length)] : names[random.Next(names.Length)];
            }

            var (options, exit, output, error) = Parse(args);

            string line = string.Join(" | ", args);
            Assert.True(listed.Contains(exit), $"exit {exit} for {line}");
            Assert.True(exit is ExitCodes.Ok or ExitCodes.Usage, $"exit {exit} for {line}");
            // Options must come back exactly when the code is 0 and no help token was given; with
            // help, a code of 0 goes with null options.
            Assert.Equal(exit == ExitCodes.Ok && !args.Any(a => LaunchOptions.HelpTokens.Contains(a)), options is not null);
            Assert.True(exit == ExitCodes.Ok || error.Length > 0, $"silent failure for {line}");
            // When no options come back, something must have been printed, so the player is not
            // left with a start that ends in silence.
            Assert.True(options is not null || output.Length > 0 || error.Length > 0, $"nothing said for {line}");
        }
    }

    [Theory]
    [InlineData("12", true, 12)]
    [InlineData("-12", true, -12)]
    [InlineData("0", true, 0)]
    [InlineData("", false, 0)]
    [InlineData("-", false, 0)]
    [InlineData("+1", false, 0)]
    [InlineData(" 1", false, 0)]
    [InlineData("1_000", false, 0)]
    [InlineData("99999999999999999999", false, 0)]
    public void TryParseStrict_AcceptsDigitsAndALeadingMinusOnly(string text, bool ok, long value)
    {
        Assert.Equal(ok, LaunchOption.TryParseStrict(text, out long parsed));
        // The value column counts only for accepted text. For refused text both sides are 0, so
        // what the method leaves in its out parameter is not tested.
        Assert.Equal(value, ok ? parsed : 0);
    }

    // Lines in the tables separate tokens by spaces, or by "|" where a token holds a space or is empty.
    private static string[] Split(string line) => line.Contains('|') ? line.Split('|') : line.Split(' ');
}
