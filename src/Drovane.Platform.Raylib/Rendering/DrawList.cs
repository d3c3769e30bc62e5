using System.IO.Compression;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;

namespace Drovane.Platform.Raylib.Rendering;

/// <summary>What one command of a recorded frame does; the bytes that follow it are listed with each.</summary>
public enum DrawOp : byte
{
    /// <summary>int target: draw into the window (-1) or into a target of <see cref="DrawList.Targets"/>.</summary>
    Target = 1,

    /// <summary>
    /// int[4] viewport, byte flags (1 blend, 2 depth test, 4 depth write, 8 culling, 16 scissor),
    /// int blend source, int blend destination, int blend equation, int culled face, int colour mask (4 bits, red first), int[4] scissor box.
    /// </summary>
    State = 2,

    /// <summary>byte r, g, b, a: clears colour and depth (under the state's masks and scissor).</summary>
    Clear = 3,

    /// <summary>int program, int uniform (of that program's list), then the value as 4-byte words (as many as its type has).</summary>
    Uniform = 4,

    /// <summary>float[16] model-view, float[16] projection, in the window library's matrix layout.</summary>
    Matrices = 5,

    /// <summary>int program, int mesh, int first index, int index count, int albedo texture, int second texture (<see cref="DrawList.NoTexture"/> for none), float[16] model matrix.</summary>
    Mesh = 6,

    /// <summary>
    /// Immediate-mode geometry (interface, particles, trails, sky): int program, int parts; per part
    /// byte mode (GL primitive), int texture, int vertex count, then float[3] positions, float[2]
    /// texture coordinates and byte[4] colours per vertex.
    /// </summary>
    Batch = 7,
}

/// <summary>
/// A recorded draw list (<c>--draw-list FILE</c>): each frame's passes, programs, meshes,
/// textures, state and uniforms as the game sent them to the GL, with every mesh, texture and
/// program stored once by content. A replay that follows it does the GL's share of the game's
/// frame and nothing of the engine's. Written and read as a compressed binary file.
/// <para>
/// A texture reference is an index into <see cref="Textures"/>, or <c>-2 - k</c> for the colour
/// of target k. Each frame stands alone: its first use of a state, matrix or uniform carries the
/// value, so the frames can be replayed in any order or over and over.
/// </para>
/// </summary>
public sealed class DrawList
{
    /// <summary>The texture reference of a map with no texture.</summary>
    public const int NoTexture = int.MinValue;

    private const string Magic = "DRVDRAW1";

    /// <summary>The window's size when the list was recorded, in pixels.</summary>
    public int Width { get; set; }

    public int Height { get; set; }

    public List<DrawProgram> Programs { get; } = new();

    public List<DrawMesh> Meshes { get; } = new();

    public List<DrawTexture> Textures { get; } = new();

    /// <summary>Off-screen targets (a mirror's reflection) by size.</summary>
    public List<(int Width, int Height)> Targets { get; } = new();

    /// <summary>Each recorded frame's commands (<see cref="DrawOp"/> and their operands).</summary>
    public List<byte[]> Frames { get; } = new();

    /// <summary>Writes the list to <paramref name="path"/>, through a file beside it, so a reader never meets half a list.</summary>
    public void Write(string path)
    {
        string partial = path + ".partial";
        using (var file = File.Create(partial))
        {
            WriteTo(file);
        }

        File.Move(partial, path, overwrite: true);
    }

    private void WriteTo(Stream file)
    {
        using var zip = new ZLibStream(file, CompressionLevel.Fastest, leaveOpen: true);
        using var w = new BinaryWriter(zip, Encoding.UTF8);
        w.Write(Magic);
        w.Write(Width);
        w.Write(Height);
        w.Write(Programs.Count);
        foreach (var p in Programs)
        {
            w.Write(p.Vertex);
            w.Write(p.Fragment);
            w.Write(p.Uniforms.Count);
            foreach (var (name, type) in p.Uniforms)
            {
                w.Write(name);
                w.Write(type);
            }
        }

        w.Write(Meshes.Count);
        foreach (var m in Meshes)
        {
            w.Write(m.VertexCount);
            w.Write(m.Indices.Length);
            w.Write(m.Colors is not null);
            WriteFloats(w, m.Positions);
            WriteFloats(w, m.Normals);
            WriteFloats(w, m.Uvs);
            if (m.Colors is not null)
            {
                w.Write(m.Colors);
            }

            foreach (ushort i in m.Indices)
            {
                w.Write(i);
            }
        }

        w.Write(Textures.Count);
        foreach (var t in Textures)
        {
            w.Write(t.Width);
            w.Write(t.Height);
            w.Write(t.MinFilter);
            w.Write(t.MagFilter);
            w.Write(t.WrapS);
            w.Write(t.WrapT);
            w.Write(t.Pixels);
        }

        w.Write(Targets.Count);
        foreach (var (width, height) in Targets)
        {
            w.Write(width);
            w.Write(height);
        }

        w.Write(Frames.Count);
        foreach (var f in Frames)
        {
            w.Write(f.Length);
            w.Write(f);
        }
    }

    /// <summary>Reads a list <see cref="Write"/> wrote; throws <see cref="InvalidDataException"/> for anything else.</summary>
    public static DrawList Read(string path)
    {
        using var file = File.OpenRead(path);
        using var zip = new ZLibStream(file, CompressionMode.Decompress);
        using var r = new BinaryReader(zip, Encoding.UTF8);
        if (r.ReadString() != Magic)
        {
            throw new InvalidDataException($"{path} is not a draw list.");
        }

        var list = new DrawList { Width = r.ReadInt32(), Height = r.ReadInt32() };
        int programs = r.ReadInt32();
        for (int i = 0; i < programs; i++)
        {
            var p = new DrawProgram(r.ReadString(), r.ReadString());
            int uniforms = r.ReadInt32();
            for (int u = 0; u < uniforms; u++)
            {
                p.Uniforms.Add((r.ReadString(), r.ReadInt32()));
            }

            list.Programs.Add(p);
        }

        int meshes = r.ReadInt32();
        for (int i = 0; i < meshes; i++)
        {
            int vertices = r.ReadInt32();
            int indices = r.ReadInt32();
            bool colors = r.ReadBoolean();
            var m = new DrawMesh(ReadFloats(r, vertices * 3), ReadFloats(r, vertices * 3), ReadFloats(r, vertices * 2), colors ? r.ReadBytes(vertices * 4) : null, new ushort[indices]);
            for (int k = 0; k < indices; k++)
            {
                m.Indices[k] = r.ReadUInt16();
            }

            list.Meshes.Add(m);
        }

        int textures = r.ReadInt32();
        for (int i = 0; i < textures; i++)
        {
            int w = r.ReadInt32();
            int h = r.ReadInt32();
            list.Textures.Add(new DrawTexture(w, h, r.ReadInt32(), r.ReadInt32(), r.ReadInt32(), r.ReadInt32(), r.ReadBytes(w * h * 4)));
        }

        int targets = r.ReadInt32();
        for (int i = 0; i < targets; i++)
        {
            list.Targets.Add((r.ReadInt32(), r.ReadInt32()));
        }

        int frames = r.ReadInt32();
        for (int i = 0; i < frames; i++)
        {
            list.Frames.Add(r.ReadBytes(r.ReadInt32()));
        }

        return list;
    }

    /// <summary>The commands of frame <paramref name="frame"/>, read from its bytes.</summary>
    public DrawCommand[] Decode(int frame)
    {
        var bytes = Frames[frame];
        var commands = new List<DrawCommand>(256);
        using var r = new BinaryReader(new MemoryStream(bytes));
        while (r.BaseStream.Position < bytes.Length)
        {
            var op = (DrawOp)r.ReadByte();
            switch (op)
            {
                case DrawOp.Target:
                    commands.Add(new TargetCommand(r.ReadInt32()));
                    break;
                case DrawOp.State:
                    {
                        var s = new int[14];
                        for (int i = 0; i < 4; i++)
                        {
                            s[i] = r.ReadInt32();
                        }

                        s[4] = r.ReadByte();
                        for (int i = 5; i < 14; i++)
                        {
                            s[i] = r.ReadInt32();
                        }

                        commands.Add(new StateCommand(s));
                        break;
                    }

                case DrawOp.Clear:
                    commands.Add(new ClearCommand(r.ReadByte(), r.ReadByte(), r.ReadByte(), r.ReadByte()));
                    break;
                case DrawOp.Uniform:
                    {
                        int program = r.ReadInt32();
                        int uniform = r.ReadInt32();
                        var words = new int[Words(Programs[program].Uniforms[uniform].Type)];
                        for (int i = 0; i < words.Length; i++)
                        {
                            words[i] = r.ReadInt32();
                        }

                        commands.Add(new UniformCommand(program, uniform, words));
                        break;
                    }

                case DrawOp.Matrices:
                    commands.Add(new MatricesCommand(ReadMatrix(r), ReadMatrix(r)));
                    break;
                case DrawOp.Mesh:
                    commands.Add(new MeshCommand(r.ReadInt32(), r.ReadInt32(), r.ReadInt32(), r.ReadInt32(), r.ReadInt32(), r.ReadInt32(), ReadMatrix(r)));
                    break;
                case DrawOp.Batch:
                    {
                        int program = r.ReadInt32();
                        var parts = new BatchPart[r.ReadInt32()];
                        for (int i = 0; i < parts.Length; i++)
                        {
                            int mode = r.ReadByte();
                            int texture = r.ReadInt32();
                            int n = r.ReadInt32();
                            parts[i] = new BatchPart(mode, texture, MemoryMarshal.Cast<byte, float>(r.ReadBytes(n * 12)).ToArray(), MemoryMarshal.Cast<byte, float>(r.ReadBytes(n * 8)).ToArray(), r.ReadBytes(n * 4));
                        }

                        commands.Add(new BatchCommand(program, parts));
                        break;
                    }

                default:
                    throw new InvalidDataException($"Unknown draw-list command {op} at byte {r.BaseStream.Position - 1} of frame {frame}.");
            }
        }

        return commands.ToArray();
    }

    /// <summary>How many 4-byte words a uniform of a GL type holds (0 for the types a list does not carry).</summary>
    public static int Words(int type) => GlQuery.Words(type);

    private static Matrix4x4 ReadMatrix(BinaryReader r) => new(
        r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle(),
        r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle(),
        r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle(),
        r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());

    private static void WriteFloats(BinaryWriter w, float[] values)
    {
        foreach (float v in values)
        {
            w.Write(v);
        }
    }

    private static float[] ReadFloats(BinaryReader r, int count)
    {
        var values = new float[count];
        for (int i = 0; i < count; i++)
        {
            values[i] = r.ReadSingle();
        }

        return values;
    }
}

/// <summary>A GL program of a draw list: its sources (both empty for the window library's default program) and the uniforms the list sets on it (name and GL type).</summary>
public sealed record DrawProgram(string Vertex, string Fragment)
{
    public List<(string Name, int Type)> Uniforms { get; } = new();
}

/// <summary>A mesh as it went to the GL: per vertex position, normal and texture coordinates (and colours, when it has them), 16-bit triangle indices.</summary>
public sealed record DrawMesh(float[] Positions, float[] Normals, float[] Uvs, byte[]? Colors, ushort[] Indices)
{
    public int VertexCount => Positions.Length / 3;
}

/// <summary>A texture as the GL held it: RGBA rows as stored, and its GL filters and wraps.</summary>
public sealed record DrawTexture(int Width, int Height, int MinFilter, int MagFilter, int WrapS, int WrapT, byte[] Pixels);

/// <summary>One command of a recorded frame (see <see cref="DrawOp"/> for what each carries).</summary>
public abstract record DrawCommand;

/// <summary>Draw into the window (-1) or into target k.</summary>
public sealed record TargetCommand(int Target) : DrawCommand;

/// <summary>The GL state, as <see cref="DrawOp.State"/> lists it: viewport, flags, blending, culled face, colour mask, scissor box.</summary>
public sealed record StateCommand(int[] State) : DrawCommand;

public sealed record ClearCommand(byte R, byte G, byte B, byte A) : DrawCommand;

public sealed record UniformCommand(int Program, int Uniform, int[] Words) : DrawCommand;

public sealed record MatricesCommand(Matrix4x4 Modelview, Matrix4x4 Projection) : DrawCommand;

/// <summary>Draws indices [First, First + Count) of a mesh.</summary>
public sealed record MeshCommand(int Program, int Mesh, int First, int Count, int Albedo, int Second, Matrix4x4 Model) : DrawCommand;

/// <summary>One part of a batch: a GL primitive mode, a texture reference and its vertices.</summary>
public sealed record BatchPart(int Mode, int Texture, float[] Positions, float[] Uvs, byte[] Colors);

public sealed record BatchCommand(int Program, BatchPart[] Parts) : DrawCommand;
