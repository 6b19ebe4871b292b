using System.Runtime.InteropServices;

namespace Quillmark.App;

/// <summary>
/// The Windows release is a windowed program (no console window opens when a player starts it from Explorer).
/// Started from a command prompt, it writes --help, --version and its one-line errors to that prompt.
/// </summary>
internal static class WindowsConsole
{
    const int ATTACH_PARENT_PROCESS = -1;

    public static void AttachToParent()
    {
        if (!OperatingSystem.IsWindows()) return;
        // False when there is no parent console (started from Explorer) or one is attached already: both fine.
        AttachConsole(ATTACH_PARENT_PROCESS);
    }

    [DllImport("kernel32.dll", SetLastError = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.System32)]
    [return: MarshalAs(UnmanagedType.Bool)]
    static extern bool AttachConsole(int processId);
}
