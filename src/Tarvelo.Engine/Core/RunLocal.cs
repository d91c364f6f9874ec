namespace Tarvelo.Engine.Core;

/// <summary>
/// A value with one instance per run, kept in the current run's <see cref="RunServices"/>. Held in a
/// <c>static readonly</c> field in place of a static mutable one: the field is only the key, the value lives
/// (and is disposed) with the run, so a new run starts from a fresh value made by the factory.
/// </summary>
public sealed class RunLocal<T> where T : class
{
    private readonly Func<T> mMake;
    private readonly string mName;

    /// <param name="make">Makes the run's value on its first access in that run.</param>
    /// <param name="name">Shown in errors about this value; the value's type name when omitted.</param>
    public RunLocal(Func<T> make, string? name = null)
    {
        mMake = make ?? throw new ArgumentNullException(nameof(make));
        mName = name ?? typeof(T).Name;
    }

    /// <summary>The current run's value, made on first access.</summary>
    public T Value => EngineContext.Current.Services.Get(this, mMake);

    /// <summary>The value of a given run, made on first access in it.</summary>
    public T For(EngineContext context) => context.Services.Get(this, mMake);

    /// <summary>The current run's value if it has been made; never makes one.</summary>
    public T? ValueIfMade => EngineContext.Current.Services.TryGet<T>(this, out var v) ? v : null;

    public override string ToString() => mName;
}
