using System.Runtime.InteropServices;
using Rl = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>Reads the GL renderer string (the GPU's name) of the current context; call with a window open.</summary>
internal static unsafe class GlRenderer
{
    private const uint GlRendererName = 0x1F01;

    private static readonly string[] s_platformLibraries = OperatingSystem.IsWindows()
        ? ["opengl32.dll"]
        : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"] : ["libGL.so.1", "libOpenGL.so.0"];

    /// <summary>The renderer string, or "" when no GL entry point answers.</summary>
    public static string Read()
    {
        var getString = FindGetString();
        if (getString is null) return "";
        var text = getString(GlRendererName);
        return text is null ? "" : Marshal.PtrToStringUTF8((IntPtr)text) ?? "";
    }

    private static delegate* unmanaged<uint, byte*> FindGetString()
    {
        // raylib resolves GL through its own loader and keeps the resolved pointer in an exported variable: the
        // same entry point it draws with. Builds that do not export it fall back to the platform's GL library.
        if (NativeLibrary.TryLoad(Rl.NativeLibName, typeof(Rl).Assembly, null, out var raylib)
            && NativeLibrary.TryGetExport(raylib, "glad_glGetString", out var slot))
        {
            var resolved = *(delegate* unmanaged<uint, byte*>*)slot;
            if (resolved is not null) return resolved;
        }
        foreach (var name in s_platformLibraries)
        {
            if (NativeLibrary.TryLoad(name, out var gl) && NativeLibrary.TryGetExport(gl, "glGetString", out var export))
                return (delegate* unmanaged<uint, byte*>)export;
        }
        return null;
    }
}
