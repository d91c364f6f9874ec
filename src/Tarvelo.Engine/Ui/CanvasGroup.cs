using Tarvelo.Engine.Core;

namespace Tarvelo.Engine.Ui;

/// <summary>
/// Fades, disables or makes click-through a whole branch of UI. Values multiply (alpha) or combine (the flags)
/// with the groups above, up to a group that ignores its parents.
/// </summary>
public sealed class CanvasGroup : Behaviour
{
    [SerializeField] private float mAlpha = 1f;
    [SerializeField] private bool mInteractable = true;
    [SerializeField] private bool mBlocksRaycasts = true;
    [SerializeField] private bool mIgnoreParentGroups;

    public float alpha { get => mAlpha; set => mAlpha = Mathf.Clamp01(value); }

    /// <summary>Controls under this group can be used (buttons, fields).</summary>
    public bool interactable { get => mInteractable; set => mInteractable = value; }

    /// <summary>Graphics under this group can be hit by the pointer; off makes them click-through.</summary>
    public bool blocksRaycasts { get => mBlocksRaycasts; set => mBlocksRaycasts = value; }

    public bool ignoreParentGroups { get => mIgnoreParentGroups; set => mIgnoreParentGroups = value; }

    /// <summary>Whether the groups above <paramref name="t"/> (itself included) let it be used.</summary>
    public static bool AllowsInteraction(Transform t)
    {
        for (var n = t; n is not null; n = n.parent)
        {
            foreach (var c in n.gameObject.components)
            {
                if (c is not CanvasGroup { isActiveAndEnabled: true } g) continue;
                if (!g.mInteractable) return false;
                if (g.mIgnoreParentGroups) return true;
            }
        }
        return true;
    }
}
