using System.Runtime.InteropServices;
using Raylib_cs;

namespace Emberway.Desktop.Rendering;

/// <summary>
/// The few calls of the graphics library itself that the window library does not pass on: making a texture with room for
/// its smaller copies, writing one level of them, and limiting how many there are; stretching a frame drawn off the
/// screen onto it, smoothly; and a sampler that reads a texture otherwise than its own settings say. All but the first
/// are as old as the library, so every system's own library exports them by name; without the first, the texture is made
/// level by level, and without samplers every picture reads as its texture says.
/// </summary>
internal static unsafe class DirectGl
{
    private const int Texture2D = 0x0DE1, MaxLevel = 0x813D, Rgba = 0x1908, Rgba8 = 0x8058, UnsignedByte = 0x1401;
    private const int ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, DrawFramebufferBinding = 0x8CA6;
    private const int ColorBufferBit = 0x4000, Linear = 0x2601;

    private static readonly nint Library = Load();
    private static readonly delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void> texImage =
        (delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void>)Export("glTexImage2D");
    private static readonly delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void> texSubImage =
        (delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void>)Export("glTexSubImage2D");
    private static readonly delegate* unmanaged<int, int, int, void> texParameter =
        (delegate* unmanaged<int, int, int, void>)Export("glTexParameteri");

    private static readonly delegate* unmanaged<int, int, int, int, int, void> texStorage =
        (delegate* unmanaged<int, int, int, int, int, void>)Export("glTexStorage2D");
    private static readonly delegate* unmanaged<int, uint*, void> genTextures =
        (delegate* unmanaged<int, uint*, void>)Export("glGenTextures");
    private static readonly delegate* unmanaged<int, uint, void> bindTexture =
        (delegate* unmanaged<int, uint, void>)Export("glBindTexture");

    private static readonly delegate* unmanaged<int, uint, void> bindFramebuffer =
        (delegate* unmanaged<int, uint, void>)Export("glBindFramebuffer");
    private static readonly delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void> blitFramebuffer =
        (delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void>)Export("glBlitFramebuffer");

    private static readonly delegate* unmanaged<int, void> clear = (delegate* unmanaged<int, void>)Export("glClear");

    private static readonly delegate* unmanaged<int, int*, void> getInteger =
        (delegate* unmanaged<int, int*, void>)Export("glGetIntegerv");

    private const int MinFilter = 0x2801, MagFilter = 0x2800, WrapS = 0x2802, WrapT = 0x2803, ClampToEdge = 0x812F;
    private const int LinearMipmapLinear = 0x2703, LinearMipmapNearest = 0x2701, LodBias = 0x8501, MinLod = 0x813A, MaxLod = 0x813B;
    private static readonly delegate* unmanaged<int, uint*, void> genSamplers =
        (delegate* unmanaged<int, uint*, void>)Export("glGenSamplers");
    private static readonly delegate* unmanaged<int, uint*, void> deleteSamplers =
        (delegate* unmanaged<int, uint*, void>)Export("glDeleteSamplers");
    private static readonly delegate* unmanaged<uint, int, int, void> samplerParameter =
        (delegate* unmanaged<uint, int, int, void>)Export("glSamplerParameteri");
    private static readonly delegate* unmanaged<uint, int, float, void> samplerParameterFloat =
        (delegate* unmanaged<uint, int, float, void>)Export("glSamplerParameterf");
    private static readonly delegate* unmanaged<uint, uint, void> bindSampler =
        (delegate* unmanaged<uint, uint, void>)Export("glBindSampler");

    public static bool IsThere => texImage != null && texSubImage != null && texParameter != null;

    /// <summary>Whether <see cref="Stretch"/> and <see cref="DrawnFramebuffer"/> can be called.</summary>
    public static bool CanStretch => bindFramebuffer != null && blitFramebuffer != null && getInteger != null;

    /// <summary>The frame buffer that draws go to now: 0 for the window's.</summary>
    public static uint DrawnFramebuffer()
    {
        int id;
        getInteger(DrawFramebufferBinding, &id);
        return (uint)id;
    }

    /// <summary>
    /// Stretches all of a frame buffer's pixels over a box of another's, each blended from the four nearest, and leaves
    /// that other bound. The scissor test must be off.
    /// </summary>
    public static void Stretch(uint from, int width, int height, uint to, int x, int y, int toWidth, int toHeight)
    {
        bindFramebuffer(ReadFramebuffer, from);
        bindFramebuffer(DrawFramebuffer, to);
        blitFramebuffer(0, 0, width, height, x, y, x + toWidth, y + toHeight, ColorBufferBit, Linear);
        bindFramebuffer(ReadFramebuffer, to);
    }

    /// <summary>
    /// Clears the colour of the pixels that the scissor leaves, and not their depth, which a software renderer would fill
    /// as well; where the library lacks the call, both.
    /// </summary>
    public static void ClearColour()
    {
        if (clear != null) clear(ColorBufferBit);
        else Rlgl.ClearScreenBuffers();
    }

    /// <summary>
    /// A texture with room for all its levels up to <paramref name="lastLevel"/> at once, in the format of its own pixels,
    /// or 0 where the library cannot make one so. Given level by level, a software renderer keeps a buffer of each level
    /// besides the texture that it copies them into when the texture is first drawn.
    /// </summary>
    public static uint MakeTexture(int width, int height, int lastLevel)
    {
        if (texStorage == null || genTextures == null || bindTexture == null) return 0;
        uint id;
        genTextures(1, &id);
        bindTexture(Texture2D, id);
        texStorage(Texture2D, lastLevel + 1, Rgba8, width, height);
        texParameter(Texture2D, MaxLevel, lastLevel);
        bindTexture(Texture2D, 0);
        return id;
    }

    /// <summary>
    /// Gives the bound texture room for its smaller copies up to <paramref name="lastLevel"/>, and no more, in the format
    /// of its own pixels.
    /// </summary>
    public static void MakeLevels(int width, int height, int lastLevel)
    {
        for (int level = 1; level <= lastLevel; level++)
            texImage(Texture2D, level, Rgba8, Math.Max(1, width >> level), Math.Max(1, height >> level), 0, Rgba, UnsignedByte, null);
        texParameter(Texture2D, MaxLevel, lastLevel);
    }

    /// <summary>Writes pixels into one level of the bound texture.</summary>
    public static void Write(int level, int x, int y, int width, int height, uint* pixels) =>
        texSubImage(Texture2D, level, x, y, width, height, Rgba, UnsignedByte, pixels);

    /// <summary>
    /// A sampler that reads a shrunk picture blended from its two nearest sizes, leaning half a level towards the larger,
    /// clamped at its edges, whatever the texture's own filter; or 0 where the library has none.
    /// </summary>
    public static uint MakeBlendingSampler()
    {
        uint id = MakeSampler(LinearMipmapLinear);
        if (id != 0) samplerParameterFloat(id, LodBias, -GpuTextures.BlendedLean);
        return id;
    }

    /// <summary>
    /// A sampler that reads one size of a picture alone (0 its full size), clamped at its edges, or 0 where the library
    /// has none. A software renderer then skips reckoning each pixel's size in the picture.
    /// </summary>
    public static uint MakeOneSizeSampler(int level)
    {
        uint id = MakeSampler(LinearMipmapNearest);
        if (id == 0) return 0;
        samplerParameterFloat(id, MinLod, level);
        samplerParameterFloat(id, MaxLod, level);
        return id;
    }

    /// <summary>A sampler of shrunk pictures through <paramref name="minFilter"/>, of enlarged ones blended, clamped at its edges.</summary>
    private static uint MakeSampler(int minFilter)
    {
        if (genSamplers == null || samplerParameter == null || samplerParameterFloat == null || bindSampler == null) return 0;
        uint id;
        genSamplers(1, &id);
        samplerParameter(id, MinFilter, minFilter);
        samplerParameter(id, MagFilter, Linear);
        samplerParameter(id, WrapS, ClampToEdge);
        samplerParameter(id, WrapT, ClampToEdge);
        return id;
    }

    /// <summary>Reads the texture of a slot through a sampler, or through its own settings with 0.</summary>
    public static void BindSampler(int slot, uint sampler) => bindSampler((uint)slot, sampler);

    public static void DeleteSampler(uint sampler)
    {
        if (sampler != 0 && deleteSamplers != null) deleteSamplers(1, &sampler);
    }

    private static nint Load()
    {
        string name = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL" : "libGL.so.1";
        return NativeLibrary.TryLoad(name, out nint library) ? library : 0;
    }

    private static nint Export(string name) =>
        Library != 0 && NativeLibrary.TryGetExport(Library, name, out nint function) ? function : 0;
}
