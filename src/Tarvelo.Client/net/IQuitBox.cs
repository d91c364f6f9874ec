namespace Tarvelo.Client.Net;

/// <summary>
/// Where the session data asks for its fatal start-up boxes: a confirmation box with one button that quits the
/// application. The page layer's confirmation window installs itself as <see cref="UserData.quitBox"/>.
/// </summary>
public interface IQuitBox
{
    void ShowQuitBox(string content, string button);
}
