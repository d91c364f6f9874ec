using Tarvelo.Engine.Core;
using Tarvelo.Engine.Ui.Layout;

namespace Tarvelo.Engine.Ui;

/// <summary>
/// The UI of one engine context: canvases, layout passes, pointer events and tweens, hung on the frame loop's
/// phases. Layout and events run right after input (so handlers see this frame's layout) and again after
/// LateUpdate (so drawing sees what Update changed).
/// </summary>
public sealed class UiSystem
{
    private readonly EngineContext mContext;
    private bool mLayoutDirty = true;
    private bool mRebuilding;

    public UiSystem(EngineContext context)
    {
        mContext = context;
        context.Phases.Add(FramePhase.Input, "ui.events", BeforeEvents, 100);
        context.Phases.Add(FramePhase.LateUpdate, "ui.layout", PrepareForDrawing, 100);
    }

    internal static UiSystem Current => EngineContext.Current.Ui;

    /// <summary>True once something changed that needs a layout pass before the next hit test or draw.</summary>
    public bool layoutDirty => mLayoutDirty;

    internal static void MarkLayoutDirty()
    {
        var ui = Current;
        if (!ui.mRebuilding) ui.mLayoutDirty = true;
    }

    internal static void NotifyRectChanged(RectTransform rect, bool moved)
    {
        if (!moved) MarkLayoutDirty();
    }

    internal static void NotifyHierarchyChanged(RectTransform rect) => MarkLayoutDirty();

    /// <summary>Runs the pending layout pass over every root rectangle tree now.</summary>
    public void RebuildLayoutIfDirty()
    {
        if (!mLayoutDirty) return;
        mLayoutDirty = false;
        mRebuilding = true;
        try
        {
            foreach (var root in mContext.Scenes.EnumerateRoots())
                if (root.transform is RectTransform rt && root.activeInHierarchy) LayoutRebuilder.Rebuild(rt);
        }
        finally
        {
            mRebuilding = false;
        }
    }

    private void BeforeEvents()
    {
        RebuildLayoutIfDirty();
    }

    private void PrepareForDrawing()
    {
        RebuildLayoutIfDirty();
    }
}
