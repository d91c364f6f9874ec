/*
 * Checks that the update page orders dotted versions by number rather than as text, so 1.10
 * follows 1.9, and gives null when either one has an empty or non-numeric part.
 */
using Tarvelo.Client.Ui;

namespace Tarvelo.Client.Tests.Ui;

public sealed class CheckUpdateTests
{
    // app, server → order (null: no update offered)
    [Theory]
    [InlineData("1.0.0", "1.0.0", 0)]
    [InlineData("1.0.9", "1.1.0", -1)]
    [InlineData("1.2", "1.2.0", 0)]
    [InlineData("1.10", "1.9", 1)]
    [InlineData("2", "1.99.99", 1)]
    [InlineData("1.0.10", "1.1", -1)]
    [InlineData("1.0a", "1.0", null)]
    [InlineData("1.0", "", null)]
    [InlineData("1..0", "1.0", null)]
    public void Versions_compare_part_by_part_with_missing_parts_as_zero(string app, string server, int? order)
    {
        Assert.Equal(order, UICheckUpdate.CompareVersions(app, server));
    }
}
