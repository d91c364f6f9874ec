/*
 * Checks how UISafeArea moves the nodes listed in mAdapterNodeTrans when the screen has a notch.
 * MakeFitted writes the notch flag and safe rect into the shared SDK object, then builds a page
 * with one stretched bar. Each test sets the orientation first, steps the host one frame and
 * compares the bar's pivot and offsets.
 */
using System.Numerics;
using SDK;
using Tarvelo.Client.Ui;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Ui;

namespace Tarvelo.Client.Tests.Ui;

public sealed class SafeAreaTests : ClientTest
{
    private RectTransform MakeFitted(bool notch, Rect safe)
    {
        var sdk = SDKManager.Instance.sdk!;
        sdk.mHasNotch = notch;
        sdk.mSafe = safe;
        var page = new GameObject("Page");
        // The page stays inactive until the bar and the node list are set, so activating it at the
        // end finds both in place.
        page.SetActive(false);
        page.AddComponent<RectTransform>();
        var bar = new GameObject("TopPanel").AddComponent<RectTransform>();
        bar.SetParent(page.transform, false);
        bar.anchorMin = new Vector2(0, 0);
        bar.anchorMax = new Vector2(1, 1);
        bar.offsetMin = new Vector2(10, 20);
        bar.offsetMax = new Vector2(-30, -40);
        page.AddComponent<UISafeArea>().mAdapterNodeTrans = new[] { bar };
        page.SetActive(true);
        return bar;
    }

    // orientation; notch; safe rect x,y,w,h → pivot, offsetMin, offsetMax after the fit
    [Theory]
    [InlineData("Portrait", true, 0f, 80f, 0f, -80f, 0.5f, 1f, 10f, 20f, -30f, -120f)]
    [InlineData("Portrait", true, 0f, 60f, 540f, 900f, 0.5f, 1f, 10f, 980f, -30f, -100f)]
    [InlineData("LandscapeLeft", true, 0f, 80f, 0f, -80f, 1f, 0.5f, 90f, 20f, 0f, 0f)]
    [InlineData("Portrait", false, 0f, 80f, 0f, -80f, 0.5f, 0.5f, 10f, 20f, -30f, -40f)]
    [InlineData("PortraitUpsideDown", true, 0f, 80f, 0f, -80f, 0.5f, 0.5f, 10f, 20f, -30f, -40f)]
    public void Marked_nodes_fit_around_the_notch_by_orientation(string orientation, bool notch, float x, float y, float w, float h,
        float px, float py, float minX, float minY, float maxX, float maxY)
    {
        Host.Screen.orientation = Enum.Parse<ScreenOrientation>(orientation);
        var bar = MakeFitted(notch, new Rect(x, y, w, h));
        Host.Step();
        Assert.Equal(new Vector2(px, py), bar.pivot);
        // In Portrait the expected offsetMin.y is 20 + y + h: with y 60 and h 900 it is 980, and
        // with 80 and -80 it stays 20.
        Assert.Equal(new Vector2(minX, minY), bar.offsetMin);
        Assert.Equal(new Vector2(maxX, maxY), bar.offsetMax);
    }

    [Fact]
    public void Turning_the_screen_fits_again_from_the_recorded_offsets()
    {
        Host.Screen.orientation = ScreenOrientation.Portrait;
        var bar = MakeFitted(true, new Rect(0, 80, 0, -80));
        Host.Step();
        Host.Screen.orientation = ScreenOrientation.LandscapeLeft;
        Host.Step();
        // 10 + 80 = 90, the same result as a fit made directly in LandscapeLeft.
        Assert.Equal(new Vector2(90, 20), bar.offsetMin);
        Assert.Equal(Vector2.Zero, bar.offsetMax);
    }
}
