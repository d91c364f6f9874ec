using Tarvelo.Engine.Core;

namespace Tarvelo.Platform.Device;

/// <summary>
/// Desktop stand-in of the app's Android plug-in: static methods of its helper classes, reached by the Java
/// class name and method name. Answers come from the device settings of the current run.
/// </summary>
public static class NativePlugin
{
    public const string NotchScreenHelper = "com.tarvelo.helper.NotchScreenHelper";
    public const string InstallHelper = "com.tarvelo.helper.InstallHelper";

    private static readonly RunLocal<Holder> sSettings = new(() => new Holder());

    /// <summary>The settings the helpers answer from in the current run.</summary>
    public static DeviceSettings settings
    {
        get => sSettings.Value.settings;
        set => sSettings.Value.settings = value ?? new DeviceSettings();
    }

    /// <summary>Calls a static helper method; an unknown class, method or argument list fails as it would on the device.</summary>
    public static T CallStatic<T>(string className, string methodName, params object[] args)
    {
        object result = (className, methodName, args.Length) switch
        {
            (NotchScreenHelper, "hasNotch", 0) => settings.hasNotch,
            (NotchScreenHelper, "getManufacturer", 0) => settings.manufacturer,
            (InstallHelper, "CheckAvailability", 1) when args[0] is string package =>
                settings.installedPackages.Contains(package, StringComparer.Ordinal),
            _ => throw new MissingMethodException(className, methodName),
        };
        return (T)result;
    }

    /// <summary>Makes <paramref name="device"/> the current run's device: helper answers, safe area and permission presets.</summary>
    public static void Configure(DeviceSettings device)
    {
        settings = device;
        EngineContext.Current.Screen.SetSafeArea(device.safeArea?.ToRect());
        PermissionService.Current.Configure(device);
    }

    private sealed class Holder
    {
        public DeviceSettings settings = new();
    }
}
