using System.Diagnostics.CodeAnalysis;

namespace Tarvelo.Engine.Core;

/// <summary>
/// The per-run service store of one engine context (<see cref="EngineContext.Services"/>): every object that
/// lives for one run of the app (singletons, session data, settings given at start-up, developer flags, caches
/// of what the run loaded) is kept here, keyed by an object its owner holds (a type, or a
/// <see cref="RunLocal{T}"/>).
/// </summary>
/// <remarks>
/// <para>
/// The rule: per-run state lives here; no static mutable field outside it. A static field may hold a constant,
/// a read-only table that never changes, a <see cref="RunLocal{T}"/> key, or a pure cache of data that cannot
/// differ between runs (reflection over types, faces read from font files); anything a run changes or that a
/// later run must not see lives in this store. A new run therefore starts clean by itself: nothing resets
/// statics by hand.
/// </para>
/// <para>
/// A service is made on first access, once per run, by the factory given at that access; the store is
/// thread-safe. The run's host disposes the store when the run ends (<see cref="EngineContext.End"/>): services
/// that are <see cref="IDisposable"/> are disposed in the reverse order of their creation, and any access after
/// that throws <see cref="ObjectDisposedException"/> naming the ended run.
/// </para>
/// </remarks>
public sealed class RunServices : IDisposable
{
    private readonly object mLock = new();
    private readonly Dictionary<object, Entry> mServices = new(ReferenceEqualityComparer.Instance);
    private readonly List<IDisposable> mDisposables = new();
    private readonly string mRunName;
    private bool mDisposed;

    internal RunServices(string runName) => mRunName = runName;

    /// <summary>Number of services made so far in this run.</summary>
    public int Count
    {
        get
        {
            lock (mLock) return mServices.Values.Count(e => e.value is not null);
        }
    }

    public bool IsDisposed
    {
        get
        {
            lock (mLock) return mDisposed;
        }
    }

    /// <summary>The service of type <typeparamref name="T"/>, made with its parameterless constructor on first access.</summary>
    public T Get<T>() where T : class, new() => Get(typeof(T), static () => new T());

    /// <summary>
    /// The service stored under <paramref name="key"/> (compared by reference), made by <paramref name="make"/> on
    /// the first access of this run. Threads asking at once for one key wait for one make; a factory may use other
    /// services, but one that needs its own key while it is being made is a cycle and fails. A failed make leaves
    /// nothing behind, so a later access tries again.
    /// </summary>
    /// <exception cref="ObjectDisposedException">The run has ended.</exception>
    /// <exception cref="InvalidOperationException">A cycle, or the key holds a service of another type.</exception>
    public T Get<T>(object key, Func<T> make) where T : class
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(make);
        Entry entry;
        lock (mLock)
        {
            ThrowIfDisposed();
            if (!mServices.TryGetValue(key, out entry!)) mServices.Add(key, entry = new Entry());
        }
        if (entry.value is { } ready) return Cast<T>(key, ready);
        // The factory runs outside the store's lock (under its key's own), so a slow or blocking make holds up
        // only those who want the same service.
        lock (entry)
        {
            if (entry.value is { } made) return Cast<T>(key, made);
            if (entry.making) throw new InvalidOperationException($"{Describe(key)} needs itself while it is being made");
            entry.making = true;
            T value;
            try
            {
                value = make() ?? throw new InvalidOperationException($"the factory of {Describe(key)} returned null");
            }
            catch
            {
                lock (mLock)
                    if (mServices.TryGetValue(key, out var current) && current == entry) mServices.Remove(key);
                throw;
            }
            finally
            {
                entry.making = false;
            }
            lock (mLock)
            {
                if (mDisposed)
                {
                    (value as IDisposable)?.Dispose();
                    ThrowIfDisposed();
                }
                if (value is IDisposable d) mDisposables.Add(d);
                entry.value = value;
            }
            return value;
        }
    }

    /// <summary>The service under <paramref name="key"/> if this run has made it; never makes one.</summary>
    public bool TryGet<T>(object key, [NotNullWhen(true)] out T? service) where T : class
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (mLock)
        {
            ThrowIfDisposed();
            if (mServices.TryGetValue(key, out var entry) && entry.value is { } stored)
            {
                service = Cast<T>(key, stored);
                return true;
            }
            service = null;
            return false;
        }
    }

    /// <summary>
    /// Ends the run's services: each <see cref="IDisposable"/> one is disposed, the newest first. Every service is
    /// disposed even when one fails; the failures are thrown together afterwards. A second call does nothing.
    /// </summary>
    public void Dispose()
    {
        IDisposable[] toDispose;
        lock (mLock)
        {
            if (mDisposed) return;
            mDisposed = true;
            toDispose = mDisposables.ToArray();
            mDisposables.Clear();
            mServices.Clear();
        }
        List<Exception>? failures = null;
        for (var i = toDispose.Length - 1; i >= 0; i--)
        {
            try
            {
                toDispose[i].Dispose();
            }
            catch (Exception e)
            {
                (failures ??= new()).Add(e);
            }
        }
        if (failures is not null)
            throw new AggregateException($"{failures.Count} service(s) of {mRunName} failed to dispose", failures);
    }

    private void ThrowIfDisposed()
    {
        if (mDisposed)
            throw new ObjectDisposedException(nameof(RunServices), $"{mRunName} has ended; its per-run services are gone");
    }

    private static T Cast<T>(object key, object stored) where T : class =>
        stored as T ?? throw new InvalidOperationException(
            $"{Describe(key)} holds a {stored.GetType().Name}, not a {typeof(T).Name}");

    private static string Describe(object key) => key is Type t ? "service " + t.Name : "service " + key;

    private sealed class Entry
    {
        public volatile object? value;
        public bool making;
    }
}
