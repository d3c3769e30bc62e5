using System.Numerics;
using Drovane.Platform.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Drovane.Platform.Raylib.Rendering;

/// <summary>
/// The compiled variants of the surface shader (see <see cref="Shaders.SurfaceFragment"/>), made
/// on first use, each with its uniform locations and the values it last received. Uniforms keep
/// their values in a program between draws and frames, so a value is sent only when it differs
/// from what the program holds. Window thread only.
/// </summary>
internal sealed unsafe class SurfacePrograms
{
    private const int Modes = 4;
    private const int Variants = Modes * 16;

    private readonly SurfaceProgram?[] _programs = new SurfaceProgram?[Variants];
    private bool _warned;

    /// <summary>
    /// The program for a mode (one of the Shaders.Mode constants) and its features; lit per vertex
    /// (<see cref="Shaders.VertexLitVertex"/>) or per pixel (<see cref="Shaders.SurfaceFragment"/>).
    /// </summary>
    public SurfaceProgram Get(int mode, bool textured, bool alphaTest, bool pointLights, bool vertexLit = false)
    {
        // Point lights only change the lit modes; the others share one program for both.
        pointLights &= mode is Shaders.ModeLit or Shaders.ModeMirror;
        return _programs[Key(mode, textured, alphaTest, pointLights, vertexLit)] ??= Load(mode, textured, alphaTest, pointLights, vertexLit);
    }

    /// <summary>True when <see cref="Get"/> has that program made already.</summary>
    public bool Has(int mode, bool textured, bool alphaTest, bool pointLights, bool vertexLit)
    {
        pointLights &= mode is Shaders.ModeLit or Shaders.ModeMirror;
        return _programs[Key(mode, textured, alphaTest, pointLights, vertexLit)] is not null;
    }

    private static int Key(int mode, bool textured, bool alphaTest, bool pointLights, bool vertexLit) =>
        mode + (textured ? Modes : 0) + (alphaTest ? Modes * 2 : 0) + (pointLights ? Modes * 4 : 0) + (vertexLit ? Modes * 8 : 0);

    public void UnloadAll()
    {
        for (int i = 0; i < _programs.Length; i++)
        {
            if (_programs[i] is { } p)
            {
                RL.UnloadShader(p.Shader);
                _programs[i] = null;
            }
        }
    }

    private SurfaceProgram Load(int mode, bool textured, bool alphaTest, bool pointLights, bool vertexLit)
    {
        var shader = vertexLit
            ? ProgramSources.Load(Shaders.VertexLitVertex(mode, pointLights), Shaders.VertexLitFragment(mode, textured, alphaTest))
            : ProgramSources.Load(Shaders.SurfaceVertex, Shaders.SurfaceFragment(mode, textured, alphaTest, pointLights));
        if (!RL.IsShaderValid(shader))
        {
            if (!_warned)
            {
                _warned = true;
                Log.Error("A world shader did not compile; those surfaces are drawn with raylib's default shader.");
            }

            // A failed program has no locations at all; raylib's own is always there.
            shader = new Shader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };
        }

        // The reflection sampler goes in a spare map slot so DrawMesh binds it with the material.
        shader.Locs[(int)ShaderLocationIndex.MapMetalness] = mode == Shaders.ModeMirror ? RL.GetShaderLocation(shader, "_ReflectionTex") : -1;
        return new SurfaceProgram(shader);
    }
}

/// <summary>One variant of the surface shader: its locations and the uniform values it holds.</summary>
internal sealed class SurfaceProgram
{
    private readonly int _uv;
    private readonly int _color;
    private readonly int _emission;
    private readonly int _cutoff;
    private readonly int _premultiply;
    private readonly int _reflectivity;
    private Vector4 _uvValue = new(float.NaN);
    private Vector4 _colorValue = new(float.NaN);
    private Vector4 _emissionValue = new(float.NaN);
    private float _cutoffValue = float.NaN;
    private int _premultiplyValue = -1;
    private float _reflectivityValue = float.NaN;

    public SurfaceProgram(Shader shader)
    {
        Shader = shader;
        _uv = Loc("u_uv");
        _color = Loc("u_color");
        _emission = Loc("u_emission");
        _cutoff = Loc("u_cutoff");
        _premultiply = Loc("u_premultiply");
        _reflectivity = Loc("u_reflectivity");
        SunDir = Loc("u_sunDir");
        SunColor = Loc("u_sunColor");
        AmbientSky = Loc("u_ambientSky");
        AmbientGround = Loc("u_ambientGround");
        Eye = Loc("u_eye");
        FogColor = Loc("u_fogColor");
        Fog = Loc("u_fog");
        PointCount = Loc("u_pointCount");
        PointPos = Loc("u_pointPos");
        PointColor = Loc("u_pointColor");
        SpotDir = Loc("u_spotDir");
    }

    public Shader Shader { get; }

    /// <summary>The camera pass whose frame uniforms (sun, ambient, eye, fog, point lights) the program holds.</summary>
    public long Pass { get; set; } = -1;

    public int SunDir { get; }

    public int SunColor { get; }

    public int AmbientSky { get; }

    public int AmbientGround { get; }

    public int Eye { get; }

    public int FogColor { get; }

    public int Fog { get; }

    public int PointCount { get; }

    public int PointPos { get; }

    public int PointColor { get; }

    public int SpotDir { get; }

    public void SetSurface(Vector4 color, Vector4 emission, Vector4 uv, float cutoff, bool premultiply)
    {
        Set(_color, ref _colorValue, color);
        Set(_emission, ref _emissionValue, emission);
        Set(_uv, ref _uvValue, uv);
        if (cutoff != _cutoffValue)
        {
            _cutoffValue = cutoff;
            RL.SetShaderValue(Shader, _cutoff, cutoff, ShaderUniformDataType.Float);
        }

        int p = premultiply ? 1 : 0;
        if (p != _premultiplyValue)
        {
            _premultiplyValue = p;
            RL.SetShaderValue(Shader, _premultiply, p, ShaderUniformDataType.Int);
        }
    }

    public void SetReflectivity(float value)
    {
        if (value != _reflectivityValue)
        {
            _reflectivityValue = value;
            RL.SetShaderValue(Shader, _reflectivity, value, ShaderUniformDataType.Float);
        }
    }

    private void Set(int loc, ref Vector4 held, Vector4 value)
    {
        // NaN never equals, so the first value always goes out.
        if (value != held)
        {
            held = value;
            RL.SetShaderValue(Shader, loc, value, ShaderUniformDataType.Vec4);
        }
    }

    private int Loc(string name) => RL.GetShaderLocation(Shader, name);
}
