using System.Numerics;

namespace Drovane.Platform.Rendering;

/// <summary>The surface programs the window backend knows.</summary>
public enum ShaderKind
{
    /// <summary>Sun, point lights and ambient light; vertex colours × colour × main texture; fog. Opaque unless its blend properties say otherwise.</summary>
    Lit,

    /// <summary>Colour × vertex colour × main texture with no lighting (fog still applies).</summary>
    Unlit,

    /// <summary>Lit and alpha blended: drawn after the opaque surfaces, far to near, without writing depth.</summary>
    Transparent,

    /// <summary>Lit surface mixed with the picture in "_ReflectionTex" sampled in screen space ("_Reflectivity", default 0.5).</summary>
    Mirror,

    /// <summary>Unlit and bright: colour × texture plus "_EmissionColor", unaffected by fog.</summary>
    Emissive,

    /// <summary>A vertical gradient sky: "_TopColor", "_HorizonColor", "_BottomColor" and "_Exponent".</summary>
    Sky,
}

/// <summary>
/// How a surface looks: a <see cref="ShaderKind"/> and its named properties. The names the game
/// sets are the usual ones: "_Color" (<see cref="Color"/>), "_MainTex" (<see cref="MainTexture"/>,
/// with offset and scale), "_EmissionColor", "_Cutoff" (alpha test threshold, 0.5), "_Mode",
/// "_SrcBlend" / "_DstBlend" (blend factors: 0 zero, 1 one, 2 destination colour, 3 source colour,
/// 4 one minus destination colour, 5 source alpha, 6 one minus source colour, 7 destination alpha,
/// 8 one minus destination alpha, 10 one minus source alpha), "_ZWrite" (1 writes depth), and
/// keywords "_ALPHATEST_ON" (cut out texels below "_Cutoff"), "_ALPHABLEND_ON",
/// "_ALPHAPREMULTIPLY_ON" (colour multiplied by alpha before blending). The window backend reads
/// them every frame, so changes show at once. Materials are shared by every renderer that holds them.
/// </summary>
public sealed class Material
{
    /// <summary>Render queue of opaque surfaces.</summary>
    public const int QueueGeometry = 2000;

    /// <summary>Render queue of cut-out surfaces.</summary>
    public const int QueueAlphaTest = 2450;

    /// <summary>Render queue of blended surfaces; queues above <see cref="QueueTransparentFrom"/> draw after the opaque ones, far to near.</summary>
    public const int QueueTransparent = 3000;

    /// <summary>First queue treated as transparent.</summary>
    public const int QueueTransparentFrom = 2501;

    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture?> _textures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> _textureTransforms = new(StringComparer.Ordinal);
    private readonly HashSet<string> _keywords = new(StringComparer.Ordinal);
    private Color _color = Color.White;
    private Texture? _mainTexture;
    private Vector2 _mainOffset;
    private Vector2 _mainScale = Vector2.One;
    private int _renderQueue = -1;
    private ShaderKind _shader;

    /// <summary>Creates a material of a shader kind with a white colour and no texture.</summary>
    public Material(ShaderKind shader = ShaderKind.Lit, string name = "Material")
    {
        _shader = shader;
        Name = name;
    }

    /// <summary>Creates a copy of <paramref name="source"/> (every property, keyword and the render queue).</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        _shader = source._shader;
        Name = source.Name;
        _color = source._color;
        _mainTexture = source._mainTexture;
        _mainOffset = source._mainOffset;
        _mainScale = source._mainScale;
        _renderQueue = source._renderQueue;
        foreach (var kv in source._floats)
        {
            _floats[kv.Key] = kv.Value;
        }

        foreach (var kv in source._colors)
        {
            _colors[kv.Key] = kv.Value;
        }

        foreach (var kv in source._textures)
        {
            _textures[kv.Key] = kv.Value;
        }

        foreach (var kv in source._textureTransforms)
        {
            _textureTransforms[kv.Key] = kv.Value;
        }

        _keywords.UnionWith(source._keywords);
    }

    /// <summary>A gradient sky material (zenith, horizon and nadir colours; the exponent sharpens the horizon band).</summary>
    public static Material CreateSky(Color top, Color horizon, Color bottom, float exponent = 0.6f)
    {
        var m = new Material(ShaderKind.Sky, "Sky");
        m.SetColor("_TopColor", top);
        m.SetColor("_HorizonColor", horizon);
        m.SetColor("_BottomColor", bottom);
        m.SetFloat("_Exponent", exponent);
        return m;
    }

    /// <summary>A name for logs.</summary>
    public string Name { get; set; }

    /// <summary>Changes whenever a property changes.</summary>
    public int Version { get; private set; }

    /// <summary>The surface program; its default render queue and blending follow it.</summary>
    public ShaderKind Shader
    {
        get => _shader;
        set
        {
            _shader = value;
            Version++;
        }
    }

    /// <summary>The main colour ("_Color"), multiplied with vertex colours and the main texture.</summary>
    public Color Color
    {
        get => _color;
        set
        {
            _color = value;
            Version++;
        }
    }

    /// <summary>The main texture ("_MainTex"), or null for plain colour.</summary>
    public Texture? MainTexture
    {
        get => _mainTexture;
        set
        {
            _mainTexture = value;
            Version++;
        }
    }

    /// <summary>Offset added to the main texture coordinates, in texture widths (it wraps with a repeating texture).</summary>
    public Vector2 MainTextureOffset
    {
        get => _mainOffset;
        set
        {
            _mainOffset = value;
            Version++;
        }
    }

    /// <summary>Scale of the main texture coordinates (tiling).</summary>
    public Vector2 MainTextureScale
    {
        get => _mainScale;
        set
        {
            _mainScale = value;
            Version++;
        }
    }

    /// <summary>
    /// The draw order group: set −1 to use the shader's own (<see cref="QueueGeometry"/>, or
    /// <see cref="QueueTransparent"/> for <see cref="ShaderKind.Transparent"/>, 1000 for the sky).
    /// Reading gives the queue in effect.
    /// </summary>
    public int RenderQueue
    {
        get => _renderQueue >= 0 ? _renderQueue : ShaderQueue(_shader);
        set
        {
            if (value < -1 || value > 5000)
            {
                throw new ArgumentException("A render queue is −1 or 0 to 5000.", nameof(value));
            }

            _renderQueue = value;
            Version++;
        }
    }

    /// <summary>True when the surface draws after the opaque ones, far to near.</summary>
    public bool IsTransparent => RenderQueue >= QueueTransparentFrom;

    /// <summary>True when the shader has the property (its own names, or one set on this material).</summary>
    public bool HasProperty(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return name switch
        {
            "_Color" or "_MainTex" or "_Mode" or "_SrcBlend" or "_DstBlend" or "_ZWrite" or "_Cutoff" or "_EmissionColor" => _shader != ShaderKind.Sky,
            "_ReflectionTex" or "_Reflectivity" => _shader == ShaderKind.Mirror || _textures.ContainsKey(name) || _floats.ContainsKey(name),
            "_TopColor" or "_HorizonColor" or "_BottomColor" or "_Exponent" => _shader == ShaderKind.Sky,
            _ => _floats.ContainsKey(name) || _colors.ContainsKey(name) || _textures.ContainsKey(name),
        };
    }

    /// <summary>Sets a float property.</summary>
    public void SetFloat(string name, float value)
    {
        ArgumentNullException.ThrowIfNull(name);
        _floats[name] = value;
        Version++;
    }

    /// <summary>A float property, or <paramref name="fallback"/> when it was never set (the shader's default for its own names).</summary>
    public float GetFloat(string name, float fallback = 0f)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (_floats.TryGetValue(name, out var v))
        {
            return v;
        }

        return name switch
        {
            "_Cutoff" => 0.5f,
            "_Reflectivity" => 0.5f,
            "_Exponent" => 0.6f,
            "_ZWrite" => _shader == ShaderKind.Transparent ? 0f : 1f,
            "_SrcBlend" => _shader == ShaderKind.Transparent ? 5f : 1f,
            "_DstBlend" => _shader == ShaderKind.Transparent ? 10f : 0f,
            _ => fallback,
        };
    }

    /// <summary>Sets an integer property (kept as a float, as shaders do).</summary>
    public void SetInt(string name, int value) => SetFloat(name, value);

    /// <summary>An integer property (see <see cref="GetFloat"/>).</summary>
    public int GetInt(string name, int fallback = 0) => (int)MathF.Round(GetFloat(name, fallback));

    /// <summary>Sets a colour property; "_Color" is <see cref="Color"/>.</summary>
    public void SetColor(string name, Color value)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (name == "_Color")
        {
            Color = value;
            return;
        }

        _colors[name] = value;
        Version++;
    }

    /// <summary>A colour property, or <paramref name="fallback"/> (black when not given) when it was never set.</summary>
    public Color GetColor(string name, Color? fallback = null)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (name == "_Color")
        {
            return _color;
        }

        return _colors.TryGetValue(name, out var c) ? c : fallback ?? Color.Black;
    }

    /// <summary>Sets a texture property; "_MainTex" is <see cref="MainTexture"/>.</summary>
    public void SetTexture(string name, Texture? texture)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (name == "_MainTex")
        {
            MainTexture = texture;
            return;
        }

        _textures[name] = texture;
        Version++;
    }

    /// <summary>A texture property, or null.</summary>
    public Texture? GetTexture(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (name == "_MainTex")
        {
            return _mainTexture;
        }

        return _textures.TryGetValue(name, out var t) ? t : null;
    }

    /// <summary>Sets the offset of a texture property ("_MainTex" is <see cref="MainTextureOffset"/>).</summary>
    public void SetTextureOffset(string name, Vector2 offset)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (name == "_MainTex")
        {
            MainTextureOffset = offset;
            return;
        }

        var t = _textureTransforms.TryGetValue(name, out var v) ? v : new Vector4(1f, 1f, 0f, 0f);
        _textureTransforms[name] = new Vector4(t.X, t.Y, offset.X, offset.Y);
        Version++;
    }

    /// <summary>The offset of a texture property (zero when never set).</summary>
    public Vector2 GetTextureOffset(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (name == "_MainTex")
        {
            return _mainOffset;
        }

        return _textureTransforms.TryGetValue(name, out var v) ? new Vector2(v.Z, v.W) : Vector2.Zero;
    }

    /// <summary>Sets the scale of a texture property ("_MainTex" is <see cref="MainTextureScale"/>).</summary>
    public void SetTextureScale(string name, Vector2 scale)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (name == "_MainTex")
        {
            MainTextureScale = scale;
            return;
        }

        var t = _textureTransforms.TryGetValue(name, out var v) ? v : new Vector4(1f, 1f, 0f, 0f);
        _textureTransforms[name] = new Vector4(scale.X, scale.Y, t.Z, t.W);
        Version++;
    }

    /// <summary>The scale of a texture property (one when never set).</summary>
    public Vector2 GetTextureScale(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (name == "_MainTex")
        {
            return _mainScale;
        }

        return _textureTransforms.TryGetValue(name, out var v) ? new Vector2(v.X, v.Y) : Vector2.One;
    }

    /// <summary>Switches a shader keyword on.</summary>
    public void EnableKeyword(string keyword)
    {
        ArgumentNullException.ThrowIfNull(keyword);
        if (_keywords.Add(keyword))
        {
            Version++;
        }
    }

    /// <summary>Switches a shader keyword off.</summary>
    public void DisableKeyword(string keyword)
    {
        ArgumentNullException.ThrowIfNull(keyword);
        if (_keywords.Remove(keyword))
        {
            Version++;
        }
    }

    /// <summary>True when the keyword is on.</summary>
    public bool IsKeywordEnabled(string keyword)
    {
        ArgumentNullException.ThrowIfNull(keyword);
        return _keywords.Contains(keyword);
    }

    /// <summary>
    /// The blending the backend uses, from "_SrcBlend", "_DstBlend", "_ZWrite" and the keywords:
    /// source and destination factors (numbered as in the class summary), whether depth is
    /// written, the alpha-test threshold (negative: no test) and whether colour is premultiplied.
    /// </summary>
    public (int Source, int Destination, bool DepthWrite, float Cutoff, bool Premultiply) Blending =>
        (GetInt("_SrcBlend"), GetInt("_DstBlend"), GetFloat("_ZWrite") >= 0.5f,
            IsKeywordEnabled("_ALPHATEST_ON") ? GetFloat("_Cutoff") : -1f,
            IsKeywordEnabled("_ALPHAPREMULTIPLY_ON"));

    private static int ShaderQueue(ShaderKind kind) => kind switch
    {
        ShaderKind.Transparent => QueueTransparent,
        ShaderKind.Sky => 1000,
        _ => QueueGeometry,
    };

    /// <inheritdoc />
    public override string ToString() => $"{Name} ({_shader})";
}
