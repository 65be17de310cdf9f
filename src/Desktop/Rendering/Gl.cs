/*
 * Gives managed code direct OpenGL calls through unmanaged function pointers held in static
 * fields, with the enum values they take and a few helpers built on both. Load fills the fields
 * from raylib's own loader variables. It must return true before the rest is used, because an
 * entry point it cannot find leaves its field null, and a call through null brings the process
 * down. The helpers and outside callers share the state of the current context, so bindings, blend
 * factors and the program in use persist from one call to the next, and calls belong on the thread
 * that owns the context.
 */
using System.Runtime.InteropServices;
using Raylib_cs;

namespace RunningSum.Desktop.Rendering;

/// <summary>
/// The OpenGL entry points the renderer calls directly, read from the function pointers that raylib's
/// GL loader (glad) filled in for the window's context. Valid only after the window is open.
/// </summary>
internal static unsafe class Gl
{
    /// <summary>
    /// Binding to Framebuffer sets both the read and the draw binding; the two separate targets let
    /// BlitFramebuffer copy from one framebuffer into another.
    /// </summary>
    public const uint Texture2D = 0x0DE1, Renderbuffer = 0x8D41, Framebuffer = 0x8D40, ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9;
    public const uint ArrayBuffer = 0x8892, ElementArrayBuffer = 0x8893, StreamDraw = 0x88E0, StaticDraw = 0x88E4, DynamicDraw = 0x88E8;
    public const uint Float = 0x1406, UnsignedInt = 0x1405, UnsignedByte = 0x1401, Triangles = 0x0004;
    public const uint DepthTest = 0x0B71, CullFace = 0x0B44, Blend = 0x0BE2, PolygonOffsetFill = 0x8037;
    public const uint Front = 0x0404, Back = 0x0405, Cw = 0x0900, Ccw = 0x0901, Less = 0x0201, Lequal = 0x0203;
    public const uint SrcAlpha = 0x0302, OneMinusSrcAlpha = 0x0303, One = 1;
    /// <summary>
    /// Bit flags, joined with | for a single Clear: 0x4000 | 0x0100 = 0x4100 clears colour and
    /// depth together.
    /// </summary>
    public const uint ColorBufferBit = 0x4000, DepthBufferBit = 0x0100;
    public const uint ScissorTest = 0x0C11;
    public const uint ColorAttachment0 = 0x8CE0, DepthAttachment = 0x8D00, FramebufferComplete = 0x8CD5;
    public const uint Rgba8 = 0x8058, Rgba = 0x1908, DepthComponent24 = 0x81A6, DepthComponent = 0x1902;
    public const uint TextureMinFilter = 0x2801, TextureMagFilter = 0x2800, TextureWrapS = 0x2802, TextureWrapT = 0x2803;
    /// <summary>
    /// While TextureCompareMode is CompareRefToTexture, a shadow sampler returns the result of
    /// comparing a reference depth with the stored one by TextureCompareFunc, not the depth itself.
    /// </summary>
    public const uint TextureLodBias = 0x8501, TextureCompareMode = 0x884C, TextureCompareFunc = 0x884D, CompareRefToTexture = 0x884E;
    /// <summary>
    /// Declared int, unlike the other groups, because these go in as the value argument of
    /// TexParameteri, which is an int. LinearMipmapLinear is valid only for TextureMinFilter.
    /// </summary>
    public const int Linear = 0x2601, Nearest = 0x2600, LinearMipmapLinear = 0x2703, ClampToEdge = 0x812F, Repeat = 0x2901;
    /// <summary>
    /// Texture units are consecutive, so unit n is Texture0 + n; unit 2 is 0x84C2. None given to
    /// DrawBuffer and ReadBuffer turns colour output and reading off, as a depth-only framebuffer
    /// needs.
    /// </summary>
    public const uint Texture0 = 0x84C0, MaxSamples = 0x8D57, None = 0;

    /// <summary>
    /// Nothing checks these signatures against the native functions. A wrong parameter type or
    /// count garbles the arguments instead of throwing, so compare any change with the OpenGL
    /// prototype.
    /// </summary>
    public static delegate* unmanaged<int, uint*, void> GenVertexArrays;
    public static delegate* unmanaged<uint, void> BindVertexArray;
    public static delegate* unmanaged<int, uint*, void> DeleteVertexArrays;
    public static delegate* unmanaged<int, uint*, void> GenBuffers;
    public static delegate* unmanaged<int, uint*, void> DeleteBuffers;
    public static delegate* unmanaged<uint, uint, void> BindBuffer;
    /// <summary>
    /// The size is in bytes and pointer-sized. Null data reserves the storage without filling it,
    /// and BufferSubData can then write parts of it.
    /// </summary>
    public static delegate* unmanaged<uint, nint, void*, uint, void> BufferData;
    public static delegate* unmanaged<uint, nint, nint, void*, void> BufferSubData;
    /// <summary>
    /// The byte is the normalize flag, 0 or 1. The last argument is an offset in bytes into the
    /// buffer bound to ArrayBuffer at the time of the call, hence nint and not a pointer.
    /// </summary>
    public static delegate* unmanaged<uint, int, uint, byte, int, nint, void> VertexAttribPointer;
    public static delegate* unmanaged<uint, void> EnableVertexAttribArray;
    public static delegate* unmanaged<uint, void> DisableVertexAttribArray;
    /// <summary>
    /// Divisor 0 advances the attribute per vertex; 1 advances it once per instance, which is how
    /// per-instance data reaches DrawElementsInstanced.
    /// </summary>
    public static delegate* unmanaged<uint, uint, void> VertexAttribDivisor;
    /// <summary>
    /// Sets the value an attribute supplies while its array is disabled.
    /// </summary>
    public static delegate* unmanaged<uint, float, float, float, float, void> VertexAttrib4f;
    /// <summary>
    /// The fourth argument is a byte offset into the bound ElementArrayBuffer, not an index number:
    /// with UnsignedInt indices, starting at index 300 means offset 1200.
    /// </summary>
    public static delegate* unmanaged<uint, int, uint, nint, int, void> DrawElementsInstanced;
    public static delegate* unmanaged<uint, int, int, void> DrawArrays;
    public static delegate* unmanaged<uint, void> UseProgram;
    public static delegate* unmanaged<int, int, byte, float*, void> UniformMatrix4fv;
    public static delegate* unmanaged<int, float, float, float, float, void> Uniform4f;
    public static delegate* unmanaged<int, float, float, float, void> Uniform3f;
    public static delegate* unmanaged<int, float, float, void> Uniform2f;
    public static delegate* unmanaged<int, float, void> Uniform1f;
    public static delegate* unmanaged<int, int, void> Uniform1i;
    public static delegate* unmanaged<uint, void> ActiveTexture;
    public static delegate* unmanaged<uint, uint, void> BindTexture;
    public static delegate* unmanaged<int, uint*, void> GenTextures;
    public static delegate* unmanaged<int, uint*, void> DeleteTextures;
    public static delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void> TexImage2D;
    public static delegate* unmanaged<uint, uint, int, void> TexParameteri;
    public static delegate* unmanaged<uint, uint, float, void> TexParameterf;
    public static delegate* unmanaged<uint, void> GenerateMipmap;
    public static delegate* unmanaged<uint, void> Enable;
    public static delegate* unmanaged<uint, void> Disable;
    /// <summary>
    /// Named apart from glCullFace because CullFace is already the constant for the capability that
    /// Enable and Disable switch.
    /// </summary>
    public static delegate* unmanaged<uint, void> CullFaceMode;
    public static delegate* unmanaged<uint, void> FrontFace;
    /// <summary>
    /// Zero also stops Clear from touching the depth buffer, so depth writes must be back on before
    /// depth is cleared.
    /// </summary>
    public static delegate* unmanaged<byte, void> DepthMask;
    public static delegate* unmanaged<uint, void> DepthFunc;
    public static delegate* unmanaged<uint, uint, void> BlendFunc;
    /// <summary>
    /// Separate alpha factors are what BlendOver relies on. Source alpha 0.5 over a stored 0.5
    /// gives 0.5 · 1 + 0.5 · (1 - 0.5) = 0.75; BlendFunc with the colour factors would give 0.5 ·
    /// 0.5 + 0.5 · 0.5 = 0.5 and lose coverage.
    /// </summary>
    public static delegate* unmanaged<uint, uint, uint, uint, void> BlendFuncSeparate;
    public static delegate* unmanaged<float, float, void> PolygonOffset;
    public static delegate* unmanaged<int, int, int, int, void> Viewport;
    /// <summary>
    /// Has an effect only while ScissorTest is enabled, and then it limits Clear as well as
    /// drawing.
    /// </summary>
    public static delegate* unmanaged<int, int, int, int, void> Scissor;
    public static delegate* unmanaged<uint, void> Clear;
    public static delegate* unmanaged<float, float, float, float, void> ClearColor;
    public static delegate* unmanaged<int, uint*, void> GenFramebuffers;
    public static delegate* unmanaged<int, uint*, void> DeleteFramebuffers;
    public static delegate* unmanaged<uint, uint, void> BindFramebuffer;
    public static delegate* unmanaged<uint, uint, uint, uint, int, void> FramebufferTexture2D;
    public static delegate* unmanaged<uint, uint> CheckFramebufferStatus;
    public static delegate* unmanaged<int, uint*, void> GenRenderbuffers;
    public static delegate* unmanaged<int, uint*, void> DeleteRenderbuffers;
    public static delegate* unmanaged<uint, uint, void> BindRenderbuffer;
    /// <summary>
    /// The second argument is the sample count, which must not exceed the value read for
    /// MaxSamples.
    /// </summary>
    public static delegate* unmanaged<uint, int, uint, int, int, void> RenderbufferStorageMultisample;
    public static delegate* unmanaged<uint, uint, uint, uint, void> FramebufferRenderbuffer;
    public static delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void> BlitFramebuffer;
    public static delegate* unmanaged<uint, int*, void> GetIntegerv;
    public static delegate* unmanaged<uint, void> DrawBuffer;
    public static delegate* unmanaged<uint, void> ReadBuffer;
    public static delegate* unmanaged<void> Flush;

    /// <summary>Reads every entry point; false (and a reason) when one is missing.</summary>
    public static bool Load(out string missing)
    {
        missing = string.Empty;
        // Passing the bindings' assembly makes the name resolve by that assembly's search rules.
        // On failure the method returns before any field is assigned.
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var lib))
        {
            missing = "the raylib native library";
            return false;
        }
        var ok = true;
        // A local function cannot capture an out parameter, so Get records the name here and it is
        // copied to missing at the end.
        var absent = string.Empty;
        nint Get(string name)
        {
            // The export is a variable holding the function's address, not the function, so it has
            // to be read through once: "glEnable" is looked up as "glad_glEnable". A variable that
            // exists but holds zero counts as missing too, since the loader found no such
            // function.
            if (!NativeLibrary.TryGetExport(lib, "glad_" + name, out var slot) || Marshal.ReadIntPtr(slot) == 0)
            {
                ok = false;
                // Each failure overwrites the one before, so with several missing the caller is
                // told the last one in the order below.
                absent = name;
                // Zero leaves the field null and lets the remaining lookups go on.
                return 0;
            }
            return Marshal.ReadIntPtr(slot);
        }
        GenVertexArrays = (delegate* unmanaged<int, uint*, void>)Get("glGenVertexArrays");
        BindVertexArray = (delegate* unmanaged<uint, void>)Get("glBindVertexArray");
        DeleteVertexArrays = (delegate* unmanaged<int, uint*, void>)Get("glDeleteVertexArrays");
        GenBuffers = (delegate* unmanaged<int, uint*, void>)Get("glGenBuffers");
        DeleteBuffers = (delegate* unmanaged<int, uint*, void>)Get("glDeleteBuffers");
        BindBuffer = (delegate* unmanaged<uint, uint, void>)Get("glBindBuffer");
        BufferData = (delegate* unmanaged<uint, nint, void*, uint, void>)Get("glBufferData");
        BufferSubData = (delegate* unmanaged<uint, nint, nint, void*, void>)Get("glBufferSubData");
        VertexAttribPointer = (delegate* unmanaged<uint, int, uint, byte, int, nint, void>)Get("glVertexAttribPointer");
        EnableVertexAttribArray = (delegate* unmanaged<uint, void>)Get("glEnableVertexAttribArray");
        DisableVertexAttribArray = (delegate* unmanaged<uint, void>)Get("glDisableVertexAttribArray");
        VertexAttribDivisor = (delegate* unmanaged<uint, uint, void>)Get("glVertexAttribDivisor");
        VertexAttrib4f = (delegate* unmanaged<uint, float, float, float, float, void>)Get("glVertexAttrib4f");
        DrawElementsInstanced = (delegate* unmanaged<uint, int, uint, nint, int, void>)Get("glDrawElementsInstanced");
        DrawArrays = (delegate* unmanaged<uint, int, int, void>)Get("glDrawArrays");
        UseProgram = (delegate* unmanaged<uint, void>)Get("glUseProgram");
        UniformMatrix4fv = (delegate* unmanaged<int, int, byte, float*, void>)Get("glUniformMatrix4fv");
        Uniform4f = (delegate* unmanaged<int, float, float, float, float, void>)Get("glUniform4f");
        Uniform3f = (delegate* unmanaged<int, float, float, float, void>)Get("glUniform3f");
        Uniform2f = (delegate* unmanaged<int, float, float, void>)Get("glUniform2f");
        Uniform1f = (delegate* unmanaged<int, float, void>)Get("glUniform1f");
        Uniform1i = (delegate* unmanaged<int, int, void>)Get("glUniform1i");
        ActiveTexture = (delegate* unmanaged<uint, void>)Get("glActiveTexture");
        BindTexture = (delegate* unmanaged<uint, uint, void>)Get("glBindTexture");
        GenTextures = (delegate* unmanaged<int, uint*, void>)Get("glGenTextures");
        DeleteTextures = (delegate* unmanaged<int, uint*, void>)Get("glDeleteTextures");
        TexImage2D = (delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void>)Get("glTexImage2D");
        TexParameteri = (delegate* unmanaged<uint, uint, int, void>)Get("glTexParameteri");
        TexParameterf = (delegate* unmanaged<uint, uint, float, void>)Get("glTexParameterf");
        GenerateMipmap = (delegate* unmanaged<uint, void>)Get("glGenerateMipmap");
        Enable = (delegate* unmanaged<uint, void>)Get("glEnable");
        Disable = (delegate* unmanaged<uint, void>)Get("glDisable");
        CullFaceMode = (delegate* unmanaged<uint, void>)Get("glCullFace");
        FrontFace = (delegate* unmanaged<uint, void>)Get("glFrontFace");
        DepthMask = (delegate* unmanaged<byte, void>)Get("glDepthMask");
        DepthFunc = (delegate* unmanaged<uint, void>)Get("glDepthFunc");
        BlendFunc = (delegate* unmanaged<uint, uint, void>)Get("glBlendFunc");
        BlendFuncSeparate = (delegate* unmanaged<uint, uint, uint, uint, void>)Get("glBlendFuncSeparate");
        PolygonOffset = (delegate* unmanaged<float, float, void>)Get("glPolygonOffset");
        Viewport = (delegate* unmanaged<int, int, int, int, void>)Get("glViewport");
        Scissor = (delegate* unmanaged<int, int, int, int, void>)Get("glScissor");
        Clear = (delegate* unmanaged<uint, void>)Get("glClear");
        ClearColor = (delegate* unmanaged<float, float, float, float, void>)Get("glClearColor");
        GenFramebuffers = (delegate* unmanaged<int, uint*, void>)Get("glGenFramebuffers");
        DeleteFramebuffers = (delegate* unmanaged<int, uint*, void>)Get("glDeleteFramebuffers");
        BindFramebuffer = (delegate* unmanaged<uint, uint, void>)Get("glBindFramebuffer");
        FramebufferTexture2D = (delegate* unmanaged<uint, uint, uint, uint, int, void>)Get("glFramebufferTexture2D");
        CheckFramebufferStatus = (delegate* unmanaged<uint, uint>)Get("glCheckFramebufferStatus");
        GenRenderbuffers = (delegate* unmanaged<int, uint*, void>)Get("glGenRenderbuffers");
        DeleteRenderbuffers = (delegate* unmanaged<int, uint*, void>)Get("glDeleteRenderbuffers");
        BindRenderbuffer = (delegate* unmanaged<uint, uint, void>)Get("glBindRenderbuffer");
        RenderbufferStorageMultisample = (delegate* unmanaged<uint, int, uint, int, int, void>)Get("glRenderbufferStorageMultisample");
        FramebufferRenderbuffer = (delegate* unmanaged<uint, uint, uint, uint, void>)Get("glFramebufferRenderbuffer");
        BlitFramebuffer = (delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void>)Get("glBlitFramebuffer");
        GetIntegerv = (delegate* unmanaged<uint, int*, void>)Get("glGetIntegerv");
        DrawBuffer = (delegate* unmanaged<uint, void>)Get("glDrawBuffer");
        ReadBuffer = (delegate* unmanaged<uint, void>)Get("glReadBuffer");
        Flush = (delegate* unmanaged<void>)Get("glFlush");
        // Still empty when every lookup succeeded.
        missing = absent;
        return ok;
    }

    /// <summary>
    /// Alpha blending for layers drawn over the scene target: colour blends as usual, coverage (alpha)
    /// accumulates, so the resolve pass knows how much of the sky still shows through.
    /// </summary>
    public static void BlendOver() => BlendFuncSeparate(SrcAlpha, OneMinusSrcAlpha, One, OneMinusSrcAlpha);

    public static uint GenBuffer()
    {
        // The caller owns the returned id and releases it with DeleteBuffer.
        uint id;
        GenBuffers(1, &id);
        return id;
    }

    public static void DeleteBuffer(uint id)
    {
        // Zero returns without using the function pointer, so a buffer that was never created can
        // be released even if Load has not run. The id is a copy: the caller's own variable keeps
        // the old value and should be cleared if it may be released again.
        if (id != 0)
            DeleteBuffers(1, &id);
    }

    public static uint GetInt(uint name)
    {
        // There is room for one integer only, so name must be a query with a single result; one
        // that returns four, such as the viewport, would write past this local.
        int value;
        GetIntegerv(name, &value);
        return (uint)value;
    }

    public static void SetMatrix(int location, in System.Numerics.Matrix4x4 m)
    {
        // OpenGL reports -1 for a uniform the linked program does not use, so such a matrix is
        // skipped. Otherwise the value goes to the program currently in use, which must be the one
        // the location came from.
        if (location < 0)
            return;
        // System.Numerics stores rows of a row-vector matrix; read as GLSL columns this is the matching
        // column-vector matrix, so shaders multiply "matrix * vector".
        fixed (System.Numerics.Matrix4x4* p = &m)
            UniformMatrix4fv(location, 1, 0, (float*)p);
    }

    /// <summary>
    /// Creates an empty 2D texture for a render target: linear filtering, clamped edges, left bound to
    /// <see cref="Texture2D"/> so the caller can set more parameters before unbinding it.
    /// </summary>
    public static uint CreateTargetTexture(uint internalFormat, int width, int height, uint format, uint type)
    {
        uint tex;
        GenTextures(1, &tex);
        BindTexture(Texture2D, tex);
        // Null data only reserves storage, so the contents are undefined until the target is
        // cleared or drawn. Format and type must still suit internalFormat: a DepthComponent24
        // texture needs DepthComponent here, not Rgba.
        TexImage2D(Texture2D, 0, (int)internalFormat, width, height, 0, format, type, null);
        // The default minifying filter expects mipmaps; with level 0 alone the texture would be
        // incomplete and could not be sampled properly.
        TexParameteri(Texture2D, TextureMinFilter, Linear);
        TexParameteri(Texture2D, TextureMagFilter, Linear);
        // The default wrap is Repeat, with which linear filtering at a border would mix in texels
        // from the opposite edge.
        TexParameteri(Texture2D, TextureWrapS, ClampToEdge);
        TexParameteri(Texture2D, TextureWrapT, ClampToEdge);
        return tex;
    }
}
