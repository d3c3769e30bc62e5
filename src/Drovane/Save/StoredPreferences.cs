using Drovane.Platform.Storage;

namespace Drovane.Save;

/// <summary>One key of the preference store: every key holds a 32-bit integer and reads 0 when never written.</summary>
public sealed record StoredKey(string Key, int Default, string Meaning);

/// <summary>
/// Every key the game keeps in the preference store (options, counters, one-time flags), with its
/// meaning, and the small rules shared by the components that use them. Progress lives in the save
/// database; clearing that does not touch these.
/// </summary>
public static class StoredPreferences
{
    public const string TarvexSound = "TarvexSound";
    public const string TarvexVaibrate = "TarvexVaibrate";
    public const string TarvexDollar = "TarvexDollar";
    public const string TarvexOneTime = "TarvexOneTime";
    public const string Rated = "Rated";
    public const string RateNotNowRuns = "RateNotNowRuns";
    public const string OneTimeTutorial = "OneTimeTutorial";
    public const string Cops_Total_Crash = "Cops_Total_Crash";
    public const string EventDay = "EventDay";
    public const string EventDate = "EventDate";
    public const string Achievement_1 = "Achievement_1";
    public const string Achievement_2 = "Achievement_2";
    public const string Achievement_3 = "Achievement_3";
    public const string Achievement_4 = "Achievement_4";
    public const string Achievement_5 = "Achievement_5";
    public const string Achievement_6 = "Achievement_6";
    public const string Hard_Drive_Car_Distance = "Hard_Drive_Car_Distance";
    public const string Hard_Drive_Car_Metres = "Hard_Drive_Car_Metres";
    public const string FacebookLike = "FacebookLike";
    public const string InstagramFollow = "InstagramFollow";
    public const string YoutubeSubscribe = "YoutubeSubscribe";
    public const string Google_Follow = "Google_Follow";
    public const string TwitterFollow = "TwitterFollow";
    public const string ReduceFlashing = "ReduceFlashing";
    public const string Quality = "Quality";
    public const string SponsorBreaksOff = "SponsorBreaksOff";
    public const string ReflectionsOff = "ReflectionsOff";

    /// <summary>Value written to "TarvexOneTime" once the toggles are set up, and to "Rated".</summary>
    public const int OneTimeDone = 123;

    /// <summary>Value written to "OneTimeTutorial" and to an unlocked achievement.</summary>
    public const int FlagDone = 123456;

    /// <summary>The achievement key for 1 to 6.</summary>
    public static string Achievement(int number) => number switch
    {
        1 => Achievement_1,
        2 => Achievement_2,
        3 => Achievement_3,
        4 => Achievement_4,
        5 => Achievement_5,
        6 => Achievement_6,
        _ => throw new ArgumentOutOfRangeException(nameof(number), number, "Achievements are numbered 1 to 6."),
    };

    /// <summary>All keys, with their default and meaning.</summary>
    public static readonly IReadOnlyList<StoredKey> All =
    [
        new(TarvexSound, 0, "1 = sound on, anything else off; 1 on first start, then toggled by the menu"),
        new(TarvexVaibrate, 0, "1 = vibration on, anything else off; 1 on first start, then toggled by the menu"),
        new(TarvexDollar, 0, "state of the menu's third toggle (its picture only); 1 on first start"),
        new(TarvexOneTime, 0, "not 0 = the three toggles have been set up (123)"),
        new(Rated, 0, "0 = the rating panel may open at a menu start; 123 once the player rated"),
        new(RateNotNowRuns, 0, "finished runs counted when the player last answered NOT NOW to the rating panel; it asks again three runs later"),
        new(OneTimeTutorial, 0, "0 = show the first-run hints once; then 123456"),
        new(Cops_Total_Crash, 0, "police cars destroyed in collisions over all runs"),
        new(EventDay, 0, "day of the month (1 to 31) the daily reward was last handed out"),
        new(EventDate, 0, "whole date (yyyymmdd) the daily reward was last handed out; decides over EventDay once written"),
        new(Achievement_1, 0, "not 0 = unlocked (123456); when Hard_Drive_Car_Distance is at least 1"),
        new(Achievement_2, 0, "not 0 = unlocked (123456); when Hard_Drive_Car_Distance is at least 5"),
        new(Achievement_3, 0, "not 0 = unlocked (123456); when Hard_Drive_Car_Distance is at least 5"),
        new(Achievement_4, 0, "not 0 = unlocked (123456); when Hard_Drive_Car_Distance is at least 5"),
        new(Achievement_5, 0, "not 0 = unlocked (123456); when Hard_Drive_Car_Distance is at least 5"),
        new(Achievement_6, 0, "not 0 = unlocked (123456); when Hard_Drive_Car_Distance is at least 5"),
        new(Hard_Drive_Car_Distance, 0, "whole kilometres the player's car has driven over all runs, added at each game over; the achievements test it"),
        new(Hard_Drive_Car_Metres, 0, "metres driven beyond the whole kilometres of Hard_Drive_Car_Distance (0 to 999)"),
        new(FacebookLike, 0, "not 0 = the 100-coin reward for this social link was given (1)"),
        new(InstagramFollow, 0, "not 0 = the 100-coin reward for this social link was given (1)"),
        new(YoutubeSubscribe, 0, "not 0 = the 100-coin reward for this social link was given (1)"),
        new(Google_Follow, 0, "not 0 = the 100-coin reward for this social link was given (1)"),
        new(TwitterFollow, 0, "not 0 = the 100-coin reward for this social link was given (1)"),
        new(ReduceFlashing, 0, "1 = the hit flash is a steady red vignette instead of red and blue in turn"),
        new(SponsorBreaksOff, 0, "1 = no sponsor breaks are offered for coins (game over +30, car shop +100); 0 = they are"),
        new(Quality, 0, "drawing quality: 0 = chosen from the graphics renderer (low on a software one, else high); 1 low, 2 medium, 3 high"),
        new(ReflectionsOff, 0, "1 = mirror floors (the arena's plaza, the car showroom) are drawn without their reflection; 0 = with it"),
    ];

    /// <summary>First start: switches sound, vibration and the third toggle on, once per installation.</summary>
    public static void FirstStartSetup(PreferenceStore prefs)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        if (prefs.GetInt(TarvexOneTime) != 0)
        {
            return;
        }

        prefs.SetInt(TarvexSound, 1);
        prefs.SetInt(TarvexVaibrate, 1);
        prefs.SetInt(TarvexDollar, 1);
        prefs.SetInt(TarvexOneTime, OneTimeDone);
    }

    /// <summary>A toggle button: 1 becomes 0, anything else becomes 1. Returns the new value.</summary>
    public static int Toggle(PreferenceStore prefs, string key)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        int value = prefs.GetInt(key) == 1 ? 0 : 1;
        prefs.SetInt(key, value);
        return value;
    }

    /// <summary>A one-time reward or flag: true (and the key set to <paramref name="doneValue"/>) only while the key is still 0.</summary>
    public static bool TryMarkOnce(PreferenceStore prefs, string key, int doneValue)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        if (doneValue == 0)
        {
            throw new ArgumentException("A one-time flag must be set to a non-zero value.", nameof(doneValue));
        }

        if (prefs.GetInt(key) != 0)
        {
            return false;
        }

        prefs.SetInt(key, doneValue);
        return true;
    }

    /// <summary>Adds one to a counter ("Cops_Total_Crash") and returns the new value.</summary>
    public static int Increment(PreferenceStore prefs, string key)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        int value = prefs.GetInt(key) + 1;
        prefs.SetInt(key, value);
        return value;
    }
}
