namespace Tarvelo.Engine.Input;

/// <summary>Input of one engine context (placeholder until input lands).</summary>
public sealed class InputState
{
    internal void BeginFrame() { }
}
