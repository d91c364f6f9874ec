using Tarvelo.Engine.Core;

namespace Tarvelo.Platform.Device;

/// <summary>One value per engine context: a new run (a test's fresh host) starts from a fresh one.</summary>
internal sealed class PerRun<T>(Func<T> make) where T : class
{
    private readonly object mLock = new();
    private T? mValue;
    private EngineContext? mContext;

    public T Value
    {
        get
        {
            var context = EngineContext.Current;
            lock (mLock)
            {
                if (mValue is null || !ReferenceEquals(mContext, context))
                {
                    mValue = make();
                    mContext = context;
                }
                return mValue;
            }
        }
    }
}
