using System.Globalization;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Ui;

namespace Tarvelo.Client.App;

/// <summary>Frame-rate label, refreshed about once per measuring interval.</summary>
public sealed class ShowFPS : Behaviour
{
    public Text? mFpsText;
    public float fpsMeasuringDelta = 1f;
    public int mFrameCount = 30;
    // Starting at 30 frames in 1 second puts a sensible figure up in the first frame.
    public float mTime = 1f;
    public float mFps;

    /// <summary>What the label shows: "FPS:" and the rate to one decimal.</summary>
    public string label { get; private set; } = "";

    protected override void Awake() => mFpsText ??= GetComponent<Text>();

    protected override void Update()
    {
        mTime += Time.unscaledDeltaTime;
        mFrameCount += 1;
        if (mTime > fpsMeasuringDelta)
        {
            mFps = mFrameCount / mTime;
            label = string.Format(CultureInfo.InvariantCulture, "FPS:{0:F1}", mFps);
            if (mFpsText) mFpsText!.text = label;
            mFrameCount = 0;
            mTime = 0f;
        }
    }
}
