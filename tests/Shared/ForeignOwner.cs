using System.Runtime.InteropServices;

namespace Tarvelo.Tests.Shared;

/// <summary>
/// Runs code as if a file belonged to someone else, for the tests of files kept private: the file is handed to
/// another user id, readable by all, and the calling thread's file-system identity becomes "nobody" for the call
/// (which also drops root's right to change other users' files). Linux as root only: <see cref="Available"/> says
/// whether the case can be built.
/// </summary>
public static class ForeignOwner
{
    private const uint Owner = 12345;
    private const uint Nobody = 65534;

    [System.Runtime.Versioning.SupportedOSPlatformGuard("linux")]
    public static bool Available => OperatingSystem.IsLinux() && geteuid() == 0;

    /// <summary>Gives <paramref name="path"/> to another user with mode 644 and runs <paramref name="action"/> as nobody.</summary>
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public static void Run(string path, Action action)
    {
        if (!Available) throw new InvalidOperationException("needs root on Linux");
        if (chown(path, Owner, Owner) != 0) throw new IOException("chown failed: " + Marshal.GetLastPInvokeError());
        File.SetUnixFileMode(path, (UnixFileMode)0b110_100_100);
        // setfsuid acts on this thread alone and always answers the previous id: read it back to be sure.
        setfsuid(Nobody);
        try
        {
            if (setfsuid(uint.MaxValue) != Nobody) throw new InvalidOperationException("setfsuid did not take");
            action();
        }
        finally
        {
            setfsuid(0);
        }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int chown([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint owner, uint group);

    [DllImport("libc")]
    private static extern int setfsuid(uint fsuid);

    [DllImport("libc")]
    private static extern uint geteuid();
}
