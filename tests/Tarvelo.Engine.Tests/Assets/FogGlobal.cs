namespace Fog_global2;

/// <summary>A content component in its own namespace, as packaged content names them.</summary>
public sealed class Fog_global : Tarvelo.Engine.Core.Behaviour
{
    public float density;
}
