namespace Tarvelo.Engine.Tests.Hosts;

/// <summary>What window tests need from the X display they run on: xdotool to act as the user.</summary>
internal static class WindowSession
{
    /// <inheritdoc cref="XDo.TakeWindow"/>
    public static string TakeWindow(string title) => XDo.TakeWindow(title);

    /// <summary>
    /// Runs frames until <paramref name="done"/> holds, at most <paramref name="maxFrames"/>: events xdotool sends
    /// reach the window after a delay that grows on a busy machine, so a fixed frame count is a race.
    /// </summary>
    public static void RunUntil(Tarvelo.Engine.Hosting.RaylibHost host, Func<bool> done, int maxFrames = 90)
    {
        for (var i = 0; i < maxFrames && !done(); i++) host.Run(1);
    }

    /// <summary>
    /// Holds keys down through the keyboard device (at the window with the keyboard) until disposed, so a test
    /// that fails half-way leaves no key held for the tests after it.
    /// </summary>
    public static IDisposable HoldKeys(params string[] keys)
    {
        XDoTool(["keydown", .. keys]);
        return new Release(() => XDoTool(["keyup", .. keys.Reverse()]));
    }

    private sealed class Release(Action release) : IDisposable
    {
        private Action? mRelease = release;

        public void Dispose()
        {
            mRelease?.Invoke();
            mRelease = null;
        }
    }

    /// <summary>Runs xdotool with <paramref name="args"/> and returns what it printed.</summary>
    public static string XDoTool(params string[] args) => XDo.Run(args);
}
