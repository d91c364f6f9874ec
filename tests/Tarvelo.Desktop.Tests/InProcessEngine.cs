namespace Tarvelo.Desktop.Tests;

/// <summary>
/// The tests of this assembly that run an engine in this process rather than the program as a child: the engine
/// context is process-wide, so they take turns.
/// </summary>
[CollectionDefinition(Name)]
public sealed class InProcessEngine
{
    public const string Name = "in-process engine";
}
