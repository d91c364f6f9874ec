/*
 * Follows the emission colour that CCNeonFlash writes, switch by switch, and compares it with the
 * expected sequence for each mode. MakeSign builds a sign with two materials, and Changes steps
 * the host until enough colour changes have been seen. The longest pattern is read by the
 * component's own counter instead, because it holds one colour over many steps.
 */
using Tarvelo.Client.Content;
using Tarvelo.Engine.Assets;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Rendering;

namespace Tarvelo.Client.Tests.Content;

public sealed class NeonFlashTests : ClientTest
{
    private static readonly Color Bright = new(1f, 0.5f, 0.25f, 1f);
    /// <summary>
    /// Bright times 0.5 in all four channels, alpha included; these fractions are exact in a float,
    /// so the colours can be compared for equality.
    /// </summary>
    private static readonly Color Half = new(0.5f, 0.25f, 0.125f, 0.5f);

    private static CCNeonFlash MakeSign(int mode, int matId = 1, float switchTime = 0.1f)
    {
        var go = new GameObject("Sign", typeof(MeshFilter), typeof(MeshRenderer));
        go.GetComponent<MeshRenderer>()!.sharedMaterials = new Material?[] { new("Standard"), new("Standard") };
        // The object is already active here, so the sign has to pick up the fields below during a
        // later host step, not while it is being added.
        var neon = go.AddComponent<CCNeonFlash>();
        neon.IsActive = true;
        neon.MaxBright = Bright;
        neon.SwitchModes = mode;
        neon.MatId = matId;
        neon.SwitchTime = switchTime;
        return neon;
    }

    // The emission colours the sign shows, each change once, until there are as many as asked for.
    private List<Color> Changes(CCNeonFlash neon, int count)
    {
        var seen = new List<Color>();
        Host.StepUntil(() =>
        {
            if (neon.material is { } m && m.HasProperty(CCNeonFlash.EmissionColor))
            {
                var c = m.GetColor(CCNeonFlash.EmissionColor);
                if (seen.Count == 0 || seen[^1] != c) seen.Add(c);
            }
            return seen.Count >= count;
        }, 30 * 10, "neon switches");
        return seen;
    }

    [Fact]
    public void Mode_one_cycles_half_full_and_off()
    {
        Assert.Equal(new[] { Half, Bright, Color.black, Half, Bright }, Changes(MakeSign(1), 5));
    }

    [Fact]
    public void Mode_zero_alternates_full_and_off()
    {
        Assert.Equal(new[] { Bright, Color.black, Bright, Color.black }, Changes(MakeSign(0), 4));
    }

    [Fact]
    public void Other_modes_flicker_ten_steps_then_hold_half_for_ten_then_full_for_thirty_one()
    {
        var neon = MakeSign(7);
        var steps = new List<Color>();
        // Changes would merge the ten held Half steps into one entry; watching the counter leave
        // its last value keeps them apart.
        var lastCount = 0;
        // Every switch moves the step counter, so one reading per change is one reading per step.
        Host.StepUntil(() =>
        {
            if (neon.count != lastCount)
            {
                lastCount = neon.count;
                steps.Add(neon.material!.GetColor(CCNeonFlash.EmissionColor));
            }
            return steps.Count >= 52;
        }, 30 * 20, "52 switches");
        var expected = new List<Color>();
        // The ten flicker steps end at i = 9, which is Half. The holds add 10 + 31 steps, 51 in
        // all, and the flicker then resumes at 10 % 3 = 1, which is Bright.
        for (var i = 0; i < 10; i++) expected.Add((i % 3) switch { 0 => Half, 1 => Bright, _ => Color.black });
        expected.AddRange(Enumerable.Repeat(Half, 10));
        expected.AddRange(Enumerable.Repeat(Bright, 31));
        // The 52nd step starts the pattern again, its flicker going on from where the last one stopped.
        expected.Add(Bright);
        Assert.Equal(expected, steps);
    }

    /// <summary>
    /// Indexes 5 and -1 both miss the two-material array; the third row has a valid index but a
    /// switch time of zero.
    /// </summary>
    [Theory]
    [InlineData(5, 0.1f)]
    [InlineData(-1, 0.1f)]
    [InlineData(1, 0f)]
    public void A_missing_material_or_no_switch_time_leaves_the_sign_as_it_is(int matId, float switchTime)
    {
        var neon = MakeSign(1, matId, switchTime);
        Host.StepSeconds(2);
        Assert.Null(neon.material);
        Assert.All(neon.GetComponent<MeshRenderer>()!.sharedMaterials, m => Assert.False(m!.HasProperty(CCNeonFlash.EmissionColor)));
        Assert.Single(Lines(LogType.Warning), l => l.Contains("CCNeonFlash"));
    }
}
