using Tarvelo.Platform.Device;

namespace SDK;

/// <summary>The app's page in the system settings, where the user turns refused permissions back on.</summary>
public static class AppSettings
{
    /// <summary>Whether this device can show the page.</summary>
    public static bool CanOpen => AppSettingsPage.CanOpen;

    /// <summary>Shows the page; false when it cannot be shown.</summary>
    public static bool Open() => AppSettingsPage.Open();
}
