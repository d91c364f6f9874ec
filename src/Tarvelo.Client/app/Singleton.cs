using Tarvelo.Engine.Core;

namespace Tarvelo.Client.App;

/// <summary>
/// A plain object with one instance per type, made on first access with the parameterless constructor and
/// kept for the whole run.
/// </summary>
/// <remarks>
/// The instance lives in the run's <see cref="RunServices"/>, so a new run (a test's fresh headless host) makes
/// a new one and nothing of an earlier run leaks into it. An instance that is <see cref="IDisposable"/> is
/// disposed when its run ends.
/// </remarks>
public abstract class Singleton<T> where T : Singleton<T>, new()
{
    public static T Instance => EngineContext.Current.Services.Get<T>();
}
