using Drovane.Platform;

namespace Drovane.Save;

/// <summary>Builds the save objects of the menu scene: the database facade and the save cache, kept into the arena.</summary>
public static class SaveObjects
{
    /// <summary>Name of the object that carries the facade and the cache.</summary>
    public const string ObjectName = "SaveData";

    /// <summary>
    /// Creates the facade (opening or first copying the database, at once) and the cache, which
    /// loads at its start. Called by the menu scene's builder every time the menu loads: the save
    /// objects kept from an earlier menu are replaced. The arena creates none and uses these.
    /// </summary>
    /// <exception cref="SaveUnavailableException">
    /// The save data could not be prepared; the start-up tells the player so and stops.
    /// </exception>
    public static SceneObject Create(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        foreach (var old in runtime.FindObjectsOfType<ExistingDBScript>(includeInactive: true))
        {
            if (old.SceneObject.KeptAcrossLoads)
            {
                // Its queued writes reach the file before the new facade checks and loads it.
                old.Close();
                runtime.Destroy(old.SceneObject);
            }
        }

        var obj = new SceneObject(runtime, ObjectName);
        runtime.KeepAcrossLoads(obj);
        try
        {
            // Opened here rather than left to the facade's Awake, so a failure reaches the caller.
            obj.AddComponent<ExistingDBScript>().Open();
        }
        catch (SaveUnavailableException)
        {
            runtime.Destroy(obj);
            throw;
        }

        obj.AddComponent<UpdateSQLData>();
        return obj;
    }
}
