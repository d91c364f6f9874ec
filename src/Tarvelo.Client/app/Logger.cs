using System.Globalization;
using Tarvelo.Engine.Core;

namespace Tarvelo.Client.App;

/// <summary>
/// The app's logging front. Text goes to the engine log exactly as the caller built it (no time stamp, no
/// level tag), then to every registered sink in registration order. The sinks and the flag belong to the run.
/// </summary>
public static class Logger
{
    public const string ServerLogFormatStr = "<color=yellow>{0}</color>";

    private static readonly RunLocal<RunState> sRun = new(() => new RunState(), nameof(Logger));

    /// <summary>Carried for callers that set it; nothing reads it.</summary>
    public static bool useLog
    {
        get => sRun.Value.useLog;
        set => sRun.Value.useLog = value;
    }

    /// <summary>The run's sinks, in registration order.</summary>
    public static List<IBaseLogger> msLoggerList => sRun.Value.loggers;

    public static void AddLogger(IBaseLogger? logger)
    {
        if (logger is null || msLoggerList.Contains(logger)) return;
        msLoggerList.Add(logger);
    }

    public static string ServerLog(string message) => string.Format(CultureInfo.InvariantCulture, ServerLogFormatStr, message);

    public static void Log(object? value)
    {
        if (value is null)
        {
            Debug.LogError("Log value is null");
            return;
        }
        Debug.Log(value);
        foreach (var l in Sinks()) l.Log(value);
    }

    public static void LogWarning(object? value)
    {
        if (value is null)
        {
            Debug.LogError("LogWarning value is null");
            return;
        }
        Debug.LogWarning(value);
        foreach (var l in Sinks()) l.LogWarning(value);
    }

    public static void LogError(object? value)
    {
        if (value is null)
        {
            Debug.LogError("LogError value is null");
            return;
        }
        Debug.LogError(value);
        foreach (var l in Sinks()) l.LogError(value);
    }

    public static void LogFormat(string? format, params object?[]? args)
    {
        if (!CheckFormat("LogFormat", format, args)) return;
        Debug.LogFormat(format!, args!);
        foreach (var l in Sinks()) l.LogFormat(format!, args!);
    }

    public static void LogWarningFormat(string? format, params object?[]? args)
    {
        if (!CheckFormat("LogWarningFormat", format, args)) return;
        Debug.LogWarningFormat(format!, args!);
        foreach (var l in Sinks()) l.LogWarningFormat(format!, args!);
    }

    public static void LogErrorFormat(string? format, params object?[]? args)
    {
        if (!CheckFormat("LogErrorFormat", format, args)) return;
        Debug.LogErrorFormat(format!, args!);
        foreach (var l in Sinks()) l.LogErrorFormat(format!, args!);
    }

    private static bool CheckFormat(string variant, string? format, object?[]? args)
    {
        if (format is null)
        {
            Debug.LogError(variant + " format is null");
            return false;
        }
        if (args is null)
        {
            Debug.LogError(variant + " args is null");
            return false;
        }
        return true;
    }

    // A sink may register another while it is called; that one hears from the next call on.
    private static IBaseLogger[] Sinks()
    {
        var list = msLoggerList;
        return list.Count == 0 ? Array.Empty<IBaseLogger>() : list.ToArray();
    }

    private sealed class RunState
    {
        public readonly List<IBaseLogger> loggers = new();
        public bool useLog;
    }
}
