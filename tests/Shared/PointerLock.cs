namespace Tarvelo.Tests.Shared;

/// <summary>
/// The X display's one pointer, for a test that moves it and clicks with it through xdotool. Test assemblies run
/// side by side on one display, so a test that let go of the pointer between aiming and clicking could have its
/// click land where another test moved it; this lock, a file shared by every test process on the display, makes
/// such tests take turns.
/// </summary>
internal static class PointerLock
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(120);

    /// <summary>Waits (bounded) until no other test holds the pointer; dispose to let it go.</summary>
    public static IDisposable Take()
    {
        var display = (Environment.GetEnvironmentVariable("DISPLAY") ?? "").Replace(':', '_').Replace('/', '_');
        var path = Path.Combine(Path.GetTempPath(), $"tarvelo-pointer{display}.lock");
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            try
            {
                // An exclusive open is an exclusive lock on the file, across processes.
                return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException) when (clock.Elapsed < Limit)
            {
                Thread.Sleep(20);
            }
        }
    }
}
