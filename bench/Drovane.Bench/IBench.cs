namespace Drovane.Bench;

/// <summary>One benchmark, found by reflection and run by name: <c>dotnet run -c Release --project bench/Drovane.Bench -- NAME</c>.</summary>
public interface IBench
{
    /// <summary>The name given on the command line.</summary>
    string Name { get; }

    /// <summary>What it measures, for the list.</summary>
    string Description { get; }

    /// <summary>Runs and prints its figures to standard output; <paramref name="args"/> are the words after its name.</summary>
    void Run(IReadOnlyList<string> args);
}
