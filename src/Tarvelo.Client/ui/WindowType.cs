namespace Tarvelo.Client.Ui;

/// <summary>Layer of a window; the value is also the base of its drawing order.</summary>
public enum WindowType
{
    None = 0,
    /// <summary>Full page.</summary>
    Normal = 100,
    /// <summary>Bar shown together with full pages.</summary>
    Fixed = 200,
    /// <summary>Page over another page.</summary>
    Normal1 = 300,
    /// <summary>Dialog over everything.</summary>
    Popup = 500,
}
