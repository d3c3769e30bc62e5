using System.Text.Json.Serialization;

namespace Drovane.Replay;

/// <summary>
/// The serializer's code for a replay's start and outcome, made when the game is compiled: the
/// packaged game is compiled ahead of time, where the serializer cannot look types over as it runs.
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(RunStart))]
[JsonSerializable(typeof(RunOutcome))]
internal sealed partial class ReplayJson : JsonSerializerContext
{
}
