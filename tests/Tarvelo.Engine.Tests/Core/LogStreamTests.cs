/*
 * Checks how log lines reach the subscribers of messageReceived: on which thread, in what order
 * and with what type and text. A line logged on the main thread is delivered during the call,
 * while lines from other threads wait until the next Host.Step delivers them on the main thread.
 */
using Tarvelo.Engine.Core;

namespace Tarvelo.Engine.Tests.Core;

public sealed class LogStreamTests : EngineTest
{
    [Fact]
    public void Lines_from_other_threads_reach_subscribers_on_the_main_thread_next_frame()
    {
        var mainThread = Environment.CurrentManagedThreadId;
        var seen = new List<(string text, int thread)>();
        Host.Context.Log.messageReceived += (text, _, _) => seen.Add((text, Environment.CurrentManagedThreadId));

        Debug.Log("main");
        Assert.Equal(new[] { ("main", mainThread) }, seen);

        var workers = Enumerable.Range(0, 4).Select(i => new Thread(() =>
        {
            for (var n = 0; n < 50; n++) Debug.LogWarning($"w{i}-{n}");
        })).ToArray();
        foreach (var w in workers) w.Start();
        foreach (var w in workers) w.Join();
        Assert.Single(seen); // nothing delivered off the main thread

        Host.Step();
        // One line from the main thread plus 4 × 50 from the workers makes 201, so none is lost or
        // doubled.
        Assert.Equal(201, seen.Count);
        Assert.All(seen, s => Assert.Equal(mainThread, s.thread));
        for (var i = 0; i < 4; i++)
        {
            // The workers interleave freely, so order is checked for each writer and not across
            // the whole list.
            var mine = seen.Where(s => s.text.StartsWith($"w{i}-")).Select(s => s.text).ToList();
            Assert.Equal(Enumerable.Range(0, 50).Select(n => $"w{i}-{n}"), mine); // each writer's order kept
        }
    }

    [Theory]
    [InlineData(LogType.Log)]
    [InlineData(LogType.Warning)]
    [InlineData(LogType.Error)]
    [InlineData(LogType.Assert)]
    [InlineData(LogType.Exception)]
    public void Each_log_call_carries_its_type(LogType type)
    {
        switch (type)
        {
            case LogType.Log: Debug.Log("x"); break;
            case LogType.Warning: Debug.LogWarning("x"); break;
            case LogType.Error: Debug.LogError("x"); break;
            case LogType.Assert: Debug.Assert(false, "x"); break;
            case LogType.Exception: Debug.LogException(new FormatException("x")); break;
        }
        var line = Assert.Single(Host.Logs);
        Assert.Equal(type, line.type);
        Assert.Contains("x", line.text);
        // The exception case is left out because its FormatException is created but not thrown,
        // and so has no stack trace of its own.
        if (type is LogType.Error or LogType.Assert) Assert.Contains(nameof(Each_log_call_carries_its_type), line.stack);
    }

    [Fact]
    public void A_failing_subscriber_does_not_silence_the_others_and_lines_logged_inside_a_handler_arrive_in_order()
    {
        var seen = new List<string>();
        // Subscribed first, so it throws before the recording handler has its turn.
        Host.Context.Log.messageReceived += (_, _, _) => throw new InvalidOperationException("sink broke");
        Host.Context.Log.messageReceived += (text, _, _) =>
        {
            seen.Add(text);
            // Logs while a delivery is still under way, which happens once because "inner" does
            // not match the condition.
            if (text == "outer") Debug.Log("inner");
        };
        Debug.Log("outer");
        Host.Step();
        Assert.Equal(new[] { "outer", "inner" }, seen);
    }

    [Fact]
    public void Format_variants_use_the_invariant_culture()
    {
        Debug.LogFormat("{0} {1}", 1.5f, 2.25);
        Debug.Log(0.125f);
        // Under a culture with a decimal comma the first line would read "1,5 2,25".
        Assert.Equal(new[] { "1.5 2.25", "0.125" }, Host.LogTexts(LogType.Log));
    }
}
