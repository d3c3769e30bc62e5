/*
 * Reads state, uniforms and texture contents back from the GL through function pointers that are
 * looked up once, on first use, and shared by every query through one lazy table. The draw-list
 * recorder calls the state queries before each mesh draw, clear or batch. It lists a program's
 * uniforms once, then reads their values again at each draw with the locations it was given.
 * ReadTexture is the one query that changes GL state, and it puts the texture binding back before
 * it returns. Unavailable forces the lookup and turns its expected failures into a message, so
 * support can be tested before any query runs.
 */
using System.Runtime.InteropServices;
using System.Text;

namespace Drovane.Platform.Raylib.Rendering;

/// <summary>
/// The few GL read-backs the draw-list recorder needs and the window library does not offer: the
/// state a draw meets (blending, depth, culling, scissor, viewport, frame buffer), a program's
/// uniforms and sources, a texture's size, sampling and pixels. Reading GL state stalls a real
/// driver, so nothing but the recorder calls these; it runs only when asked for
/// (<c>--draw-list</c>). Window thread only, with the window's context current.
/// </summary>
internal static unsafe class GlQuery
{
    /// <summary>
    /// These are OpenGL's own enum values and go to the driver unchanged, so each must match the GL
    /// headers exactly.
    /// </summary>
    public const int Blend = 0x0BE2;
    public const int DepthTest = 0x0B71;
    public const int CullFace = 0x0B44;
    public const int ScissorTest = 0x0C11;
    public const int BlendSrcRgb = 0x80C9;
    public const int BlendDstRgb = 0x80C8;
    public const int BlendEquationRgb = 0x8009;
    public const int DepthWriteMask = 0x0B72;
    public const int ColorWriteMask = 0x0C23;
    public const int CullFaceMode = 0x0B45;
    public const int Viewport = 0x0BA2;
    public const int ScissorBox = 0x0C10;
    public const int DrawFramebufferBinding = 0x8CA6;
    public const int TextureBinding2D = 0x8069;
    public const int Texture2D = 0x0DE1;
    public const int TextureWidth = 0x1000;
    public const int TextureHeight = 0x1001;
    public const int TextureInternalFormat = 0x1003;
    public const int TextureMinFilter = 0x2801;
    public const int TextureMagFilter = 0x2800;
    public const int TextureWrapS = 0x2802;
    public const int TextureWrapT = 0x2803;
    public const int ActiveUniforms = 0x8B86;
    public const int DrawFramebuffer = 0x8CA9;
    public const int ColorAttachment0 = 0x8CE0;
    public const int AttachmentObjectName = 0x8CD1;
    public const int AttachmentObjectType = 0x8CD0;

    /// <summary>
    /// Uniform types as glGetActiveUniform reports them. Words decides which are recorded: a type
    /// it does not list, TypeSampler2D among them, counts as 0 words and the recorder passes over
    /// it.
    /// </summary>
    public const int TypeFloat = 0x1406;
    public const int TypeInt = 0x1404;
    public const int TypeVec2 = 0x8B50;
    public const int TypeVec3 = 0x8B51;
    public const int TypeVec4 = 0x8B52;
    public const int TypeMat4 = 0x8B5C;
    public const int TypeSampler2D = 0x8B5E;
    public const int TypeBool = 0x8B56;

    private const int Rgba = 0x1908;
    private const int Rg = 0x8227;
    private const int Red = 0x1903;
    private const int UnsignedByte = 0x1401;
    /// <summary>
    /// Internal formats that ReadTexture expands to RGBA by itself; for any other format it asks
    /// the GL for RGBA directly.
    /// </summary>
    private const int InternalRg8 = 0x822B;
    private const int InternalR8 = 0x8229;

    /// <summary>
    /// Lazy keeps the outcome of the first Load, including an exception, so a failed lookup is not
    /// tried again in this process. The first access should therefore come once the window's
    /// context is current, since wglGetProcAddress depends on it.
    /// </summary>
    private static readonly Lazy<Functions> Gl = new(Load);

    private sealed class Functions
    {
        /// <summary>
        /// Each signature must match the C prototype, as nothing checks it at the call. GLboolean
        /// is one byte, hence the byte result here and the comparison with 0 in IsOn.
        /// </summary>
        public delegate* unmanaged<int, byte> IsEnabled;
        public delegate* unmanaged<int, int*, void> GetIntegerv;
        public delegate* unmanaged<int, byte*, void> GetBooleanv;
        public delegate* unmanaged<int, uint, void> BindTexture;
        public delegate* unmanaged<int, int, int, int*, void> GetTexLevelParameteriv;
        public delegate* unmanaged<int, int, int*, void> GetTexParameteriv;
        public delegate* unmanaged<int, int, int, int, void*, void> GetTexImage;
        public delegate* unmanaged<uint, int, int*, void> GetProgramiv;
        public delegate* unmanaged<uint, uint, int, int*, int*, int*, byte*, void> GetActiveUniform;
        public delegate* unmanaged<uint, byte*, int> GetUniformLocation;
        public delegate* unmanaged<uint, int, float*, void> GetUniformfv;
        public delegate* unmanaged<uint, int, int*, void> GetUniformiv;
        public delegate* unmanaged<int, int, int, int*, void> GetFramebufferAttachmentParameteriv;
    }

    /// <summary>Why these queries cannot run on this system, or null when they can.</summary>
    public static string? Unavailable
    {
        get
        {
            try
            {
                // Reading Value runs Load if it has not run yet. The exceptions caught below are
                // those Load raises for a missing library, a missing function or another operating
                // system; anything else reaches the caller.
                _ = Gl.Value;
                return null;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or PlatformNotSupportedException)
            {
                return e.Message;
            }
        }
    }

    public static bool IsOn(int cap) => Gl.Value.IsEnabled(cap) != 0;

    /// <summary>
    /// Only for names that hold a single value: the GL writes as many as the name has, and there is
    /// room for one here. Viewport and ScissorBox hold four and go through Integers.
    /// </summary>
    public static int Integer(int name)
    {
        int v = 0;
        Gl.Value.GetIntegerv(name, &v);
        return v;
    }

    public static void Integers(int name, Span<int> into)
    {
        // The GL writes as many values as the name has; four is the most asked for here.
        int* v = stackalloc int[16];
        // The GL is not told how long the span is, so it writes to the 16-word scratch first and
        // only the length of the span is copied out. The span may be no longer than 16.
        Gl.Value.GetIntegerv(name, v);
        for (int i = 0; i < into.Length; i++)
        {
            into[i] = v[i];
        }
    }

    /// <summary>The colour write mask as four bits (red first) and the depth write flag.</summary>
    public static (int ColorMask, bool DepthWrite) Masks()
    {
        byte* b = stackalloc byte[4];
        Gl.Value.GetBooleanv(ColorWriteMask, b);
        // One bit for each channel: red 1, green 2, blue 4, alpha 8. With only red and alpha
        // writable the mask is 1 + 8 = 9. It must be worked out before the next call, which reuses
        // the same bytes for the depth flag.
        int mask = (b[0] != 0 ? 1 : 0) | (b[1] != 0 ? 2 : 0) | (b[2] != 0 ? 4 : 0) | (b[3] != 0 ? 8 : 0);
        Gl.Value.GetBooleanv(DepthWriteMask, b);
        return (mask, b[0] != 0);
    }

    /// <summary>The colour texture of a frame buffer, or 0 when it has none.</summary>
    public static uint FramebufferTexture()
    {
        int type = 0;
        int name = 0;
        // Asks about the frame buffer bound for drawing at this moment, so the caller must have
        // the one it means bound.
        Gl.Value.GetFramebufferAttachmentParameteriv(DrawFramebuffer, ColorAttachment0, AttachmentObjectType, &type);
        Gl.Value.GetFramebufferAttachmentParameteriv(DrawFramebuffer, ColorAttachment0, AttachmentObjectName, &name);
        // 0x1702 is GL_TEXTURE. An attachment can also be a renderbuffer, whose name is no texture
        // id, so anything but a texture gives 0.
        return type == 0x1702 ? (uint)name : 0u;
    }

    /// <summary>A texture's size, sampling and pixels (RGBA, rows as stored); grey and grey-alpha textures are spread to RGBA as the window library's swizzle shows them.</summary>
    public static (int Width, int Height, int MinFilter, int MagFilter, int WrapS, int WrapT, byte[] Pixels) ReadTexture(uint id)
    {
        var gl = Gl.Value;
        // Size, sampling and pixels are all read through the current 2D binding, so the old one is
        // saved here and restored at the end; otherwise the draw being recorded could sample the
        // wrong texture.
        int previous = Integer(TextureBinding2D);
        gl.BindTexture(Texture2D, id);
        int w = 0, h = 0, format = 0, min = 0, mag = 0, ws = 0, wt = 0;
        gl.GetTexLevelParameteriv(Texture2D, 0, TextureWidth, &w);
        gl.GetTexLevelParameteriv(Texture2D, 0, TextureHeight, &h);
        gl.GetTexLevelParameteriv(Texture2D, 0, TextureInternalFormat, &format);
        gl.GetTexParameteriv(Texture2D, TextureMinFilter, &min);
        gl.GetTexParameteriv(Texture2D, TextureMagFilter, &mag);
        gl.GetTexParameteriv(Texture2D, TextureWrapS, &ws);
        gl.GetTexParameteriv(Texture2D, TextureWrapT, &wt);
        // A texture with no storage at level 0 reports a size of 0; it gives an empty array and
        // the pixel read is skipped.
        var pixels = new byte[Math.Max(0, w * h * 4)];
        if (w > 0 && h > 0)
        {
            // glGetTexImage returns stored channels and ignores the swizzle, so an RGBA read of
            // these formats would not give the grey that a shader samples.
            if (format is InternalRg8 or InternalR8)
            {
                int channels = format == InternalRg8 ? 2 : 1;
                var raw = new byte[w * h * channels];
                fixed (byte* p = raw)
                {
                    gl.GetTexImage(Texture2D, 0, channels == 2 ? Rg : Red, UnsignedByte, p);
                }

                for (int i = 0; i < w * h; i++)
                {
                    // The first channel becomes red, green and blue, and the second, if there is
                    // one, alpha. An RG8 texel (200, 128) becomes 200, 200, 200, 128; an R8 texel
                    // 200 becomes 200, 200, 200, 255.
                    byte grey = raw[i * channels];
                    pixels[(i * 4) + 0] = grey;
                    pixels[(i * 4) + 1] = grey;
                    pixels[(i * 4) + 2] = grey;
                    pixels[(i * 4) + 3] = channels == 2 ? raw[(i * 2) + 1] : (byte)255;
                }
            }
            else
            {
                fixed (byte* p = pixels)
                {
                    gl.GetTexImage(Texture2D, 0, Rgba, UnsignedByte, p);
                }
            }
        }

        gl.BindTexture(Texture2D, (uint)previous);
        return (w, h, min, mag, ws, wt, pixels);
    }

    /// <summary>Every active uniform of a program: name (arrays by element), type and location.</summary>
    public static List<(string Name, int Type, int Location)> Uniforms(uint program)
    {
        var gl = Gl.Value;
        int count = 0;
        gl.GetProgramiv(program, ActiveUniforms, &count);
        var list = new List<(string, int, int)>(count);
        byte* name = stackalloc byte[256];
        for (uint i = 0; i < count; i++)
        {
            int length = 0, size = 0, type = 0;
            // The length returned leaves out the closing zero, so it is exactly the number of
            // bytes to decode.
            gl.GetActiveUniform(program, i, 256, &length, &size, &type, name);
            string full = Encoding.ASCII.GetString(name, length);
            // The GL lists an array once, under its first element, with its size. "lights[0]" of
            // size 3 has the stem "lights" and gives "lights[0]", "lights[1]" and "lights[2]",
            // each with a location of its own. A uniform of size 1 keeps the name as reported.
            string stem = full.EndsWith("[0]", StringComparison.Ordinal) ? full[..^3] : full;
            for (int e = 0; e < Math.Max(1, size); e++)
            {
                string element = size > 1 ? $"{stem}[{e}]" : full;
                var bytes = Encoding.ASCII.GetBytes(element + "\0");
                fixed (byte* b = bytes)
                {
                    // The location is -1 for a uniform that has none, such as a member of a
                    // uniform block; it is listed all the same, and the recorder drops it.
                    list.Add((element, type, gl.GetUniformLocation(program, b)));
                }
            }
        }

        return list;
    }

    /// <summary>Reads a uniform's value into <paramref name="into"/> (as many 4-byte words as its type has).</summary>
    public static void ReadUniform(uint program, int location, int type, Span<int> into)
    {
        var gl = Gl.Value;
        // Sixteen words hold the largest type in Words, a mat4. The GL writes the whole value
        // whatever the length of the span, so it lands here first.
        int* v = stackalloc int[16];
        if (type is TypeInt or TypeBool or TypeSampler2D)
        {
            gl.GetUniformiv(program, location, v);
        }
        else
        {
            // The float bits are kept as they are in the int words, not converted: 1.0f arrives as
            // 0x3F800000. The recorder can then compare and write every type as plain words.
            gl.GetUniformfv(program, location, (float*)v);
        }

        for (int i = 0; i < into.Length; i++)
        {
            into[i] = v[i];
        }
    }

    /// <summary>How many 4-byte words a uniform of a type holds (0 for types the recorder does not carry).</summary>
    public static int Words(int type) => type switch
    {
        TypeFloat or TypeInt or TypeBool => 1,
        TypeVec2 => 2,
        TypeVec3 => 3,
        TypeVec4 => 4,
        TypeMat4 => 16,
        _ => 0,
    };

    private static Functions Load()
    {
        nint lib;
        delegate* unmanaged<byte*, nint> procAddress;
        if (OperatingSystem.IsLinux())
        {
            lib = NativeLibrary.Load("libGL.so.1");
            procAddress = (delegate* unmanaged<byte*, nint>)NativeLibrary.GetExport(lib, "glXGetProcAddress");
        }
        else if (OperatingSystem.IsWindows())
        {
            lib = NativeLibrary.Load("opengl32.dll");
            procAddress = (delegate* unmanaged<byte*, nint>)NativeLibrary.GetExport(lib, "wglGetProcAddress");
        }
        else
        {
            throw new PlatformNotSupportedException("Reading the GL state is done on Linux and Windows only.");
        }

        // Finds one function or throws, so a Functions table is either complete or not made at
        // all.
        nint Get(string name)
        {
            // GL 1.1 functions come from the library itself on Windows; the rest from the context.
            if (NativeLibrary.TryGetExport(lib, name, out nint direct))
            {
                return direct;
            }

            // The lookup takes a C string, and GetBytes adds no closing zero of its own.
            var bytes = Encoding.ASCII.GetBytes(name + "\0");
            fixed (byte* b = bytes)
            {
                nint p = procAddress(b);
                return p != 0 ? p : throw new EntryPointNotFoundException($"The GL has no {name}.");
            }
        }

        return new Functions
        {
            IsEnabled = (delegate* unmanaged<int, byte>)Get("glIsEnabled"),
            GetIntegerv = (delegate* unmanaged<int, int*, void>)Get("glGetIntegerv"),
            GetBooleanv = (delegate* unmanaged<int, byte*, void>)Get("glGetBooleanv"),
            BindTexture = (delegate* unmanaged<int, uint, void>)Get("glBindTexture"),
            GetTexLevelParameteriv = (delegate* unmanaged<int, int, int, int*, void>)Get("glGetTexLevelParameteriv"),
            GetTexParameteriv = (delegate* unmanaged<int, int, int*, void>)Get("glGetTexParameteriv"),
            GetTexImage = (delegate* unmanaged<int, int, int, int, void*, void>)Get("glGetTexImage"),
            GetProgramiv = (delegate* unmanaged<uint, int, int*, void>)Get("glGetProgramiv"),
            GetActiveUniform = (delegate* unmanaged<uint, uint, int, int*, int*, int*, byte*, void>)Get("glGetActiveUniform"),
            GetUniformLocation = (delegate* unmanaged<uint, byte*, int>)Get("glGetUniformLocation"),
            GetUniformfv = (delegate* unmanaged<uint, int, float*, void>)Get("glGetUniformfv"),
            GetUniformiv = (delegate* unmanaged<uint, int, int*, void>)Get("glGetUniformiv"),
            GetFramebufferAttachmentParameteriv = (delegate* unmanaged<int, int, int, int*, void>)Get("glGetFramebufferAttachmentParameteriv"),
        };
    }
}
