/*
 * Checks the preference helpers in StoredPreferences against a real store: first-start defaults,
 * toggles, one-time marks, counters and the table of keys. The helpers take the store as an
 * argument, so each test gets it from a TestRuntime, and the setup test opens two runtimes in turn
 * on one folder to see what survives a restart.
 */
using Drovane.Save;
using Drovane.Testing;

namespace Drovane.Tests.Behaviour;

public class SavePreferencesTests
{
    [Fact]
    public void FirstStartSetup_FreshStore_TurnsTogglesOnOnceAndLeavesRatingOpen()
    {
        using var folder = new TempFolder();
        using (var t = new TestRuntime(dataDir: folder.Path))
        {
            var prefs = t.Runtime.Preferences;
            StoredPreferences.FirstStartSetup(prefs);
            // Rated is expected as 0 because the setup leaves it alone.
            Assert.Equal([1, 1, 1, 123, 0], new[] { prefs.GetInt("TarvexSound"), prefs.GetInt("TarvexVaibrate"), prefs.GetInt("TarvexDollar"), prefs.GetInt("TarvexOneTime"), prefs.GetInt("Rated") });

            // Toggle returns the value it has just stored, here 1 turned to 0. This gives the
            // second start something that differs from the default.
            Assert.Equal(0, StoredPreferences.Toggle(prefs, StoredPreferences.TarvexSound));
            t.Frames(1); // the store writes at the end of the frame
        }

        using (var t = new TestRuntime(dataDir: folder.Path))
        {
            // Running the setup again must not turn the sound back on; the 0 stored before the
            // restart has to stay.
            StoredPreferences.FirstStartSetup(t.Runtime.Preferences);
            Assert.Equal(0, t.Runtime.Preferences.GetInt("TarvexSound"));
            Assert.Equal(1, t.Runtime.Preferences.GetInt("TarvexVaibrate"));
        }
    }

    /// <summary>
    /// Only an exact 1 turns to 0. The case with 7 shows that other values become 1, so a stray
    /// number ends up as a normal toggle state.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(0, 1)]
    [InlineData(7, 1)]
    public void Toggle_Value_OneBecomesZeroAnythingElseOne(int stored, int expected)
    {
        using var t = new TestRuntime();
        t.Runtime.Preferences.SetInt(StoredPreferences.TarvexVaibrate, stored);
        Assert.Equal(expected, StoredPreferences.Toggle(t.Runtime.Preferences, StoredPreferences.TarvexVaibrate));
        Assert.Equal(expected, t.Runtime.Preferences.GetInt("TarvexVaibrate"));
    }

    [Fact]
    public void OneTimeFlagsAndCounters_RepeatedUse_ActOnlyOnceAndCount()
    {
        using var t = new TestRuntime();
        var prefs = t.Runtime.Preferences;

        Assert.True(StoredPreferences.TryMarkOnce(prefs, StoredPreferences.FacebookLike, 1));
        // The mark is kept per key: a second try on the same key returns false, while another key
        // can still be marked.
        Assert.False(StoredPreferences.TryMarkOnce(prefs, StoredPreferences.FacebookLike, 1));
        Assert.True(StoredPreferences.TryMarkOnce(prefs, StoredPreferences.InstagramFollow, 1));
        // No value is set first: a missing key counts as 0, so the third call returns 3.
        StoredPreferences.Increment(prefs, StoredPreferences.Cops_Total_Crash);
        StoredPreferences.Increment(prefs, StoredPreferences.Cops_Total_Crash);
        Assert.Equal(3, StoredPreferences.Increment(prefs, StoredPreferences.Cops_Total_Crash));
        // 0 is refused as a mark, since a key never set also reads as 0.
        Assert.Throws<ArgumentException>(() => StoredPreferences.TryMarkOnce(prefs, StoredPreferences.Rated, 0));
        Assert.False(prefs.HasKey(StoredPreferences.Hard_Drive_Car_Distance));
    }

    [Fact]
    public void All_KeyTable_ListsEveryKeyOnceWithDefaultZero()
    {
        var keys = StoredPreferences.All.Select(k => k.Key).ToList();
        Assert.True(keys.Count >= 20, "the twenty keys of the game, and the desktop settings after them");
        // Equal counts before and after Distinct mean that no key is listed twice.
        Assert.Equal(keys.Count, keys.Distinct(StringComparer.Ordinal).Count());
        Assert.All(StoredPreferences.All, k => Assert.Equal(0, k.Default));
        // Order matters here: achievements 1 to 6 must appear in the table in ascending order,
        // with no others under that prefix.
        Assert.Equal(Enumerable.Range(1, 6).Select(StoredPreferences.Achievement), keys.Where(k => k.StartsWith("Achievement_", StringComparison.Ordinal)));

        // The constants are the stored texts themselves.
        var constants = typeof(StoredPreferences).GetFields().Where(f => f.IsLiteral && f.FieldType == typeof(string)).Select(f => (string)f.GetValue(null)!);
        // Both sides are sorted, so only the content counts. A public string constant missing from
        // All, or an entry in All without a constant, fails here.
        Assert.Equal(keys.Order(StringComparer.Ordinal), constants.Order(StringComparer.Ordinal));
    }
}
