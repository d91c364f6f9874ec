namespace Tarvelo.Engine.Ui.Layout;

/// <summary>
/// Something that reports sizes to layout groups. A negative value means "no opinion" for that property;
/// among the elements of one object the highest <see cref="layoutPriority"/> with an opinion wins.
/// </summary>
public interface ILayoutElement
{
    /// <summary>Computes the horizontal values; called children first, before any horizontal placement.</summary>
    void CalculateLayoutInputHorizontal();

    /// <summary>Computes the vertical values; called after the horizontal placement, so wrapped heights see final widths.</summary>
    void CalculateLayoutInputVertical();

    float minWidth { get; }
    float preferredWidth { get; }
    float flexibleWidth { get; }
    float minHeight { get; }
    float preferredHeight { get; }
    float flexibleHeight { get; }
    int layoutPriority { get; }
}

/// <summary>Something that places or sizes rectangles during a layout pass.</summary>
public interface ILayoutController
{
    void SetLayoutHorizontal();
    void SetLayoutVertical();
}

/// <summary>A controller that places its children.</summary>
public interface ILayoutGroup : ILayoutController { }

/// <summary>A controller that sizes its own rectangle; runs before the object's group places the children.</summary>
public interface ILayoutSelfController : ILayoutController { }
