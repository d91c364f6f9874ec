namespace Tarvelo.Engine.Core;

/// <summary>Application services of one engine context (placeholder until they land).</summary>
public sealed class ApplicationState
{
    public ApplicationState(EngineOptions options) { }
}
