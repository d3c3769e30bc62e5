/*
 * Measures frame times for a frozen moment of the game drawn with plain Raylib. Run first has
 * Snapshot play the arena and flatten what its camera sees into a draw list, then opens the
 * window, and Upload turns the list into GPU meshes, textures and materials. Upload has to follow
 * InitWindow, because it needs the GL context. Winding, texture rows and world matrices are
 * converted once, ahead of the loop, so each frame only sets the camera, repeats the same draws
 * and adds the panels.
 */
using System.Diagnostics;
using System.Numerics;
using System.Text.Json.Nodes;
using Drovane.Config;
using Drovane.Platform;
using Drovane.Platform.Hosting;
using Drovane.Platform.Rendering;
using Drovane.Scenes;
using Raylib_cs;
using EngineCamera = Drovane.Platform.Rendering.Camera;
using EngineMesh = Drovane.Platform.Rendering.Mesh;
using EngineTexture2D = Drovane.Platform.Rendering.Texture2D;
using RL = Raylib_cs.Raylib;

namespace Drovane.Bench.Window;

/// <summary>
/// The yardstick of <see cref="WindowRatioBench"/>: the arena built without a window and run for a
/// few seconds, then what its main camera sees at that moment (every mesh, its texture, colour
/// and place) drawn each frame through plain Raylib calls with Raylib's default shader, plus a
/// few panels and texts where the game has its display. No engine code runs in the loop.
/// </summary>
internal static unsafe class BareArena
{
    /// <summary>
    /// Items with the same mesh and texture placement share one Chunks array. Transform is already
    /// transposed for Raylib.
    /// </summary>
    private readonly record struct Item(Raylib_cs.Mesh[] Chunks, Raylib_cs.Material Material, Matrix4x4 Transform, bool Transparent);

    public static void Run(int frames, string? screenshot = null)
    {
        // Snapshot's runtime is disposed when it returns; Upload afterwards reads the vertices and
        // pixels still held by the listed meshes and textures.
        var (items, view, projection) = Snapshot();
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        RL.InitWindow(1280, 720, "bare arena");
        // Zero turns off Raylib's own frame limiter. The vertical sync asked for above can still
        // set the pace.
        RL.SetTargetFPS(0);
        var draws = Upload(items);
        var stats = new FrameStatistics();
        // Taken after the upload, so that the first frame's time does not include it.
        long last = Stopwatch.GetTimestamp();
        for (int f = 0; f < frames && !RL.WindowShouldClose(); f++)
        {
            RL.BeginDrawing();
            RL.ClearBackground(new Raylib_cs.Color(120, 160, 220, 255));
            // This camera only serves to enter 3D mode; its matrices are replaced by the two calls
            // that follow, which must therefore come after it.
            RL.BeginMode3D(new Camera3D(new Vector3(0f, 0f, -1f), Vector3.Zero, Vector3.UnitY, 60f, CameraProjection.Perspective));
            // The engine multiplies row vectors (view * projection, translation in the last row),
            // while Raylib expects the column form, hence the transposes here and in Upload.
            Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
            Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
            foreach (var d in draws)
            {
                foreach (var chunk in d.Chunks)
                {
                    RL.DrawMesh(chunk, d.Material, d.Transform);
                }
            }

            RL.EndMode3D();
            DrawPanels();
            RL.EndDrawing();
            // Read after EndDrawing, so each interval spans a whole frame, including the buffer
            // swap and any wait for vertical sync.
            long now = Stopwatch.GetTimestamp();
            stats.Add(Stopwatch.GetElapsedTime(last, now).TotalMilliseconds);
            last = now;
        }

        if (screenshot is not null)
        {
            // The read-back needs the GL context, so it comes before CloseWindow. The image is a
            // copy in main memory and has to be unloaded separately.
            var image = RL.LoadImageFromScreen();
            RL.ExportImage(image, screenshot);
            RL.UnloadImage(image);
        }

        RL.CloseWindow();
        // Counts draw calls and not items: an item whose mesh was split into three chunks adds 3.
        Console.WriteLine(new JsonObject { ["fps"] = Math.Round(stats.Fps, 1), ["frameMedianMs"] = Math.Round(stats.MedianMs, 2), ["frameP99Ms"] = Math.Round(stats.P99Ms, 2), ["draws"] = draws.Sum(d => d.Chunks.Length) }.ToJsonString());
    }

    /// <summary>The arena's draw list as its main camera sees it after five seconds of an autopilot run.</summary>
    private static (List<(EngineMesh Mesh, EngineTexture2D? Texture, Color32 Color, Vector4 Uv, Matrix4x4 World, bool Transparent)> Items, Matrix4x4 View, Matrix4x4 Projection) Snapshot()
    {
        string dir = Path.Combine(Path.GetTempPath(), "drovane-bench-" + Guid.NewGuid().ToString("N"));
        using var runtime = new Runtime(new RuntimeOptions { Seed = 1, DataDirectory = dir, LogToConsole = false, LogToFile = false });
        // Set before the scene loads and equal to the window's size in Run, so that the
        // projection's aspect ratio fits the window.
        runtime.Screen.SetSize(1280, 720);
        new Game(runtime, autopilot: true).Register();
        GameSettings.Of(runtime).Autopilot = true;
        runtime.Scenes.LoadNow(PlaygroundScene.Name);
        for (int i = 0; i < 300; i++)
        {
            runtime.Tick(1f / 60f);
        }

        var cameras = new List<EngineCamera>();
        EngineCamera.GetAllCameras(runtime, cameras);
        // Cameras with a target texture do not draw to the screen. Of the others the last in the
        // list is taken, and Last throws if there is none.
        var cam = cameras.Last(c => c.TargetTexture is null);
        var view = cam.WorldToCameraMatrix;
        var projection = cam.ProjectionMatrix;
        Span<Vector4> planes = stackalloc Vector4[6];
        // Built from view and projection without a world matrix, so the planes are in world space
        // and the spheres tested below must be too.
        RenderMath.FrustumPlanes(view * projection, planes);
        var items = new List<(EngineMesh, EngineTexture2D?, Color32, Vector4, Matrix4x4, bool)>();
        // Kept apart and appended after the opaque items, so that transparent surfaces blend over
        // what is already drawn. Within each group the renderers' order stays.
        var transparent = new List<(EngineMesh, EngineTexture2D?, Color32, Vector4, Matrix4x4, bool)>();
        foreach (var r in RenderSettings.WorldOf(runtime).Renderers)
        {
            // Skips renderers without vertices, inactive ones, and those whose layer bit is
            // missing from the camera's mask; layer 5, for example, tests bit 32.
            if (r.Mesh is not { VertexCount: > 0 } mesh || !r.IsActiveAndEnabled || (cam.CullingMask & (1 << r.SceneObject.Layer)) == 0)
            {
                continue;
            }

            var world = r.Transform.LocalToWorldMatrix;
            var (centre, extents) = mesh.Bounds;
            // The first three rows are the scaled axes, so the largest squared row length is the
            // square of the largest scale. Scales of 1, 2 and 3 give 9, whose root 3 turns an
            // extents length of 2 into a radius of 6, before padding.
            float scale = MathF.Max(world.M11 * world.M11 + world.M12 * world.M12 + world.M13 * world.M13, MathF.Max(world.M21 * world.M21 + world.M22 * world.M22 + world.M23 * world.M23, world.M31 * world.M31 + world.M32 * world.M32 + world.M33 * world.M33));
            if (!RenderMath.SphereInFrustum(planes, Vector3.Transform(centre, world), extents.Length() * MathF.Sqrt(scale) + r.BoundsPadding))
            {
                continue;
            }

            for (int slot = 0; slot < r.MaterialCount; slot++)
            {
                // Each filled slot becomes its own item with the same mesh and place. Sky
                // materials are left out; the clear colour fills the background.
                if (r.GetSharedMaterial(slot) is not { } m || m.Shader == ShaderKind.Sky)
                {
                    continue;
                }

                // Scale goes in X and Y, offset in Z and W; UploadMesh unpacks them in this order.
                var uv = new Vector4(m.MainTextureScale, m.MainTextureOffset.X, m.MainTextureOffset.Y);
                var item = (mesh, m.MainTexture as EngineTexture2D, m.Color.ToColor32(), uv, world, m.IsTransparent);
                (m.IsTransparent ? transparent : items).Add(item);
            }
        }

        items.AddRange(transparent);
        return (items, view, projection);
    }

    private static List<Item> Upload(List<(EngineMesh Mesh, EngineTexture2D? Texture, Color32 Color, Vector4 Uv, Matrix4x4 World, bool Transparent)> items)
    {
        // The key includes the texture scale and offset because they are baked into the vertices:
        // one mesh with two tilings needs two uploads.
        var meshes = new Dictionary<(EngineMesh, Vector4), Raylib_cs.Mesh[]>();
        var textures = new Dictionary<EngineTexture2D, Raylib_cs.Texture2D>(ReferenceEqualityComparer.Instance);
        var draws = new List<Item>();
        foreach (var (mesh, texture, color, uv, world, transparent) in items)
        {
            if (!meshes.TryGetValue((mesh, uv), out var chunks))
            {
                meshes[(mesh, uv)] = chunks = UploadMesh(mesh, uv);
            }

            // Each item gets its own material, since the colour is stored in it. Without a
            // texture, the default white one stays and the colour shows alone.
            var material = RL.LoadMaterialDefault();
            if (texture is not null)
            {
                if (!textures.TryGetValue(texture, out var gpu))
                {
                    textures[texture] = gpu = UploadTexture(texture);
                }

                material.Maps[(int)MaterialMapIndex.Albedo].Texture = gpu;
            }

            material.Maps[(int)MaterialMapIndex.Albedo].Color = new Raylib_cs.Color(color.R, color.G, color.B, color.A);
            draws.Add(new Item(chunks, material, Matrix4x4.Transpose(world), transparent));
        }

        return draws;
    }

    /// <summary>
    /// Uploads a mesh with its triangles wound the other way (the world's front faces are
    /// clockwise), in pieces GL's 16-bit indices can address, with the material's texture scale
    /// and offset baked into the texture coordinates (the default shader has none).
    /// </summary>
    private static Raylib_cs.Mesh[] UploadMesh(EngineMesh mesh, Vector4 uvScaleOffset)
    {
        var v = mesh.Vertices;
        var n = mesh.Normals;
        var uv = mesh.Uvs;
        var c = mesh.Colors;
        var idx = mesh.Indices;
        var chunks = new List<Raylib_cs.Mesh>();
        // Gives 21,845 triangles, or 65,535 vertices with indices up to 65,534, which fits a
        // ushort. A mesh of 50,000 triangles becomes chunks of 21,845, 21,845 and 6,310; one
        // without indices gives no chunk.
        const int trianglesPerChunk = 65535 / 3;
        for (int start = 0; start < idx.Length / 3; start += trianglesPerChunk)
        {
            int count = Math.Min(trianglesPerChunk, (idx.Length / 3) - start);
            // Vertices are not shared between triangles: each corner gets its own, so the indices
            // simply count up from 0 in each chunk.
            var m = new Raylib_cs.Mesh(count * 3, count);
            m.AllocVertices();
            m.AllocNormals();
            m.AllocTexCoords();
            m.AllocColors();
            m.AllocIndices();
            var pos = m.VerticesAs<Vector3>();
            var nrm = m.NormalsAs<Vector3>();
            var tex = m.TexCoordsAs<Vector2>();
            var col = m.ColorsAs<Color32>();
            var ind = m.IndicesAs<ushort>();
            for (int t = 0; t < count; t++)
            {
                for (int k = 0; k < 3; k++)
                {
                    // Maps k = 0, 1, 2 to corners 0, 2, 1, which reverses the winding: indices 7,
                    // 8, 9 are read as 7, 9, 8.
                    int src = idx[((start + t) * 3) + (k == 0 ? 0 : 3 - k)];
                    int dst = (t * 3) + k;
                    pos[dst] = v[src];
                    // Missing vertex data gets neutral values: a normal pointing up, texture
                    // coordinate zero, and white, which leaves the material's colour unchanged.
                    nrm[dst] = src < n.Length ? n[src] : Vector3.UnitY;
                    // Scale first, then offset: (0.5, 0.25) with scale (2, 4) and offset (0.1, 0)
                    // gives (1.1, 1).
                    tex[dst] = ((src < uv.Length ? uv[src] : Vector2.Zero) * new Vector2(uvScaleOffset.X, uvScaleOffset.Y)) + new Vector2(uvScaleOffset.Z, uvScaleOffset.W);
                    col[dst] = c is not null && src < c.Length ? c[src] : new Color32(255, 255, 255, 255);
                    ind[dst] = (ushort)dst;
                }
            }

            // Writes the GPU buffer ids into m. Mesh is a struct, so it must be added to the list
            // after this call, or the copy would lack them.
            RL.UploadMesh(ref m, false);
            chunks.Add(m);
        }

        return chunks.ToArray();
    }

    private static Raylib_cs.Texture2D UploadTexture(EngineTexture2D t)
    {
        // Reverses the row order: in a texture of 4 rows, row 0 receives source row 3. GL places
        // the first row it is given at v = 0.
        var flipped = new Color32[t.Width * t.Height];
        for (int y = 0; y < t.Height; y++)
        {
            t.Pixels.AsSpan((t.Height - 1 - y) * t.Width, t.Width).CopyTo(flipped.AsSpan(y * t.Width, t.Width));
        }

        // The array is pinned only while LoadTexture copies it to the GPU; the pointer is not used
        // afterwards.
        fixed (Color32* p = flipped)
        {
            uint id = Rlgl.LoadTexture(p, t.Width, t.Height, PixelFormat.UncompressedR8G8B8A8, 1);
            var gpu = new Raylib_cs.Texture2D { Id = id, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            // Trilinear filtering needs mipmaps, so they are made before the filter is set. The
            // call takes gpu by reference and updates its mipmap count.
            if (t.Filter == FilterMode.Trilinear)
            {
                RL.GenTextureMipmaps(ref gpu);
            }

            // Any filter other than point or trilinear becomes bilinear, and on the next line any
            // wrap other than clamp becomes repeat.
            RL.SetTextureFilter(gpu, t.Filter == FilterMode.Point ? TextureFilter.Point : t.Filter == FilterMode.Trilinear ? TextureFilter.Trilinear : TextureFilter.Bilinear);
            RL.SetTextureWrap(gpu, t.Wrap == WrapMode.Clamp ? TextureWrap.Clamp : TextureWrap.Repeat);
            return gpu;
        }
    }

    /// <summary>Panels and texts in the places of the game's display: counters, the mission, hearts, two buttons.</summary>
    private static void DrawPanels()
    {
        // Positions are fixed pixels for the 1280 × 720 window and do not follow a resize. Run
        // calls this after EndMode3D, so they are screen coordinates, and the alpha of 200 makes
        // these panels blend with the scene.
        var panel = new Raylib_cs.Color(30, 40, 70, 200);
        RL.DrawRectangleRounded(new Rectangle(20, 16, 260, 108), 0.25f, 8, panel);
        RL.DrawRectangleRounded(new Rectangle(388, 12, 504, 76), 0.25f, 8, panel);
        RL.DrawRectangleRounded(new Rectangle(996, 578, 108, 96), 0.2f, 8, new Raylib_cs.Color(60, 140, 230, 255));
        RL.DrawRectangleRounded(new Rectangle(1136, 578, 108, 96), 0.2f, 8, new Raylib_cs.Color(60, 140, 230, 255));
        for (int h = 0; h < 4; h++)
        {
            // The centres lie 63 pixels apart, at x = 1035, 1098, 1161 and 1224.
            RL.DrawCircle(1035 + (h * 63), 48, 22, new Raylib_cs.Color(230, 30, 50, 255));
        }

        // The texts are constants, so the panels cost the same work in each frame.
        RL.DrawText("2", 84, 30, 34, Raylib_cs.Color.White);
        RL.DrawText("38", 84, 80, 34, Raylib_cs.Color.White);
        RL.DrawText("Collect 20 coins in one run", 460, 28, 20, Raylib_cs.Color.White);
        RL.DrawText("2 / 20", 790, 36, 30, Raylib_cs.Color.Gold);
        RL.DrawText("Space", 1020, 650, 18, Raylib_cs.Color.White);
        RL.DrawText("B", 1182, 650, 18, Raylib_cs.Color.White);
    }
}
