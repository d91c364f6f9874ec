/*
 * Turns messages, failed assertions and exceptions into typed entries on the current run's log
 * stream. Plain messages go through Text and the format variants through string.Format, both with
 * the invariant culture, before reaching S.Write. Logs and warnings pass no stack, errors and
 * assertions capture one at the call, and exceptions supply their own.
 */
using System.Globalization;

namespace Tarvelo.Engine.Core;

/// <summary>Writes to the engine log stream of the current context.</summary>
public static class Debug
{
    /// <summary>
    /// Looked up on each call, so output follows a change of run instead of sticking to an old
    /// stream.
    /// </summary>
    private static LogStream S => EngineContext.Current.Log;

    public static void Log(object? message, Object? context = null) => S.Write(LogType.Log, Text(message));

    /// <summary>
    /// The format is parsed even with no arguments, so literal braces must be doubled or
    /// string.Format throws to the caller.
    /// </summary>
    public static void LogFormat(string format, params object?[] args) =>
        S.Write(LogType.Log, string.Format(CultureInfo.InvariantCulture, format, args));

    public static void LogWarning(object? message, Object? context = null) => S.Write(LogType.Warning, Text(message));

    public static void LogWarningFormat(string format, params object?[] args) =>
        S.Write(LogType.Warning, string.Format(CultureInfo.InvariantCulture, format, args));

    public static void LogError(object? message, Object? context = null) =>
        S.Write(LogType.Error, Text(message), LogStream.CaptureStack(1));

    public static void LogErrorFormat(string format, params object?[] args) =>
        S.Write(LogType.Error, string.Format(CultureInfo.InvariantCulture, format, args), LogStream.CaptureStack(1));

    /// <summary>Logs an exception as type Exception: "Type: message" plus its stack.</summary>
    public static void LogException(Exception exception, Object? context = null)
    {
        var where = context is null ? "" : $" (in {context})";
        S.Write(LogType.Exception, $"{exception.GetType().FullName}: {exception.Message}{where}", exception.ToString());
    }

    public static void LogAssertion(object? message, Object? context = null) =>
        S.Write(LogType.Assert, Text(message), LogStream.CaptureStack(1));

    public static void Assert(bool condition, object? message = null, Object? context = null)
    {
        if (!condition) S.Write(LogType.Assert, message is null ? "Assertion failed" : Text(message), LogStream.CaptureStack(1));
    }

    /// <summary>
    /// Formattable values ignore the machine's culture: 1.5 is logged as "1.5" even where the
    /// decimal sign is a comma.
    /// </summary>
    private static string Text(object? message) => message switch
    {
        null => "Null",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => message.ToString() ?? "",
    };
}
