/*
 * Tests the mapping between layer names and numbers and the bit masks built from them. Names set
 * by a test go into the physics layers of the current Host context, and the LayerMask lookups read
 * them from there.
 */
using Tarvelo.Engine.Physics;

namespace Tarvelo.Engine.Tests.Physics;

public sealed class LayerMaskTests : EngineTest
{
    [Theory]
    [InlineData("Default", 0)]
    [InlineData("TransparentFX", 1)]
    [InlineData("Ignore Raycast", 2)]
    [InlineData("Water", 4)]
    [InlineData("UI", 5)]
    [InlineData("RaycastClick", 8)]
    [InlineData("raycastclick", -1)]
    [InlineData("Nothing", -1)]
    [InlineData("", -1)]
    public void Built_in_layers_have_fixed_numbers(string name, int layer)
    {
        // The lookup is case-sensitive, and an unknown or empty name gives -1.
        Assert.Equal(layer, LayerMask.NameToLayer(name));
        if (layer >= 0) Assert.Equal(name, LayerMask.LayerToName(layer));
    }

    [Fact]
    public void App_named_layers_join_masks()
    {
        Host.Context.Physics.layers.SetName(9, "Portal");
        Assert.Equal(9, LayerMask.NameToLayer("Portal"));
        // Each known name sets the bit of its number, 512 + 256 + 1 here, and the unknown name
        // adds nothing.
        Assert.Equal((1 << 9) | (1 << 8) | 1, LayerMask.GetMask("Portal", "RaycastClick", "Default", "Unknown"));
        Assert.Equal("", LayerMask.LayerToName(10));
        Assert.Equal("", LayerMask.LayerToName(32));

        // An empty name clears the slot, so the old name stops resolving.
        Host.Context.Physics.layers.SetName(9, "");
        Assert.Equal(-1, LayerMask.NameToLayer("Portal"));
    }

    [Fact]
    public void Built_in_names_and_taken_names_cannot_be_reassigned()
    {
        var layers = Host.Context.Physics.layers;
        // Three separate refusals: a built-in slot, a name already in use, and a number past the
        // last layer, 31.
        Assert.Throws<ArgumentException>(() => layers.SetName(8, "Other"));
        Assert.Throws<ArgumentException>(() => layers.SetName(12, "Water"));
        Assert.Throws<ArgumentOutOfRangeException>(() => layers.SetName(32, "Big"));
        Assert.Equal(8, LayerMask.NameToLayer("RaycastClick"));
    }

    [Fact]
    public void Mask_contains_only_its_layers()
    {
        LayerMask mask = LayerMask.GetMask("UI", "Water");
        Assert.True(mask.Contains(5));
        Assert.True(mask.Contains(4));
        Assert.False(mask.Contains(0));
        Assert.False(mask.Contains(-1));
        // All 32 bits are set, yet 40 must be refused. C# reduces an int shift count modulo 32, so
        // an unchecked 1 << 40 would test bit 8 and succeed.
        Assert.False(new LayerMask(-1).Contains(40));
        // Bits 5 and 4 give 32 + 16.
        Assert.Equal(48, (int)mask);
    }
}
