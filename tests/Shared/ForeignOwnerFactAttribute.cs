namespace Tarvelo.Tests.Shared;

/// <summary>
/// A test that needs a file of another user (<see cref="ForeignOwner"/>): where that cannot be built (not Linux,
/// not root) it is reported as skipped rather than passed. CI runs as root on Linux and fails on any skip.
/// </summary>
public sealed class ForeignOwnerFactAttribute : FactAttribute
{
    public ForeignOwnerFactAttribute()
    {
        if (!ForeignOwner.Available) Skip = "needs root on Linux to hand a file to another user";
    }
}
