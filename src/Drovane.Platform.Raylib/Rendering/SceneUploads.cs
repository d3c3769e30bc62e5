using Drovane.Platform.Rendering;
using EngineMesh = Drovane.Platform.Rendering.Mesh;
using EngineTexture = Drovane.Platform.Rendering.Texture;

namespace Drovane.Platform.Raylib.Rendering;

/// <summary>
/// Puts on the GPU what the scene's objects draw before they are first seen, and keeps it there
/// while they live. A mesh used to be uploaded (and cut into pieces) in the frame its object first
/// came into view, and freed again after a few seconds out of view: a ramp coming into the
/// picture, a pooled explosion or a pickup laid again cost that frame several milliseconds.
/// Now, after a scene loads and then every clean-up interval, every object's meshes and textures
/// (switched-off ones too: pooled objects waiting for use) are looked at: what is on the GPU is
/// marked as used, so the clean-up keeps it, and what is not is uploaded a few milliseconds'
/// worth a frame, after that frame's drawing; so are the shader programs their materials may be
/// drawn with.
/// </summary>
internal sealed class SceneUploads(GpuResources gpu, Func<Material, bool> missingPrograms, Action<Material> makePrograms)
{
    /// <summary>How long the uploads may take in one frame; one large mesh may take longer on its own.</summary>
    internal static readonly TimeSpan FrameBudget = TimeSpan.FromMilliseconds(3);

    private readonly GpuResources _gpu = gpu;
    private readonly List<object> _pending = new(256);
    private readonly HashSet<object> _queued = new(256, ReferenceEqualityComparer.Instance);
    private readonly List<MeshRenderer> _renderers = new(8);
    private readonly List<ParticleSystem> _particles = new(4);
    private int _next;
    private int _loadCount = -1;
    private bool _firstFrameSeen;

    /// <summary>Looks at every object's meshes and textures now: keeps what is on the GPU, queues the rest.</summary>
    public void Survey(Runtime runtime)
    {
        var objects = runtime.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var obj = objects[i];
            if (obj.IsDestroyed)
            {
                continue;
            }

            _renderers.Clear();
            obj.GetComponents(_renderers);
            foreach (var r in _renderers)
            {
                if (r.Mesh is { VertexCount: > 0 } mesh && !_gpu.Touch(mesh))
                {
                    Queue(mesh);
                }

                for (int slot = 0; slot < r.MaterialCount; slot++)
                {
                    if (r.GetSharedMaterial(slot) is not { } material)
                    {
                        continue;
                    }

                    Keep(material.MainTexture);
                    if (missingPrograms(material))
                    {
                        Queue(material);
                    }
                }
            }

            _particles.Clear();
            obj.GetComponents(_particles);
            foreach (var ps in _particles)
            {
                Keep(ps.Texture);
            }
        }

        _renderers.Clear();
        _particles.Clear();
    }

    /// <summary>Once a frame, after drawing: surveys a newly loaded scene, then uploads what is queued, within the frame's budget.</summary>
    public void Step(Runtime runtime)
    {
        if (runtime.Scenes.LoadCount != _loadCount)
        {
            // A scene's first frame is shown as soon as it is drawn (the start is timed to it): the
            // survey waits for the second.
            if (!_firstFrameSeen)
            {
                _firstFrameSeen = true;
                return;
            }

            _firstFrameSeen = false;
            _loadCount = runtime.Scenes.LoadCount;
            Survey(runtime);
        }

        if (_next == _pending.Count)
        {
            return;
        }

        long start = WallClock.Timestamp();
        while (_next < _pending.Count && WallClock.Since(start) < FrameBudget)
        {
            var item = _pending[_next];
            _pending[_next++] = null!;
            _queued.Remove(item);
            switch (item)
            {
                case EngineMesh mesh:
                    _gpu.Mesh(mesh);
                    break;
                case Material material:
                    makePrograms(material);
                    break;
                default:
                    _gpu.Texture((EngineTexture)item);
                    break;
            }
        }

        if (_next == _pending.Count)
        {
            _pending.Clear();
            _next = 0;
        }
    }

    private void Keep(EngineTexture? texture)
    {
        // Render textures are the cameras' own targets, made when their camera draws.
        if (texture is not null and not RenderTexture && !_gpu.Touch(texture))
        {
            Queue(texture);
        }
    }

    private void Queue(object item)
    {
        if (_queued.Add(item))
        {
            _pending.Add(item);
        }
    }
}
