using Drovane.Platform.Storage;
using Drovane.Save;

namespace Drovane.Progression.Leaderboard;

/// <summary>
/// The distance counter the achievements test: whole kilometres driven over all runs in
/// "Hard_Drive_Car_Distance", with the metres short of the next kilometre carried in
/// "Hard_Drive_Car_Metres" so short runs add up too. Added to at each game over.
/// </summary>
public static class DriveDistance
{
    /// <summary>Adds a run's distance in metres; returns the whole kilometres now driven.</summary>
    public static int AddRun(PreferenceStore prefs, double metres)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        if (!(metres > 0) || !double.IsFinite(metres))
        {
            return prefs.GetInt(StoredPreferences.Hard_Drive_Car_Distance);
        }

        double total = Math.Max(0, prefs.GetInt(StoredPreferences.Hard_Drive_Car_Metres)) + metres;
        long km = (long)Math.Floor(total / 1000.0);
        int kilometres = (int)Math.Min(int.MaxValue, Math.Max(0L, prefs.GetInt(StoredPreferences.Hard_Drive_Car_Distance)) + km);
        prefs.SetInt(StoredPreferences.Hard_Drive_Car_Distance, kilometres);
        prefs.SetInt(StoredPreferences.Hard_Drive_Car_Metres, (int)(total - (km * 1000.0)));
        return kilometres;
    }
}
