/*
 * Checks that services belong to one engine run: a factory makes each on first access, threads
 * share it, and the end of the run disposes it. Tests reach services through Context.Services with
 * keys of their own, or through a RunLocal, which looks its value up in the current run. Opening
 * another HeadlessHost changes the current run, so tests that do this hold on to the earlier
 * context to inspect it afterwards.
 */
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Hosting;

namespace Tarvelo.Engine.Tests.Core;

public sealed class RunServicesTests : EngineTest
{
    /// <summary>
    /// The field is static, but its list is not shared between runs. Value reads the list of the
    /// current run and For that of a given run, with the factory making a new one for each.
    /// </summary>
    private static readonly RunLocal<List<string>> sNotes = new(() => new List<string>(), "notes");

    /// <summary>
    /// Adds its name to a shared list when disposed, so the list shows both the order and any
    /// double disposal.
    /// </summary>
    private sealed class Tracked(List<string> disposed, string name) : IDisposable
    {
        public void Dispose() => disposed.Add(name);
    }

    private sealed class Failing(string name) : IDisposable
    {
        public void Dispose() => throw new InvalidOperationException(name + " broke");
    }

    [Fact]
    public void A_service_is_made_on_first_access_and_then_kept_for_the_run()
    {
        var makes = 0;
        var key = new object();
        // TryGet only looks. It must report a missing service without making one, which the zero
        // count confirms.
        Assert.False(Host.Context.Services.TryGet<List<int>>(key, out _));
        Assert.Equal(0, makes);

        var first = Host.Context.Services.Get(key, () => { makes++; return new List<int>(); });
        var second = Host.Context.Services.Get(key, () => { makes++; return new List<int>(); });

        Assert.Same(first, second);
        Assert.Equal(1, makes);
        Assert.True(Host.Context.Services.TryGet<List<int>>(key, out var found));
        Assert.Same(first, found);
    }

    [Fact]
    public void Threads_asking_at_once_get_one_service()
    {
        var makes = 0;
        var key = new object();
        var services = Host.Context.Services;
        // The barrier releases all eight threads together so that they race for the first Get.
        // Without it the first thread could finish before the others had started.
        using var start = new Barrier(8);
        var seen = new object[8];
        var threads = Enumerable.Range(0, 8).Select(i => new Thread(() =>
        {
            start.SignalAndWait();
            seen[i] = services.Get(key, () =>
            {
                // Interlocked because a faulty Get could run the factory on several threads at
                // once, and a plain increment might then hide the extra calls.
                Interlocked.Increment(ref makes);
                return new object();
            });
        })).ToArray();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();

        Assert.Equal(1, makes);
        Assert.All(seen, s => Assert.Same(seen[0], s));
    }

    [Fact]
    public void A_factory_that_waits_for_another_thread_making_another_service_does_not_block_it()
    {
        var services = Host.Context.Services;
        var innerMade = false;
        // This factory waits for a worker that asks for another key. If one lock covered all keys
        // while factories run, the worker would wait for this factory and the factory for the
        // worker. The time limit on Join turns that deadlock into a failed assertion.
        services.Get("outer", () =>
        {
            var worker = new Thread(() => services.Get("inner", () => new object()));
            worker.Start();
            innerMade = worker.Join(TimeSpan.FromSeconds(30));
            return new object();
        });

        Assert.True(innerMade, "the other service was made while the first one's factory ran");
        Assert.True(services.TryGet<object>("inner", out _));
    }

    [Fact]
    public void A_new_run_starts_from_a_fresh_value()
    {
        sNotes.Value.Add("first run");
        var firstRun = Host.Context;

        // The new host becomes the current run while the first stays open, so Value now gives a
        // fresh list and For(firstRun) can still read the old one.
        using var next = new HeadlessHost();
        Assert.Empty(sNotes.Value);
        sNotes.Value.Add("second run");
        Assert.Equal(["second run"], sNotes.Value);
        Assert.Equal(["first run"], sNotes.For(firstRun));
    }

    [Fact]
    public void Ending_the_run_disposes_its_services_newest_first_and_later_access_fails_clearly()
    {
        var disposed = new List<string>();
        var host = new HeadlessHost();
        host.Context.Services.Get("a", () => new Tracked(disposed, "a"));
        // Not disposable, and placed between two services that are, so disposal has to pass over
        // it.
        host.Context.Services.Get("plain", () => new object());
        host.Context.Services.Get("b", () => new Tracked(disposed, "b"));
        Assert.Empty(disposed);

        host.Dispose();

        // Made in the order a, b and disposed as b, a, so a service can still use one made before
        // it while it is being disposed.
        Assert.Equal(["b", "a"], disposed);
        Assert.True(host.Context.Services.IsDisposed);
        // The key was made earlier in this run, yet Get must fail rather than return a disposed
        // service.
        var e = Assert.Throws<ObjectDisposedException>(() => host.Context.Services.Get("a", () => new object()));
        Assert.Contains("has ended", e.Message, StringComparison.Ordinal);
        Assert.Throws<ObjectDisposedException>(() => sNotes.For(host.Context));
        host.Dispose(); // a second end does nothing
        Assert.Equal(["b", "a"], disposed);
    }

    [Fact]
    public void Every_service_is_disposed_even_when_one_fails_and_the_failures_are_reported()
    {
        var disposed = new List<string>();
        var host = new HeadlessHost();
        host.Context.Services.Get("a", () => new Tracked(disposed, "a"));
        host.Context.Services.Get("bad", () => new Failing("bad"));
        host.Context.Services.Get("c", () => new Tracked(disposed, "c"));

        // "bad" sits between the two others, so its failure comes midway. Disposal still goes on
        // to "a", and the failure is thrown at the end inside an AggregateException.
        var e = Assert.Throws<AggregateException>(host.Dispose);

        Assert.Equal(["c", "a"], disposed);
        Assert.Equal("bad broke", Assert.Single(e.InnerExceptions).Message);
    }

    [Fact]
    public void Without_a_host_the_implicit_run_serves_and_the_next_host_ends_it()
    {
        // Ends the host supplied by the test base, so that EngineContext.Current has no hosted run
        // to return.
        Host.Dispose();
        var disposed = new List<string>();
        var implicitRun = EngineContext.Current;
        Assert.True(implicitRun.IsImplicitRun);
        // The implicit run is kept once made; a new one at each read would lose its services.
        Assert.Same(implicitRun, EngineContext.Current);
        implicitRun.Services.Get("t", () => new Tracked(disposed, "implicit"));
        sNotes.Value.Add("no host");

        using var host = new HeadlessHost();

        Assert.False(host.Context.IsImplicitRun);
        Assert.Equal(["implicit"], disposed);
        Assert.True(implicitRun.Services.IsDisposed);
        Assert.Empty(sNotes.Value);
    }

    [Fact]
    public void A_factory_that_needs_itself_and_a_key_asked_as_another_type_fail_with_a_clear_message()
    {
        var services = Host.Context.Services;
        var key = new RunLocal<object>(() => new object(), "loop");
        // Loop asks for its own key from within its own factory, which would recurse without end
        // if Get did not detect it.
        object Loop() => services.Get(key, Loop);

        var cycle = Assert.Throws<InvalidOperationException>(() => services.Get(key, Loop));
        Assert.Contains("loop needs itself", cycle.Message, StringComparison.Ordinal);
        // The failed make leaves nothing behind: the key can still be made properly.
        Assert.NotNull(services.Get(key, () => new object()));

        services.Get("text", () => new List<string>());
        // The key alone identifies a service, so asking for it as another type is an error and
        // does not make a second service. List`1 is the runtime's name for the generic list type.
        var wrong = Assert.Throws<InvalidOperationException>(() => services.Get("text", () => new List<int>()));
        Assert.Contains("List`1", wrong.Message, StringComparison.Ordinal);
    }
}
