using System.Collections.Concurrent;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Drovane.Platform.Raylib.Rendering;

/// <summary>
/// Loads the world's GL programs and keeps each one's sources by its GL id, for the draw-list
/// recorder: the window library lets go of a program's shaders once it is linked, so the GL can no
/// longer say what they were. Ids are the window's; a program loaded again under an old id
/// replaces its entry. Window thread only, but safe to read from anywhere.
/// </summary>
internal static class ProgramSources
{
    private static readonly ConcurrentDictionary<uint, (string Vertex, string Fragment)> Sources = new();

    public static Shader Load(string vertex, string fragment)
    {
        var shader = RL.LoadShaderFromMemory(vertex, fragment);
        Sources[shader.Id] = (vertex, fragment);
        return shader;
    }

    /// <summary>The sources of a program <see cref="Load"/> made; null for any other (the library's default program).</summary>
    public static (string Vertex, string Fragment)? Of(uint id) => Sources.TryGetValue(id, out var s) ? s : null;
}
