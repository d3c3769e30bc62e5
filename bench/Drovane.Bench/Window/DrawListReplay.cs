/*
 * Replays a recorded list of draw commands through rlgl and times it, and can count a list's draws
 * without opening a window. Run decodes the frames, opens the window, then loads programs, meshes,
 * textures and render targets into arrays in list order, because commands name them by index.
 * Player walks each frame's commands and sends them to the GL, remembering the current program,
 * fixed state and matrices so that repeated settings can be skipped. That memory holds only while
 * nothing else changes the GL, so Player drops the parts the library may have altered. Count works
 * from the decoded commands alone.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text.Json.Nodes;
using Drovane.Platform.Hosting;
using Drovane.Platform.Raylib.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Drovane.Bench.Window;

/// <summary>
/// The yardstick of <see cref="WindowRatioBench"/>: a recorded draw list (<c>--draw-list</c>)
/// played in a bare loop through the window library's lowest calls (rlgl: programs, uniforms,
/// vertex arrays, the immediate-mode batch), with the game's own programs, meshes and textures.
/// No engine, scene graph or game code runs: what the loop costs is the GL's share of the game's
/// frames, and what the game costs beyond it is its own.
/// </summary>
internal static unsafe class DrawListReplay
{
    private const int GlFront = 0x0404;
    /// <summary>
    /// The GL's four minification filters that read mipmaps are 0x2700 to 0x2703; UploadTexture
    /// builds the levels just for these.
    /// </summary>
    private const int GlMipmapFirst = 0x2700;
    private const int GlMipmapLast = 0x2703;

    /// <summary>
    /// Locations and Types run in parallel: a UniformCommand's index picks the same entry in both.
    /// A location is -1 when the shader has no active uniform of that name.
    /// </summary>
    private sealed class Program
    {
        public Shader Shader;
        public int Mvp;
        public int Model;
        public int Normal;
        public int[] Locations = [];
        public int[] Types = [];
    }

    private readonly record struct GpuMesh(uint Vao, int IndexCount, bool HasColors);

    /// <summary>What one frame of a list asks of the GL, counted as the GL sees it.</summary>
    public readonly record struct FrameCounts(int Draws, int MeshDraws, long Indices, int ProgramSwitches, int TextureSwitches);

    /// <summary>Plays <paramref name="path"/>'s frames <paramref name="cycles"/> times after one cycle unmeasured; prints the fps as JSON.</summary>
    public static void Run(string path, int cycles, string? screenshot)
    {
        var list = DrawList.Read(path);
        // Each frame is decoded before the window opens, so decoding takes no part in the measured
        // times.
        var frames = Enumerable.Range(0, list.Frames.Count).Select(list.Decode).ToArray();
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        // The game's window: resizable, vertical sync asked for (a virtual screen has none to wait for).
        RL.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        RL.InitWindow(list.Width, list.Height, "draw list replay");
        // Zero turns the library's own frame limiter off, so it adds no waiting to the times.
        RL.SetTargetFPS(0);
        // Loading needs the GL context that InitWindow makes, so none of these four steps can move
        // above it.
        var programs = list.Programs.Select(LoadProgram).ToArray();
        var meshes = list.Meshes.Select(UploadMesh).ToArray();
        var textures = list.Textures.Select(UploadTexture).ToArray();
        var targets = list.Targets.Select(t => RL.LoadRenderTexture(t.Width, t.Height)).ToArray();
        var player = new Player(programs, meshes, textures, targets);
        var stats = new FrameStatistics();
        // Cycle 0 is the unmeasured one, hence the <=: with 3 cycles of 10 frames, 40 frames are
        // played and 30 are measured. A request to close the window is seen between cycles, not
        // inside one.
        for (int cycle = 0; cycle <= cycles && !RL.WindowShouldClose(); cycle++)
        {
            long last = Platform.WallClock.Timestamp();
            foreach (var frame in frames)
            {
                RL.BeginDrawing();
                player.Play(frame);
                RL.EndDrawing();
                // Read after EndDrawing, so a frame's time includes the buffer swap and any wait
                // in it.
                long now = Platform.WallClock.Timestamp();
                if (cycle > 0)
                {
                    stats.Add(Platform.WallClock.Between(last, now).TotalMilliseconds);
                }

                last = now;
            }
        }

        // The last frame is drawn once more and read back before EndDrawing swaps the buffers. The
        // list must hold at least one frame for this.
        if (screenshot is not null)
        {
            RL.BeginDrawing();
            player.Play(frames[^1]);
            Rlgl.DrawRenderBatchActive();
            var image = RL.LoadImageFromScreen();
            RL.ExportImage(image, screenshot);
            RL.UnloadImage(image);
            RL.EndDrawing();
        }

        RL.CloseWindow();
        // The object is printed on one line, which is the form GameProcess.Bench looks for: the
        // last line that starts with a brace.
        Console.WriteLine(new JsonObject { ["fps"] = Math.Round(stats.Fps, 1), ["frameMedianMs"] = Math.Round(stats.MedianMs, 3), ["frames"] = stats.Count }.ToJsonString());
    }

    /// <summary>Per frame of a list: the GL's draws (a batch's parts each one), the mesh draws among them, indices, and how often the program and the first texture change between draws.</summary>
    public static List<FrameCounts> Count(DrawList list)
    {
        var counts = new List<FrameCounts>(list.Frames.Count);
        for (int f = 0; f < list.Frames.Count; f++)
        {
            int draws = 0, meshDraws = 0, programSwitches = 0, textureSwitches = 0;
            long indices = 0;
            // Start values that match no real program or texture index, so the first draw of a
            // frame counts as a switch of both. Mesh draws with programs 0, 0, 1 give two program
            // switches.
            int program = -1, texture = int.MaxValue;
            foreach (var c in list.Decode(f))
            {
                switch (c)
                {
                    case MeshCommand m:
                        draws++;
                        meshDraws++;
                        indices += m.Count;
                        programSwitches += m.Program != program ? 1 : 0;
                        textureSwitches += m.Albedo != texture ? 1 : 0;
                        (program, texture) = (m.Program, m.Albedo);
                        break;
                    case BatchCommand b:
                        // The parts of a batch share its program, so a batch can add one program
                        // switch at most, while each part can add a texture switch.
                        programSwitches += b.Program != program ? 1 : 0;
                        program = b.Program;
                        foreach (var part in b.Parts)
                        {
                            draws++;
                            int vertices = part.Positions.Length / 3;
                            // The library draws a quad as two triangles, so 4 vertices cost 6
                            // indices: 24 position floats are 8 vertices, or 12 indices as quads.
                            // In the other modes each vertex counts as one.
                            indices += part.Mode == (int)DrawMode.Quads ? vertices / 4 * 6 : vertices;
                            textureSwitches += part.Texture != texture ? 1 : 0;
                            texture = part.Texture;
                        }

                        break;
                }
            }

            counts.Add(new FrameCounts(draws, meshDraws, indices, programSwitches, textureSwitches));
        }

        return counts;
    }

    private sealed class Player(Program[] programs, GpuMesh[] meshes, uint[] textures, RenderTexture2D[] targets)
    {
        /// <summary>
        /// The 14 numbers of the last state applied: 0-3 viewport, 4 on/off flags, 5-7 blend
        /// factors and equation, 8 culled face, 9 colour mask, 10-13 scissor box.
        /// </summary>
        private readonly int[] _applied = new int[14];
        private bool _stateKnown;
        /// <summary>
        /// The two matrices are not reset between frames: a frame that draws before its first
        /// MatricesCommand uses those left by the frame before.
        /// </summary>
        private Matrix4x4 _modelview = Matrix4x4.Identity;
        private Matrix4x4 _projection = Matrix4x4.Identity;
        private int _program = -1;

        public void Play(DrawCommand[] frame)
        {
            // Between frames the library sets GL state of its own, so what was applied last can't
            // be relied on. Forgetting it makes the frame's first StateCommand set everything.
            _stateKnown = false;
            _program = -1;
            foreach (var c in frame)
            {
                switch (c)
                {
                    case MeshCommand m:
                        DrawMesh(m);
                        break;
                    case UniformCommand u:
                        SetUniform(u);
                        break;
                    case StateCommand s:
                        Apply(s.State);
                        break;
                    case MatricesCommand mx:
                        // Stored only; DrawMesh multiplies them into its matrix and DrawBatch
                        // hands them to the library.
                        _modelview = mx.Modelview;
                        _projection = mx.Projection;
                        break;
                    case BatchCommand b:
                        DrawBatch(b);
                        break;
                    case ClearCommand cl:
                        Rlgl.ClearColor(cl.R, cl.G, cl.B, cl.A);
                        // A GL clear obeys the scissor box and the colour and depth masks, so the
                        // state commands before it decide what is wiped.
                        Rlgl.ClearScreenBuffers();
                        break;
                    case TargetCommand t:
                        // A negative target is the window. Binding a target leaves the viewport
                        // alone; that comes from the state commands.
                        if (t.Target < 0)
                        {
                            Rlgl.DisableFramebuffer();
                        }
                        else
                        {
                            Rlgl.EnableFramebuffer(targets[t.Target].Id);
                        }

                        break;
                }
            }

            Rlgl.DisableFramebuffer();
            Rlgl.DisableShader();
            _program = -1;
            Rlgl.SetMatrixModelView(Matrix4x4.Identity);
            Rlgl.SetMatrixProjection(_projection);
        }

        /// <summary>
        /// Skips the GL call when the program is already current. This holds only if _program is
        /// set to -1 wherever the program is changed by other means, as DrawBatch and the end of
        /// Play do.
        /// </summary>
        private void Use(int program)
        {
            if (program != _program)
            {
                Rlgl.EnableShader(programs[program].Shader.Id);
                _program = program;
            }
        }

        private void DrawMesh(MeshCommand m)
        {
            var p = programs[m.Program];
            Use(m.Program);
            // As the window library works out a draw's matrices.
            var mvp = Raymath.MatrixMultiply(Raymath.MatrixMultiply(m.Model, _modelview), _projection);
            Rlgl.SetUniformMatrix(p.Mvp, mvp);
            if (p.Model >= 0)
            {
                Rlgl.SetUniformMatrix(p.Model, m.Model);
            }

            if (p.Normal >= 0)
            {
                // The inverse transpose keeps normals at right angles to surfaces under uneven
                // scaling: a model stretched by 2 along x has its normals scaled by 0.5 there.
                Rlgl.SetUniformMatrix(p.Normal, Raymath.MatrixTranspose(Raymath.MatrixInvert(m.Model)));
            }

            Bind(0, m.Albedo);
            if (m.Second != DrawList.NoTexture)
            {
                Bind(1, m.Second);
            }

            var mesh = meshes[m.Mesh];
            Rlgl.EnableVertexArray(mesh.Vao);
            // A mesh without colours has no array on attribute 3, so the shader reads the
            // attribute's default value. White leaves the result of a multiplication by it
            // unchanged.
            if (!mesh.HasColors)
            {
                var white = Vector4.One;
                Rlgl.SetVertexAttributeDefault(3, &white, (int)ShaderAttributeDataType.Vec4, 4);
            }

            // The offset counts indices, not bytes, and the null pointer makes the GL read from
            // the index buffer held by the vertex array.
            Rlgl.DrawVertexArrayElements(m.First, m.Count, null);
            Rlgl.DisableVertexArray();
        }

        private void Bind(int slot, int texture)
        {
            // For a mesh, no texture means the slot keeps what it had. The default texture that
            // Texture gives for this case is therefore reached by batches alone.
            if (texture == DrawList.NoTexture)
            {
                return;
            }

            Rlgl.ActiveTextureSlot(slot);
            Rlgl.EnableTexture(Texture(texture));
        }

        /// <summary>
        /// Indices from 0 up are the list's textures. Negative ones other than NoTexture are the
        /// colour textures of render targets, counted down from -2: -2 is target 0, -3 is target 1.
        /// </summary>
        private uint Texture(int texture) => texture >= 0 ? textures[texture] : texture == DrawList.NoTexture ? Rlgl.GetTextureIdDefault() : targets[-2 - texture].Texture.Id;

        private void SetUniform(UniformCommand u)
        {
            var p = programs[u.Program];
            // The GL writes a uniform into the program in use, so the switch has to come first.
            Use(u.Program);
            // This may be -1 if the compiled shader lacks the uniform; the GL ignores a write to
            // that location.
            int location = p.Locations[u.Uniform];
            fixed (int* words = u.Words)
            {
                switch (p.Types[u.Uniform])
                {
                    case GlQueryTypes.Mat4:
                        // The GL gave the value column by column; the library takes its own layout.
                        Rlgl.SetUniformMatrix(location, Matrix4x4.Transpose(*(Matrix4x4*)words));
                        break;
                    case var type:
                        // The words are passed as raw 32 bits, so a float arrives unchanged though
                        // the array is of ints; the type tells the GL how to read them.
                        Rlgl.SetUniform(location, words, (int)GlQueryTypes.UniformType(type), 1);
                        break;
                }
            }
        }

        private void DrawBatch(BatchCommand b)
        {
            Rlgl.SetMatrixModelView(_modelview);
            Rlgl.SetMatrixProjection(_projection);
            // The batch enables its program itself when it is flushed, so the program is handed to
            // the library here instead of going through Use.
            RL.BeginShaderMode(programs[b.Program].Shader);
            foreach (var (mode, texture, positions, uvs, colors) in b.Parts)
            {
                Rlgl.SetTexture(Texture(texture));
                Rlgl.Begin((DrawMode)mode);
                int n = positions.Length / 3;
                for (int i = 0; i < n; i++)
                {
                    // Vertex3f stores a vertex with the colour and texture coordinates set last,
                    // so it must come third. Vertex 2 takes colours 8-11, uvs 4-5 and positions
                    // 6-8.
                    Rlgl.Color4ub(colors[i * 4], colors[(i * 4) + 1], colors[(i * 4) + 2], colors[(i * 4) + 3]);
                    Rlgl.TexCoord2f(uvs[i * 2], uvs[(i * 2) + 1]);
                    Rlgl.Vertex3f(positions[i * 3], positions[(i * 3) + 1], positions[(i * 3) + 2]);
                }

                Rlgl.End();
            }

            // Flushed here so that the vertices are drawn under the matrices, program and state of
            // this command, not those of a later one.
            Rlgl.DrawRenderBatchActive();
            RL.EndShaderMode();
            Rlgl.SetTexture(0);
            // The flush changed the program without Use knowing; without this the next mesh could
            // be drawn with the wrong one.
            _program = -1;
        }

        /// <summary>
        /// Sends just the groups of values that differ from the last state, or all of them on the
        /// first call of a frame. The array must hold exactly 14 numbers, in the order of _applied.
        /// </summary>
        private void Apply(int[] s)
        {
            bool all = !_stateKnown;
            _stateKnown = true;
            if (all || s[0] != _applied[0] || s[1] != _applied[1] || s[2] != _applied[2] || s[3] != _applied[3])
            {
                Rlgl.Viewport(s[0], s[1], s[2], s[3]);
            }

            int flags = s[4];
            // The exclusive or leaves a bit set for each flag that changed: from 7 to 5 gives 2,
            // so only the depth test is touched. On the first call -1 has every bit set, so each
            // flag is sent.
            int changed = all ? -1 : flags ^ _applied[4];
            if ((changed & 1) != 0)
            {
                if ((flags & 1) != 0)
                {
                    Rlgl.EnableColorBlend();
                }
                else
                {
                    Rlgl.DisableColorBlend();
                }
            }

            if ((changed & 2) != 0)
            {
                if ((flags & 2) != 0)
                {
                    Rlgl.EnableDepthTest();
                }
                else
                {
                    Rlgl.DisableDepthTest();
                }
            }

            if ((changed & 4) != 0)
            {
                if ((flags & 4) != 0)
                {
                    Rlgl.EnableDepthMask();
                }
                else
                {
                    Rlgl.DisableDepthMask();
                }
            }

            if ((changed & 8) != 0)
            {
                if ((flags & 8) != 0)
                {
                    Rlgl.EnableBackfaceCulling();
                }
                else
                {
                    Rlgl.DisableBackfaceCulling();
                }
            }

            if ((changed & 16) != 0)
            {
                if ((flags & 16) != 0)
                {
                    Rlgl.EnableScissorTest();
                }
                else
                {
                    Rlgl.DisableScissorTest();
                }
            }

            if (all || s[5] != _applied[5] || s[6] != _applied[6] || s[7] != _applied[7])
            {
                // SetBlendFactors only stores the values; SetBlendMode with Custom is what puts
                // them in force, so the order matters.
                Rlgl.SetBlendFactors(s[5], s[6], s[7]);
                Rlgl.SetBlendMode(BlendMode.Custom);
            }

            if (all || s[8] != _applied[8])
            {
                // The library numbers the faces 0 for front and 1 for back; any value but GlFront
                // is taken as back.
                Rlgl.SetCullFace(s[8] == GlFront ? 0 : 1);
            }

            if (all || s[9] != _applied[9])
            {
                // Bits 1, 2, 4 and 8 allow writes to red, green, blue and alpha: 7 writes the
                // colour and leaves alpha as it was.
                Rlgl.ColorMask((s[9] & 1) != 0, (s[9] & 2) != 0, (s[9] & 4) != 0, (s[9] & 8) != 0);
            }

            if (all || s[10] != _applied[10] || s[11] != _applied[11] || s[12] != _applied[12] || s[13] != _applied[13])
            {
                Rlgl.Scissor(s[10], s[11], s[12], s[13]);
            }

            // Copied by value, so the next comparison doesn't depend on the command's own array.
            s.AsSpan().CopyTo(_applied);
        }
    }

    /// <summary>The GL uniform types a draw list carries, and the window library's names for them.</summary>
    private static class GlQueryTypes
    {
        public const int Float = 0x1406;
        public const int Int = 0x1404;
        public const int Bool = 0x8B56;
        public const int Vec2 = 0x8B50;
        public const int Vec3 = 0x8B51;
        public const int Vec4 = 0x8B52;
        public const int Mat4 = 0x8B5C;

        public static int Words(int type) => type switch
        {
            Float or Int or Bool => 1,
            Vec2 => 2,
            Vec3 => 3,
            Vec4 => 4,
            Mat4 => 16,
            _ => throw new InvalidDataException($"A uniform of GL type 0x{type:X} is not carried."),
        };

        /// <summary>
        /// Bool falls to the last arm with Int, since the GL accepts integers for boolean uniforms.
        /// Mat4 doesn't come here from SetUniform, which handles it first.
        /// </summary>
        public static ShaderUniformDataType UniformType(int type) => type switch
        {
            Float => ShaderUniformDataType.Float,
            Vec2 => ShaderUniformDataType.Vec2,
            Vec3 => ShaderUniformDataType.Vec3,
            Vec4 => ShaderUniformDataType.Vec4,
            _ => ShaderUniformDataType.Int,
        };
    }

    private static Program LoadProgram(DrawProgram p)
    {
        // An empty vertex source stands for the library's default shader, which is already loaded.
        var shader = p.Vertex.Length == 0 ? new Shader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() } : RL.LoadShaderFromMemory(p.Vertex, p.Fragment);
        int Loc(string name) => RL.GetShaderLocation(shader, name);
        var program = new Program
        {
            Shader = shader,
            Mvp = Loc("mvp"),
            Model = Loc("matModel"),
            Normal = Loc("matNormal"),
            Locations = p.Uniforms.Select(u => Loc(u.Name)).ToArray(),
            Types = p.Uniforms.Select(u => u.Type).ToArray(),
        };

        // Samplers keep their units in the program: the first texture on unit 0, the second on 1, as the game binds them.
        Rlgl.EnableShader(shader.Id);
        int unit = 0;
        // The pattern matches only when the shader has the sampler; the unit number can be written
        // because the program was enabled above.
        if (Loc("texture0") is >= 0 and int t0)
        {
            Rlgl.SetUniform(t0, &unit, (int)ShaderUniformDataType.Int, 1);
        }

        unit = 1;
        if (Loc("_ReflectionTex") is >= 0 and int t1)
        {
            Rlgl.SetUniform(t1, &unit, (int)ShaderUniformDataType.Int, 1);
        }

        Rlgl.DisableShader();
        return program;
    }

    /// <summary>
    /// The Alloc calls must come before the copies, which write into the memory they set aside.
    /// Indices are 16-bit, so a mesh can address 65,536 vertices at most.
    /// </summary>
    private static GpuMesh UploadMesh(DrawMesh d)
    {
        var m = new Raylib_cs.Mesh(d.VertexCount, d.Indices.Length / 3);
        m.AllocVertices();
        m.AllocNormals();
        m.AllocTexCoords();
        m.AllocIndices();
        d.Positions.CopyTo(m.VerticesAs<float>());
        d.Normals.CopyTo(m.NormalsAs<float>());
        d.Uvs.CopyTo(m.TexCoordsAs<float>());
        d.Indices.CopyTo(m.IndicesAs<ushort>());
        if (d.Colors is not null)
        {
            m.AllocColors();
            d.Colors.CopyTo(m.ColorsAs<byte>());
        }

        // False asks for static buffers, as the meshes don't change after loading.
        RL.UploadMesh(ref m, false);
        return new GpuMesh(m.VaoId, d.Indices.Length, d.Colors is not null);
    }

    private static uint UploadTexture(DrawTexture t)
    {
        uint id;
        fixed (byte* p = t.Pixels)
        {
            id = Rlgl.LoadTexture(p, t.Width, t.Height, PixelFormat.UncompressedR8G8B8A8, 1);
        }

        // A filter that reads mipmaps needs the smaller levels; with the base level alone the
        // texture would be incomplete and would not sample its pixels.
        if (t.MinFilter is >= GlMipmapFirst and <= GlMipmapLast)
        {
            int levels = 1;
            Rlgl.GenTextureMipmaps(id, t.Width, t.Height, PixelFormat.UncompressedR8G8B8A8, &levels);
        }

        // Set last, because loading the texture and generating its mipmaps both put filters of the
        // library's choosing on it, which would replace the recorded ones.
        Rlgl.TextureParameters(id, 0x2801, t.MinFilter);
        Rlgl.TextureParameters(id, 0x2800, t.MagFilter);
        Rlgl.TextureParameters(id, 0x2802, t.WrapS);
        Rlgl.TextureParameters(id, 0x2803, t.WrapT);
        return id;
    }
}
