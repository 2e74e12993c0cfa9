using System.Runtime.InteropServices;

namespace Morphrun.Desktop;

/// <summary>
/// The published Windows game is a windowed program, so starting it from the desktop opens no
/// console. Started from a terminal, it writes into that terminal's console instead (--version,
/// --help, --stats and the log lines), unless its output already goes somewhere.
/// </summary>
internal static partial class WindowsConsole
{
    private const int ParentProcess = -1;
    private const int StandardOutput = -11;

    public static void AttachToParent()
    {
        if (!OperatingSystem.IsWindows()) return;
        if (GetStdHandle(StandardOutput) != 0) return; // redirected, or a console of its own
        AttachConsole(ParentProcess);
    }

    [LibraryImport("kernel32.dll", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AttachConsole(int processId);

    [LibraryImport("kernel32.dll")]
    private static partial nint GetStdHandle(int which);
}
