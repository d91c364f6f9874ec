using Tarvelo.Engine.Core;

namespace Tarvelo.Client.App;

/// <summary>
/// A plain object with one instance per type, made on first access with the parameterless constructor and
/// kept for the whole run.
/// </summary>
/// <remarks>
/// A run is one engine context. When a new context starts (a test's fresh headless host) the next access makes
/// a new instance, so nothing of an earlier run leaks into the next one.
/// </remarks>
public abstract class Singleton<T> where T : Singleton<T>, new()
{
    private static T? sInstance;
    private static EngineContext? sContext;
    private static readonly object sLock = new();

    public static T Instance
    {
        get
        {
            var context = EngineContext.Current;
            lock (sLock)
            {
                if (sInstance is null || !ReferenceEquals(sContext, context))
                {
                    sInstance = new T();
                    sContext = context;
                }
                return sInstance;
            }
        }
    }
}
