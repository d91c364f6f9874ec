using Tarvelo.Client.Ui;

namespace Tarvelo.Client.Ar;

/// <summary>
/// The glasses' spatial-map view page, on the glasses' world-space canvas and pressed with their pointer: the
/// status and load lines, begin and return. The glasses have no photo button and no capability test.
/// </summary>
public sealed class UIMRView : SpatialMapViewPage
{
    protected override void OnCtor()
    {
        mWindowType = WindowType.Normal1;
        mBundle = nameof(UIMRView);
        mUIRaycastType = UIRaycastType.MR;
    }

    protected override void OnOpenWindow(object[] param)
    {
        ClearTexts();
        SetShown(mButBegin, true);
    }

    /// <summary>The page goes with the scene change that the session's stop starts.</summary>
    protected override void OnReturnClick() => SessionControl.StopSpatialMap();

    protected override void OnBeginClick()
    {
        SessionControl.Controller()?.StartLocalizer();
        SetShown(mButBegin, false);
    }

    /// <summary>
    /// The back key does nothing here: closing the page would leave the session running without its controls,
    /// and only return ends it.
    /// </summary>
    public override void OnHomeTriggerCallBack() { }
}
