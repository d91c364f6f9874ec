/*
 * Checks that a log call writes one line to the engine log and then passes the same call to each
 * registered sink. Sink turns calls into text in the shared mCalls list, so one comparison covers
 * the method used, its arguments and the sink order. Null input is tested apart, as it must end in
 * an error line without reaching a sink.
 */
using Tarvelo.Client.App;
using Tarvelo.Engine.Core;

namespace Tarvelo.Client.Tests.App;

public sealed class LoggerTests : ClientTest
{
    /// <summary>
    /// The format methods expand their arguments here, so a sink entry shows the finished text and
    /// also which method delivered it.
    /// </summary>
    private sealed class Sink(string name, List<string> calls) : IBaseLogger
    {
        public void Log(object value) => calls.Add($"{name}.Log {value}");
        public void LogFormat(string format, params object?[] args) => calls.Add($"{name}.LogFormat {string.Format(format, args)}");
        public void LogWarning(object value) => calls.Add($"{name}.LogWarning {value}");
        public void LogWarningFormat(string format, params object?[] args) => calls.Add($"{name}.LogWarningFormat {string.Format(format, args)}");
        public void LogError(object value) => calls.Add($"{name}.LogError {value}");
        public void LogErrorFormat(string format, params object?[] args) => calls.Add($"{name}.LogErrorFormat {string.Format(format, args)}");
    }

    private readonly List<string> mCalls = new();

    [Fact]
    public void Lines_reach_the_engine_log_unchanged_and_then_each_sink_once_in_order()
    {
        var first = new Sink("first", mCalls);
        Logger.AddLogger(first);
        Logger.AddLogger(new Sink("second", mCalls));
        // Adding the same sink again and adding null must both change nothing; otherwise "first"
        // would appear twice per line below.
        Logger.AddLogger(first);
        Logger.AddLogger(null);

        Logger.Log("资源更新出错:" + "timeout");
        Logger.LogWarningFormat("Create Window：{0}", "UIMian");
        Logger.LogErrorFormat("{0}_{1}", 1.5f, 2);
        Logger.LogFormat("{0}", 0.25);

        Assert.Equal(["资源更新出错:timeout", "0.25"], Lines(LogType.Log));
        Assert.Equal(["Create Window：UIMian"], Lines(LogType.Warning));
        Assert.Equal(["1.5_2"], Lines(LogType.Error));
        Assert.Equal(
            ["first.Log 资源更新出错:timeout", "second.Log 资源更新出错:timeout",
             "first.LogWarningFormat Create Window：UIMian", "second.LogWarningFormat Create Window：UIMian",
             "first.LogErrorFormat 1.5_2", "second.LogErrorFormat 1.5_2",
             "first.LogFormat 0.25", "second.LogFormat 0.25"],
            mCalls);
    }

    [Fact]
    public void Missing_values_write_an_error_line_and_nothing_else()
    {
        Logger.AddLogger(new Sink("sink", mCalls));

        Logger.Log(null);
        Logger.LogWarning(null);
        Logger.LogError(null);
        Logger.LogFormat(null, 1);
        // A bare null fills the whole params array instead of becoming one null element, so it is
        // args that is missing.
        Logger.LogWarningFormat("{0}", null);
        // With both missing, only the format is reported, so it is checked before args.
        Logger.LogErrorFormat(null, null);

        Assert.Equal(
            ["Log value is null", "LogWarning value is null", "LogError value is null",
             "LogFormat format is null", "LogWarningFormat args is null", "LogErrorFormat format is null"],
            Lines(LogType.Error));
        Assert.Empty(Lines(LogType.Log));
        Assert.Empty(Lines(LogType.Warning));
        // The error lines for missing values go to the engine log alone; the sink sees none of
        // them.
        Assert.Empty(mCalls);
    }

    [Fact]
    public void ServerLog_wraps_the_message_in_the_yellow_tag() =>
        Assert.Equal("<color=yellow>登录成功</color>", Logger.ServerLog("登录成功"));
}
