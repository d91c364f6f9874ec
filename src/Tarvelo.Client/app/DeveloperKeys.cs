using Tarvelo.Engine.Ui;

namespace Tarvelo.Client.App;

/// <summary>The developer keys (A screenshot, S log overlay) stay quiet while the user types.</summary>
public static class DeveloperKeys
{
    /// <summary>True while a text field has the keyboard.</summary>
    public static bool TextFieldHasFocus
    {
        get
        {
            foreach (var input in Object.FindObjectsOfType<InputField>())
                if (input.isFocused) return true;
            return false;
        }
    }
}
