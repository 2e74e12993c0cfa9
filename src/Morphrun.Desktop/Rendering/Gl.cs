using System.Reflection;
using System.Runtime.InteropServices;

namespace Morphrun.Desktop.Rendering;

/// <summary>The few OpenGL calls the drawing library does not wrap (clearing depth with stencil, the renderer's name, multisampling, the far plane).</summary>
internal static partial class Gl
{
    public const uint DepthBufferBit = 0x00000100;
    public const uint ColorBufferBit = 0x00004000;
    public const uint StencilBufferBit = 0x00000400;

    static Gl()
    {
        NativeLibrary.SetDllImportResolver(typeof(Gl).Assembly, Resolve);
    }

    private static IntPtr Resolve(string name, Assembly assembly, DllImportSearchPath? path)
    {
        if (name != "GL") return IntPtr.Zero;
        string[] candidates = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so"];
        foreach (var c in candidates)
            if (NativeLibrary.TryLoad(c, out var handle)) return handle;
        return IntPtr.Zero;
    }

    [LibraryImport("GL", EntryPoint = "glClear")]
    private static partial void glClear(uint mask);

    [LibraryImport("GL", EntryPoint = "glClearDepth")]
    private static partial void glClearDepth(double depth);

    [LibraryImport("GL", EntryPoint = "glFlush")]
    private static partial void glFlush();

    [LibraryImport("GL", EntryPoint = "glDepthRange")]
    private static partial void glDepthRange(double near, double far);

    [LibraryImport("GL", EntryPoint = "glDepthFunc")]
    private static partial void glDepthFunc(uint func);

    [LibraryImport("GL", EntryPoint = "glGetIntegerv")]
    private static unsafe partial void glGetIntegerv(uint name, int* data);

    [LibraryImport("GL", EntryPoint = "glGetString")]
    private static partial IntPtr glGetString(uint name);

    [LibraryImport("GL", EntryPoint = "glDisable")]
    private static partial void glDisable(uint cap);

    private const uint RendererName = 0x1F01, Multisample = 0x809D;

    /// <summary>The GL driver's renderer string, or "" when it cannot be asked.</summary>
    public static string Renderer()
    {
        try { return Marshal.PtrToStringUTF8(glGetString(RendererName)) ?? ""; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return ""; }
    }

    /// <summary>Whether the renderer string names Mesa's software rasterisers.</summary>
    public static bool IsSoftware(string renderer) =>
        renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// Whether the environment tells Mesa to draw in software (LIBGL_ALWAYS_SOFTWARE, or a software
    /// GALLIUM_DRIVER), known before a window is opened: the window can then be opened once, without
    /// multisampling, instead of twice (each opening costs a software context a quarter of a second).
    /// </summary>
    public static bool SoftwareRequested(Func<string, string?> environment)
    {
        ArgumentNullException.ThrowIfNull(environment);
        var always = environment("LIBGL_ALWAYS_SOFTWARE");
        if (!string.IsNullOrEmpty(always) && always != "0" && !always.Equals("false", StringComparison.OrdinalIgnoreCase)) return true;
        return IsSoftware(environment("GALLIUM_DRIVER") ?? "");
    }

    /// <summary>Draws single-sampled even into a multisampled window.</summary>
    public static void DisableMultisampling()
    {
        try { glDisable(Multisample); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    /// <summary>Hands the commands so far to the driver without waiting for them.</summary>
    public static void Flush()
    {
        try { glFlush(); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    private const uint DepthFuncName = 0x0B74, LessOrEqual = 0x0203;
    private static bool farBroken;
    private static int savedDepthFunc;

    /// <summary>
    /// Makes what is drawn next land on the far plane, passing the depth test only where nothing
    /// was drawn yet; false when the driver cannot be asked (then nothing changed).
    /// </summary>
    public static unsafe bool BeginFarPlane()
    {
        if (farBroken) return false;
        try
        {
            int func;
            glGetIntegerv(DepthFuncName, &func);
            savedDepthFunc = func;
            glDepthFunc(LessOrEqual);
            glDepthRange(1.0, 1.0);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            farBroken = true;
            Morphrun.Engine.Log.Warning($"Far-plane drawing unavailable ({e.Message}); the sky is drawn first");
            return false;
        }
    }

    /// <summary>Undoes <see cref="BeginFarPlane"/>.</summary>
    public static void EndFarPlane()
    {
        glDepthRange(0.0, 1.0);
        glDepthFunc((uint)savedDepthFunc);
    }

    private static bool broken;

    /// <summary>Clears the depth buffer, and the colour buffer too when <paramref name="colour"/> is set (to the current clear colour).</summary>
    /// <remarks>
    /// The stencil is cleared with the depth although nothing uses it: they share one buffer, and
    /// Mesa's software rasteriser clears depth alone by a read-modify-write of every pixel, but
    /// depth and stencil together by a plain fill.
    /// </remarks>
    public static bool ClearDepth(bool colour = false)
    {
        if (broken) return false;
        try
        {
            glClearDepth(1.0);
            glClear(DepthBufferBit | StencilBufferBit | (colour ? ColorBufferBit : 0));
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            broken = true;
            Morphrun.Engine.Log.Warning($"Depth-only clear unavailable ({e.Message}); clearing colour and depth");
            return false;
        }
    }
}
