namespace Tarvelo.Desktop.Tests;

/// <summary>
/// Test classes that run an engine in this process (a host, or the pack tool's engine while packing): the engine
/// context is process-wide, so they take turns, and beside no other test, since other classes pack in-process too.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class InProcessEngine
{
    public const string Name = "in-process engine";
}
