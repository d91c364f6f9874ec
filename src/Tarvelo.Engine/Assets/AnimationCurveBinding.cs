namespace Tarvelo.Engine.Assets;

/// <summary>One animated property: which object (path from the animated root), which component type, which property.</summary>
[Serializable]
public sealed class AnimationCurveBinding
{
    public string path = "";
    /// <summary>Component type name as the type registry resolves it ("Tarvelo.Engine.Core.Transform").</summary>
    public string type = "";
    /// <summary>Property name, with a component suffix for vectors ("localPosition.x").</summary>
    public string propertyName = "";
    public AnimationCurve curve = new();
}

/// <summary>A named call made when playback passes a time.</summary>
[Serializable]
public sealed class AnimationEvent
{
    public float time;
    public string functionName = "";
    public string stringParameter = "";
    public float floatParameter;
    public int intParameter;
}
