/*
 * Answers what size an object wants by combining its live layout elements into one number per
 * property. The axis methods choose width or height, the named methods choose the property, and
 * all of them end in Get, which settles priorities. Nothing is cached, so results reflect what the
 * elements report at the time of the call.
 */
using Tarvelo.Engine.Core;

namespace Tarvelo.Engine.Ui.Layout;

/// <summary>Reads the combined layout values of an object's enabled layout elements.</summary>
public static class LayoutUtility
{
    public static float GetMinSize(RectTransform rect, int axis) => axis == 0 ? GetMinWidth(rect) : GetMinHeight(rect);

    public static float GetPreferredSize(RectTransform rect, int axis) => axis == 0 ? GetPreferredWidth(rect) : GetPreferredHeight(rect);

    public static float GetFlexibleSize(RectTransform rect, int axis) => axis == 0 ? GetFlexibleWidth(rect) : GetFlexibleHeight(rect);

    public static float GetMinWidth(RectTransform rect) => Get(rect, e => e.minWidth, 0f);

    /// <summary>
    /// Minimum and preferred are resolved separately, perhaps from different elements, so the
    /// larger is taken: minimum 80 with preferred 50 gives 80.
    /// </summary>
    public static float GetPreferredWidth(RectTransform rect) => MathF.Max(Get(rect, e => e.minWidth, 0f), Get(rect, e => e.preferredWidth, 0f));

    public static float GetFlexibleWidth(RectTransform rect) => Get(rect, e => e.flexibleWidth, 0f);

    public static float GetMinHeight(RectTransform rect) => Get(rect, e => e.minHeight, 0f);

    public static float GetPreferredHeight(RectTransform rect) => MathF.Max(Get(rect, e => e.minHeight, 0f), Get(rect, e => e.preferredHeight, 0f));

    public static float GetFlexibleHeight(RectTransform rect) => Get(rect, e => e.flexibleHeight, 0f);

    /// <summary>The value of the highest-priority elements that have one (the largest among equals), else the default.</summary>
    public static float Get(RectTransform rect, Func<ILayoutElement, float> property, float defaultValue)
    {
        var value = defaultValue;
        var priority = int.MinValue;
        foreach (var c in rect.gameObject.components)
        {
            if (c is not ILayoutElement e || c.isDestroyed) continue;
            if (c is Behaviour { isActiveAndEnabled: false }) continue;
            var v = property(e);
            // Skipped before priority is compared, so a high-priority element with no opinion does
            // not hide a lower one that has a value.
            if (v < 0f) continue;
            // Priority beats size: 120 at priority 0 loses to 40 at priority 1, while 40 and 60
            // both at priority 1 give 60.
            if (e.layoutPriority > priority)
            {
                priority = e.layoutPriority;
                value = v;
            }
            else if (e.layoutPriority == priority && v > value)
            {
                value = v;
            }
        }
        return value;
    }
}
