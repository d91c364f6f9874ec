using Tarvelo.Engine.Core;

namespace Tarvelo.Engine.Ui;

/// <summary>The blinking caret of an <see cref="InputField"/>: a thin bar at the caret's place in the field's text.</summary>
public sealed class InputCaret : Graphic
{
    internal InputField? field;

    protected internal override void OnPopulateMesh(UiMeshBuilder builder)
    {
        if (field is not { caretVisible: true, caretText: { } text } f) return;
        var pos = text.GetCaretPosition(f.shownText, f.shownCaret);
        var chain = text.fontChain;
        var size = text.fontSize;
        var r = rectTransform.rect;
        // The text's frame and the caret's coincide: the caret stretches over the text.
        var x = pos.X - text.rectTransform.rect.xMin + r.xMin;
        var baseline = pos.Y - text.rectTransform.rect.yMin + r.yMin;
        builder.AddQuad(Rect.MinMaxRect(x, baseline + chain.descent * size, x + f.caretWidth, baseline + chain.ascent * size),
            new Rect(0, 0, 1, 1), f.caretColor);
    }
}
