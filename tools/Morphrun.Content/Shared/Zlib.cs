using System.Reflection;
using System.Runtime.InteropServices;

namespace Morphrun.Content.Shared;

/// <summary>
/// zlib-format compression through the system's zlib, whose level-9 stream is what the committed
/// textures hold byte for byte (the runtime's own deflate makes a different, equally valid stream).
/// </summary>
public static partial class Zlib
{
    private const string Library = "morphrun-zlib";

    static Zlib() => NativeLibrary.SetDllImportResolver(typeof(Zlib).Assembly, Resolve);

    public static byte[] Compress(byte[] data, int level)
    {
        // compressBound for any level: the data, a few bytes per 16 KiB block and the frame.
        var bound = data.Length + (data.Length >> 12) + (data.Length >> 14) + (data.Length >> 25) + 13;
        var output = new byte[bound];
        var length = new CULong((nuint)bound);
        int status;
        try
        {
            status = Compress2(output, ref length, data, new CULong((nuint)data.Length), level);
        }
        catch (DllNotFoundException e)
        {
            throw new InvalidOperationException(
                "the PNG textures need the system zlib (libz.so.1 / libz.dylib / zlib1.dll); install it and run again", e);
        }
        if (status != 0) throw new InvalidOperationException($"zlib compress2 failed with status {status}");
        return output.AsSpan(0, (int)length.Value).ToArray();
    }

    [LibraryImport(Library, EntryPoint = "compress2")]
    private static partial int Compress2(byte[] dest, ref CULong destLength, byte[] source, CULong sourceLength, int level);

    private static IntPtr Resolve(string name, Assembly assembly, DllImportSearchPath? path)
    {
        if (name != Library) return IntPtr.Zero;
        foreach (var candidate in new[] { "libz.so.1", "libz.so", "libz.1.dylib", "libz.dylib", "zlib1.dll", "zlib.dll" })
            if (NativeLibrary.TryLoad(candidate, assembly, path, out var handle)) return handle;
        return IntPtr.Zero;
    }
}
