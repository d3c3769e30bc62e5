namespace Drovane.Tests.Fixtures;

/// <summary>Tests that open a real window share raylib's one window and GL context, so they never run at the same time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "Window";
}
