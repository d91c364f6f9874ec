using Tarvelo.Engine.Core;

namespace Tarvelo.Engine.Ui.Layout;

/// <summary>
/// Runs layout passes over a tree: horizontal inputs children first, horizontal placement parents first, then the
/// same vertically, so heights that depend on widths (wrapped text) see the final widths.
/// </summary>
public static class LayoutRebuilder
{
    /// <summary>Lays out <paramref name="root"/> and everything under it now.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform root)
    {
        ArgumentNullException.ThrowIfNull(root);
        Rebuild(root);
    }

    /// <summary>Asks for a layout pass of the tree that holds <paramref name="rect"/> before it is next hit-tested or drawn.</summary>
    public static void MarkLayoutForRebuild(RectTransform rect) => UiSystem.MarkLayoutDirty();

    internal static void Rebuild(RectTransform root)
    {
        if (!root.gameObject.activeInHierarchy) return;
        Calculate(root, e => e.CalculateLayoutInputHorizontal());
        Control(root, c => c.SetLayoutHorizontal());
        Calculate(root, e => e.CalculateLayoutInputVertical());
        Control(root, c => c.SetLayoutVertical());
    }

    private static void Calculate(RectTransform rect, Action<ILayoutElement> action)
    {
        foreach (var child in rect.children)
            if (child is RectTransform rt && rt.gameObject.activeInHierarchy) Calculate(rt, action);
        foreach (var c in rect.gameObject.components)
            if (c is ILayoutElement e && IsLive(c)) Guard(c, () => action(e));
    }

    private static void Control(RectTransform rect, Action<ILayoutController> action)
    {
        var comps = rect.gameObject.components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is ILayoutSelfController s && IsLive(comps[i])) Guard(comps[i], () => action(s));
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is ILayoutController c and not ILayoutSelfController && IsLive(comps[i])) Guard(comps[i], () => action(c));
        foreach (var child in rect.children)
            if (child is RectTransform rt && rt.gameObject.activeInHierarchy) Control(rt, action);
    }

    private static bool IsLive(Component c) => !c.isDestroyed && c is not Behaviour { isActiveAndEnabled: false };

    private static void Guard(Component c, Action a)
    {
        try
        {
            a();
        }
        catch (Exception e)
        {
            Debug.LogException(e, c);
        }
    }
}
