using Tarvelo.Engine.Core;

namespace Tarvelo.Engine.Ui;

/// <summary>
/// Clips the branch under it to its rectangle, like <see cref="RectMask2D"/>, and can hide its own graphic
/// (which then still catches the pointer, as a viewport should).
/// </summary>
public sealed class Mask : Behaviour
{
    [SerializeField] private bool mShowMaskGraphic = true;

    public bool showMaskGraphic { get => mShowMaskGraphic; set => mShowMaskGraphic = value; }

    public RectTransform rectTransform => (RectTransform)transform;
}
