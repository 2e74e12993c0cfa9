using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Morphrun.Engine;

/// <summary>
/// Opens the game's own files (stored settings, preferences, replays, fonts, analytics) so that
/// nothing but a regular file of a sensible size is ever read, and nothing blocks: a pipe, a device
/// or a link to one under such a name is an <see cref="IOException"/> that says what it is, at once,
/// where a plain open would wait for a writer for ever or read a device without end.
/// </summary>
public static partial class PlainFile
{
    /// <summary>
    /// The whole of a regular file of at most <paramref name="maxBytes"/> bytes; anything else (a
    /// folder, a pipe, a device, a larger file) throws an <see cref="IOException"/> naming the file.
    /// </summary>
    public static byte[] ReadAll(string path, long maxBytes)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (Directory.Exists(path)) throw new IOException($"{path} is a folder, not a file");
        using var stream = OpenRead(path);
        if (!stream.CanSeek) throw NotRegular(path);
        long length = stream.Length;
        if (length > maxBytes) throw TooLarge(path, length, maxBytes);
        // One byte past what it says it holds tells a device that reads without end from a file.
        var buffer = new byte[length + 1];
        int read = 0;
        while (read < buffer.Length)
        {
            int n = stream.Read(buffer, read, buffer.Length - read);
            if (n == 0) break;
            read += n;
        }
        if (read > length) throw NotRegular(path);
        return buffer[..read];
    }

    /// <summary>
    /// A regular file opened to append to, made when missing; never written through a link (a
    /// planted one is refused, not followed) and never waiting on a pipe.
    /// </summary>
    public static FileStream OpenAppend(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        FileStream stream;
        if (Flags() is { } f)
        {
            int fd = Open(path, f.WriteOnly | f.Append | f.NonBlock | f.NoFollow | f.CloseOnExec);
            if (fd < 0)
            {
                int errno = Marshal.GetLastPInvokeError();
                // A new file only: the exclusive create refuses a link made in between too.
                if (errno == Enoent) return new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.Read, 1);
                if (errno == f.Eloop) throw new IOException($"{path} is a link; it is not written through");
                if (errno == Enxio) throw NotRegular(path);
                throw new IOException($"{path} cannot be opened ({Marshal.GetPInvokeErrorMessage(errno)})");
            }
            stream = new FileStream(new SafeFileHandle(fd, ownsHandle: true), FileAccess.Write, 1);
        }
        else
        {
            if (new FileInfo(path).LinkTarget is not null) throw new IOException($"{path} is a link; it is not written through");
            stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read, 1);
        }
        if (!stream.CanSeek)
        {
            stream.Dispose();
            throw NotRegular(path);
        }
        stream.Seek(0, SeekOrigin.End);
        return stream;
    }

    private static FileStream OpenRead(string path)
    {
        if (Flags() is not { } f) return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1);
        // Without waiting: a pipe opens at once (and then is refused) instead of waiting for a writer.
        int fd = Open(path, f.NonBlock | f.CloseOnExec);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            if (errno == Enoent) throw new FileNotFoundException($"{path} does not exist", path);
            throw new IOException($"{path} cannot be opened ({Marshal.GetPInvokeErrorMessage(errno)})");
        }
        return new FileStream(new SafeFileHandle(fd, ownsHandle: true), FileAccess.Read, 1);
    }

    private static IOException NotRegular(string path) => new($"{path} is not a regular file (a pipe, a device or a link to one)");

    private static IOException TooLarge(string path, long length, long max) =>
        new($"{path} holds {length} bytes, more than such a file ever needs ({max})");

    private const int Enoent = 2, Enxio = 6;

    private readonly record struct OpenFlags(int WriteOnly, int Append, int NonBlock, int NoFollow, int CloseOnExec, int Eloop);

    // The open(2) flags differ by system (and O_NOFOLLOW by processor on Linux); null where the
    // plain .NET calls are used (Windows has no pipes or devices under a file's name).
    private static OpenFlags? Flags()
    {
        if (OperatingSystem.IsLinux())
        {
            bool generic = RuntimeInformation.ProcessArchitecture is Architecture.Arm64 or Architecture.Arm;
            return new OpenFlags(1, 0x400, 0x800, generic ? 0x8000 : 0x20000, 0x80000, 40);
        }
        if (OperatingSystem.IsMacOS()) return new OpenFlags(1, 0x8, 0x4, 0x100, 0x1000000, 62);
        return null;
    }

    private static int Open(string path, int flags) => OperatingSystem.IsLinux() ? OpenOnLinux(path, flags) : OpenElsewhere(path, flags);

    [LibraryImport("libc.so.6", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int OpenOnLinux(string path, int flags);

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int OpenElsewhere(string path, int flags);
}
