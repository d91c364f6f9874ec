/*
 * Shifts the listed nodes by the safe area the SDK bridge reports. Awake records each node's
 * authored offsets, Start makes the first fit, and Update compares the orientation every frame and
 * fits again on a change. Fit needs the recorded offsets and mCurOrientation, so both are set
 * before it runs.
 */
using System.Numerics;
using SDK;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Ui;

namespace Tarvelo.Client.Ui;

/// <summary>Fits the marked layout nodes around a display notch, again whenever the orientation changes.</summary>
public sealed class UISafeArea : Behaviour
{
    /// <summary>One fitted node with the offsets it was authored with.</summary>
    public sealed class AdapterNode
    {
        public RectTransform mNode = null!;
        public Vector2 mOffsetMin;
        public Vector2 mOffsetMax;
    }

    public RectTransform[] mAdapterNodeTrans = Array.Empty<RectTransform>();

    public readonly List<AdapterNode> mAdapterNodes = new();

    public ScreenOrientation mCurOrientation;

    protected override void Awake()
    {
        foreach (var node in mAdapterNodeTrans)
        {
            if (node is null) continue;
            // Each fit starts from these saved offsets, so repeated turns do not add one inset on
            // top of another.
            mAdapterNodes.Add(new AdapterNode { mNode = node, mOffsetMin = node.offsetMin, mOffsetMax = node.offsetMax });
        }
        mCurOrientation = Screen.orientation;
    }

    protected override void Start() => Fit();

    protected override void Update()
    {
        if (Screen.orientation == mCurOrientation) return;
        mCurOrientation = Screen.orientation;
        Fit();
    }

    private void Fit()
    {
        var bridge = SDKManager.Instance;
        // Without a notch the authored layout stays untouched.
        if (!bridge.HasNotch()) return;
        var safe = bridge.GetSafe();
        var yMax = safe.y + safe.height;
        foreach (var a in mAdapterNodes)
        {
            // An orientation without a case leaves the nodes as they were last placed.
            switch (mCurOrientation)
            {
                case ScreenOrientation.LandscapeLeft:
                    a.mNode.pivot = new Vector2(1f, 0.5f);
                    // With an authored left offset of 20 and safe.y of 80, the left edge lands at
                    // 100.
                    a.mNode.offsetMin = new Vector2(a.mOffsetMin.X + safe.y, a.mOffsetMin.Y);
                    a.mNode.offsetMax = Vector2.Zero;
                    break;
                case ScreenOrientation.Portrait:
                    a.mNode.pivot = new Vector2(0.5f, 1f);
                    a.mNode.offsetMin = new Vector2(a.mOffsetMin.X, a.mOffsetMin.Y + yMax);
                    a.mNode.offsetMax = new Vector2(a.mOffsetMax.X, a.mOffsetMax.Y - safe.y);
                    break;
            }
        }
    }
}
