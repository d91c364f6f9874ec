namespace Tarvelo.Client.App;

/// <summary>An extra destination for <see cref="Logger"/> calls, receiving each call as it was made.</summary>
public interface IBaseLogger
{
    void Log(object value);
    void LogFormat(string format, params object?[] args);
    void LogWarning(object value);
    void LogWarningFormat(string format, params object?[] args);
    void LogError(object value);
    void LogErrorFormat(string format, params object?[] args);
}
