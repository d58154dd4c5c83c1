using System.Runtime.InteropServices;
using System.Text;

namespace SnugPack.Desktop;

/// <summary>
/// On Windows the game is a windowed program, so it has no console of its own: when started from a console
/// (--version, --help, the log's console copy) it writes to that one, in UTF-8.
/// </summary>
internal static partial class WindowsConsole
{
    private const uint AttachParentProcess = unchecked((uint)-1);

    public static void Prepare()
    {
        if (!OperatingSystem.IsWindows()) return;
        try
        {
            // Fails harmlessly when started from Explorer (no parent console) or with redirected output.
            AttachConsole(AttachParentProcess);
            Console.OutputEncoding = Encoding.UTF8;
        }
        catch (Exception e) when (e is IOException or EntryPointNotFoundException or DllNotFoundException) { }
    }

    [LibraryImport("kernel32.dll", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AttachConsole(uint processId);
}
