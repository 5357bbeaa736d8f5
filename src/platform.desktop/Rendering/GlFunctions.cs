using System.Runtime.InteropServices;
using Raylib_cs;

namespace BrickHaul.Desktop;

/// <summary>
/// The few OpenGL entry points the graphics library does not wrap: texture parameters it does not know
/// (depth comparison) and the driver's name. They come from the pointers the library loaded for the current
/// context (looked up at each call: every window has its own), else from the system's GL library.
/// </summary>
internal static unsafe class GlFunctions
{
    public const int Texture2D = 0x0DE1;
    public const int TextureCompareMode = 0x884C;
    public const int TextureCompareFunc = 0x884D;
    public const int CompareRefToTexture = 0x884E;
    public const int LessOrEqual = 0x0203;
    public const int Renderer = 0x1F01;

    /// <summary>Sets an integer parameter of a 2D texture; false when the entry point is missing.</summary>
    public static bool TexParameter(uint texture, int name, int value)
    {
        var texParameteri = (delegate* unmanaged<int, int, int, void>)Find("glTexParameteri");
        if (texParameteri == null) return false;
        Rlgl.EnableTexture(texture);
        texParameteri(Texture2D, name, value);
        Rlgl.DisableTexture();
        return true;
    }

    /// <summary>The driver's name for the GPU (such as "llvmpipe (LLVM 19.1.7, 256 bits)"), or null.</summary>
    public static string? RendererName()
    {
        var getString = (delegate* unmanaged<int, byte*>)Find("glGetString");
        if (getString == null) return null;
        byte* s = getString(Renderer);
        return s == null ? null : Marshal.PtrToStringUTF8((nint)s);
    }

    private static nint Find(string name)
    {
        // The library keeps the pointers its loader found for the current context as exported variables.
        if (NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out nint raylib)
            && NativeLibrary.TryGetExport(raylib, "glad_" + name, out nint slot) && slot != 0 && *(nint*)slot != 0)
        {
            return *(nint*)slot;
        }
        string system = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
            : "libGL.so.1";
        if (NativeLibrary.TryLoad(system, out nint gl) && NativeLibrary.TryGetExport(gl, name, out nint f)) return f;
        return 0;
    }
}
