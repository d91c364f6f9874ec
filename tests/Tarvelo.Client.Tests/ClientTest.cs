using Tarvelo.Engine.Hosting;

namespace Tarvelo.Client.Tests;

/// <summary>Base for client tests: a fresh headless host per test, stepped past its zero-length first frame.</summary>
public abstract class ClientTest : IDisposable
{
    protected readonly HeadlessHost Host;

    protected ClientTest()
    {
        Host = new HeadlessHost();
        Host.Step();
    }

    public void Dispose()
    {
        TearDown();
        Host.Dispose();
    }

    protected virtual void TearDown() { }
}
