namespace Tarvelo.Engine.Rendering;

/// <summary>Which faces are skipped, numbered as materials store it ("_Cull").</summary>
public enum CullMode
{
    Off = 0,
    Front = 1,
    Back = 2,
}
