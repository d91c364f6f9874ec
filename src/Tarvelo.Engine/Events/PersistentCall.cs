using Tarvelo.Engine.Core;

namespace Tarvelo.Engine.Events;

public enum PersistentListenerMode
{
    /// <summary>The event's own argument (or none for an argument-less event).</summary>
    EventDefined = 0,
    Void = 1,
    Object = 2,
    Int = 3,
    Float = 4,
    String = 5,
    Bool = 6,
}

/// <summary>A listener saved with a layout: a method of a target object, with an optional fixed argument.</summary>
[Serializable]
public sealed class PersistentCall
{
    public Core.Object? target;
    public string methodName = "";
    public PersistentListenerMode mode = PersistentListenerMode.EventDefined;
    public Core.Object? objectArgument;
    public int intArgument;
    public float floatArgument;
    public string stringArgument = "";
    public bool boolArgument;

    internal object?[] Arguments(object?[] eventArgs) => mode switch
    {
        PersistentListenerMode.EventDefined => eventArgs,
        PersistentListenerMode.Void => Array.Empty<object?>(),
        PersistentListenerMode.Object => new object?[] { objectArgument },
        PersistentListenerMode.Int => new object?[] { intArgument },
        PersistentListenerMode.Float => new object?[] { floatArgument },
        PersistentListenerMode.String => new object?[] { stringArgument },
        PersistentListenerMode.Bool => new object?[] { boolArgument },
        _ => Array.Empty<object?>(),
    };
}
