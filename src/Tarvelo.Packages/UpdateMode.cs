namespace OrvexManager;

/// <summary>How a profile's projects stay current; stored as an integer.</summary>
public enum UpdateMode
{
    /// <summary>Versioned on the file server and updated from it.</summary>
    UPDATE = 0,
    /// <summary>Used from the built-in data folder only; no server is asked.</summary>
    LOCAL = 1,
}
