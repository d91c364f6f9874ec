using Tarvelo.Engine.Core;

namespace Tarvelo.Client.Tests.Ar;

/// <summary>A target for persistent calls: one public method and one private one that content must not reach.</summary>
public sealed class ClickListener : Behaviour
{
    public readonly List<string> calls = new();

    public void Open() => calls.Add("open");

    private void Hidden() => calls.Add("hidden");
}
