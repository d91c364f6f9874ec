namespace Tarvelo.Client.App;

/// <summary>The developer keys (A screenshot, S log overlay) stay quiet while the user types.</summary>
public static class DeveloperKeys
{
    /// <summary>
    /// True while a text field has the keyboard. The engine's UI has no text field yet, so nothing can hold the
    /// keyboard; this starts asking the focused field once there is one.
    /// </summary>
    public static bool TextFieldHasFocus => false;
}
