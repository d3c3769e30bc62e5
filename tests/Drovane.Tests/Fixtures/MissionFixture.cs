using Drovane.Progression.Missions;
using Drovane.Save;

namespace Drovane.Tests.Fixtures;

/// <summary>An arena run whose save database starts from the seed with some mission rows rewritten first.</summary>
internal sealed class MissionFixture : IDisposable
{
    public MissionFixture(params string[] statements)
    {
        Run = new RunFixture(seed: 3);
        SaveFixture.BuildSeed(Run.DatabasePath);
        foreach (var sql in statements)
        {
            SaveFixture.Exec(Run.DatabasePath, sql);
        }
    }

    public RunFixture Run { get; }

    public MissionManager Missions => Run.Runtime.Get<MissionManager>() ?? throw new InvalidOperationException("No mission manager.");

    public UpdateSQLData Cache => Run.Runtime.Get<UpdateSQLData>() ?? throw new InvalidOperationException("No save cache.");

    /// <summary>Builds the arena and runs a few frames.</summary>
    public MissionFixture Start(int frames = 5)
    {
        Run.Start(frames);
        return this;
    }

    /// <summary>Rewrites one mission row: which power it counts, its type, target and carried progress, and its state.</summary>
    public static string Row(int id, int powerId, int typeId, int target, int achieved = 0, int isComplete = 1) =>
        $"UPDATE Daily_Mission SET Power_Id = {powerId}, Mission_Type_Id = {typeId}, Target = {target}, Achive_Target = {achieved}, IsComplete = {isComplete}, IsClaim = 0 WHERE ID = {id}";

    /// <summary>Every row completed and claimed up to <paramref name="last"/>.</summary>
    public static string DoneUpTo(int last) => $"UPDATE Daily_Mission SET IsComplete = 2, IsClaim = 1 WHERE ID <= {last}";

    /// <summary>One row as "Achive_Target|IsComplete|IsClaim".</summary>
    public string State(int id)
    {
        using var c = SaveFixture.OpenFile(Run.DatabasePath, Microsoft.Data.Sqlite.SqliteOpenMode.ReadOnly);
        using var cmd = c.CreateCommand();
        cmd.CommandText = $"SELECT Achive_Target || '|' || IsComplete || '|' || IsClaim FROM Daily_Mission WHERE ID = {id}";
        return (string)cmd.ExecuteScalar()!;
    }

    public void Coins(int count)
    {
        for (int i = 0; i < count; i++)
        {
            Run.Hud.updateCoin();
        }
    }

    public void Dispose() => Run.Dispose();
}
