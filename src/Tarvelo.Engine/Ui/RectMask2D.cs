using Tarvelo.Engine.Core;

namespace Tarvelo.Engine.Ui;

/// <summary>Clips everything under it to its rectangle (drawing and hit testing), without needing a graphic.</summary>
public sealed class RectMask2D : Behaviour
{
    public RectTransform rectTransform => (RectTransform)transform;
}
