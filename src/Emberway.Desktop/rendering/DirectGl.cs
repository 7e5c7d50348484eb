using System.Runtime.InteropServices;

namespace Emberway.Desktop.Rendering;

/// <summary>
/// The few calls of the graphics library itself that the window library does not pass on: writing one level of a
/// texture's smaller copies, and limiting how many there are. All of them are as old as the library, so every system's
/// own library exports them by name.
/// </summary>
internal static unsafe class DirectGl
{
    private const int Texture2D = 0x0DE1, MaxLevel = 0x813D, Rgba = 0x1908, Rgba8 = 0x8058, UnsignedByte = 0x1401;

    private static readonly nint Library = Load();
    private static readonly delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void> texImage =
        (delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void>)Export("glTexImage2D");
    private static readonly delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void> texSubImage =
        (delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void>)Export("glTexSubImage2D");
    private static readonly delegate* unmanaged<int, int, int, void> texParameter =
        (delegate* unmanaged<int, int, int, void>)Export("glTexParameteri");

    public static bool IsThere => texImage != null && texSubImage != null && texParameter != null;

    /// <summary>
    /// Gives the bound texture room for its smaller copies up to <paramref name="lastLevel"/>, and no more, in the format
    /// of its own pixels.
    /// </summary>
    public static void MakeLevels(int width, int height, int lastLevel)
    {
        for (int level = 1; level <= lastLevel; level++)
            texImage(Texture2D, level, Rgba8, width >> level, height >> level, 0, Rgba, UnsignedByte, null);
        texParameter(Texture2D, MaxLevel, lastLevel);
    }

    /// <summary>Writes pixels into one level of the bound texture.</summary>
    public static void Write(int level, int x, int y, int width, int height, uint* pixels) =>
        texSubImage(Texture2D, level, x, y, width, height, Rgba, UnsignedByte, pixels);

    private static nint Load()
    {
        string name = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL" : "libGL.so.1";
        return NativeLibrary.TryLoad(name, out nint library) ? library : 0;
    }

    private static nint Export(string name) =>
        Library != 0 && NativeLibrary.TryGetExport(Library, name, out nint function) ? function : 0;
}
