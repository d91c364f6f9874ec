/*
 * Arranges children in equal cells and reports how much room the grid needs. The horizontal
 * calculation gathers the children and derives a column range; the vertical one turns the width,
 * by then final, into a row count. Placement is split unevenly: the horizontal step only gives
 * children their anchors and size, and the vertical step computes the whole grid and sets both
 * coordinates. A fixed column or row count overrides what would fit in the rectangle.
 */
using System.Numerics;
using Tarvelo.Engine.Core;

namespace Tarvelo.Engine.Ui.Layout;

/// <summary>Places the children in cells of one size, filling rows or columns from a chosen corner.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public enum Corner { UpperLeft = 0, UpperRight = 1, LowerLeft = 2, LowerRight = 3 }

    public enum Axis { Horizontal = 0, Vertical = 1 }

    public enum Constraint { Flexible = 0, FixedColumnCount = 1, FixedRowCount = 2 }

    [SerializeField] private Corner mStartCorner = Corner.UpperLeft;
    [SerializeField] private Axis mStartAxis = Axis.Horizontal;
    [SerializeField] private Vector2 mCellSize = new(100f, 100f);
    [SerializeField] private Vector2 mSpacing;
    [SerializeField] private Constraint mConstraint = Constraint.Flexible;
    [SerializeField] private int mConstraintCount = 2;

    public Corner startCorner { get => mStartCorner; set { mStartCorner = value; SetDirty(); } }
    public Axis startAxis { get => mStartAxis; set { mStartAxis = value; SetDirty(); } }
    public Vector2 cellSize { get => mCellSize; set { mCellSize = value; SetDirty(); } }
    public Vector2 spacing { get => mSpacing; set { mSpacing = value; SetDirty(); } }
    public Constraint constraint { get => mConstraint; set { mConstraint = value; SetDirty(); } }
    /// <summary>
    /// Kept at 1 or more because the row and column calculations divide by it.
    /// </summary>
    public int constraintCount { get => mConstraintCount; set { mConstraintCount = Math.Max(1, value); SetDirty(); } }

    public override void CalculateLayoutInputHorizontal()
    {
        // The base call refills rectChildren, so the count below must be read after it.
        base.CalculateLayoutInputHorizontal();
        int minColumns, preferredColumns;
        var n = rectChildren.Count;
        if (mConstraint == Constraint.FixedColumnCount)
        {
            minColumns = preferredColumns = mConstraintCount;
        }
        else if (mConstraint == Constraint.FixedRowCount)
        {
            // Rounds up to whole columns: 7 children in 3 rows give 2.33, so 3 columns. The small
            // subtraction keeps an exact quotient that float error pushed slightly high from
            // gaining an extra column; 6 in 3 rows stays 2.
            minColumns = preferredColumns = (int)MathF.Ceiling(n / (float)mConstraintCount - 0.001f);
        }
        else
        {
            minColumns = 1;
            // With no constraint the preferred shape is close to a square: 10 children have a root
            // of 3.16, so 4 columns.
            preferredColumns = (int)MathF.Ceiling(MathF.Sqrt(n));
        }
        // Every column is counted with its spacing and one spacing is taken off, as none follows
        // the last column: 3 columns of 100 with spacing 10 and no padding need 110 * 3 - 10 =
        // 320. The flexible size of -1 means no opinion.
        SetLayoutInputForAxis(
            mPadding.horizontal + (mCellSize.X + mSpacing.X) * minColumns - mSpacing.X,
            mPadding.horizontal + (mCellSize.X + mSpacing.X) * preferredColumns - mSpacing.X,
            -1f, 0);
    }

    public override void CalculateLayoutInputVertical()
    {
        var n = rectChildren.Count;
        int minRows;
        if (mConstraint == Constraint.FixedColumnCount)
        {
            minRows = (int)MathF.Ceiling(n / (float)mConstraintCount - 0.001f);
        }
        else if (mConstraint == Constraint.FixedRowCount)
        {
            minRows = mConstraintCount;
        }
        else
        {
            var width = rectTransform.rect.width;
            // One spacing is added to the free width because the last column has none after it.
            // Width 320, cells of 100 and spacing 10 give 330 / 110 = 3 columns, so 7 children
            // need 3 rows. At least one column is kept however narrow the rectangle is.
            var cellCountX = Math.Max(1, (int)MathF.Floor((width - mPadding.horizontal + mSpacing.X + 0.001f) / (mCellSize.X + mSpacing.X)));
            minRows = (int)MathF.Ceiling(n / (float)cellCountX);
        }
        var minSpace = mPadding.vertical + (mCellSize.Y + mSpacing.Y) * minRows - mSpacing.Y;
        SetLayoutInputForAxis(minSpace, minSpace, -1f, 1);
    }

    public override void SetLayoutHorizontal() => SetCellsAlongAxis(0);

    public override void SetLayoutVertical() => SetCellsAlongAxis(1);

    private void SetCellsAlongAxis(int axis)
    {
        var n = rectChildren.Count;
        if (axis == 0)
        {
            // Sizes first, so the vertical pass sees them.
            foreach (var child in rectChildren)
            {
                // With both anchors at the parent's upper-left point, sizeDelta is the cell size
                // itself and does not depend on the parent's size.
                child.anchorMin = new Vector2(0f, 1f);
                child.anchorMax = new Vector2(0f, 1f);
                child.sizeDelta = mCellSize;
            }
            return;
        }

        var size = rectTransform.rect.size;
        int cellCountX, cellCountY;
        if (mConstraint == Constraint.FixedColumnCount)
        {
            cellCountX = mConstraintCount;
            // Integer division rounded up: 7 children in 3 columns give 2 full rows plus 1 for the
            // remainder. When they all fit in one row the answer is 1.
            cellCountY = n > cellCountX ? n / cellCountX + (n % cellCountX > 0 ? 1 : 0) : 1;
        }
        else if (mConstraint == Constraint.FixedRowCount)
        {
            cellCountY = mConstraintCount;
            cellCountX = n > cellCountY ? n / cellCountY + (n % cellCountY > 0 ? 1 : 0) : 1;
        }
        else
        {
            // A cell step of zero or less cannot be divided into the width, so the count is
            // treated as unlimited and is clamped to the number of children below.
            cellCountX = mCellSize.X + mSpacing.X <= 0 ? int.MaxValue
                : Math.Max(1, (int)MathF.Floor((size.X - mPadding.horizontal + mSpacing.X + 0.001f) / (mCellSize.X + mSpacing.X)));
            cellCountY = mCellSize.Y + mSpacing.Y <= 0 ? int.MaxValue
                : Math.Max(1, (int)MathF.Floor((size.Y - mPadding.vertical + mSpacing.Y + 0.001f) / (mCellSize.Y + mSpacing.Y)));
        }

        // The corner's number holds two flags: the remainder by 2 means start from the right, the
        // quotient means start from the bottom. LowerRight is 3, which sets both.
        var cornerX = (int)mStartCorner % 2;
        var cornerY = (int)mStartCorner / 2;
        int cellsPerMainAxis, actualCellCountX, actualCellCountY;
        if (mStartAxis == Axis.Horizontal)
        {
            cellsPerMainAxis = cellCountX;
            // Counts only the cells the children fill, so alignment moves the visible block and
            // not empty cells. Two children with room for 5 columns make a block 2 columns wide.
            actualCellCountX = Math.Clamp(cellCountX, 1, Math.Max(1, n));
            actualCellCountY = Math.Clamp(cellCountY, 1, Math.Max(1, (int)MathF.Ceiling(n / (float)cellsPerMainAxis)));
        }
        else
        {
            cellsPerMainAxis = cellCountY;
            actualCellCountY = Math.Clamp(cellCountY, 1, Math.Max(1, n));
            actualCellCountX = Math.Clamp(cellCountX, 1, Math.Max(1, (int)MathF.Ceiling(n / (float)cellsPerMainAxis)));
        }

        var required = new Vector2(
            actualCellCountX * mCellSize.X + (actualCellCountX - 1) * mSpacing.X,
            actualCellCountY * mCellSize.Y + (actualCellCountY - 1) * mSpacing.Y);
        var start = new Vector2(GetStartOffset(0, required.X), GetStartOffset(1, required.Y));
        for (var i = 0; i < n; i++)
        {
            int px, py;
            if (mStartAxis == Axis.Horizontal)
            {
                px = i % cellsPerMainAxis;
                py = i / cellsPerMainAxis;
            }
            else
            {
                px = i / cellsPerMainAxis;
                py = i % cellsPerMainAxis;
            }
            // Mirrors the index within the filled block when filling starts from the right or the
            // bottom: in 3 columns, index 0 becomes 2.
            if (cornerX == 1) px = actualCellCountX - 1 - px;
            if (cornerY == 1) py = actualCellCountY - 1 - py;
            SetChildAlongAxis(rectChildren[i], 0, start.X + (mCellSize.X + mSpacing.X) * px, mCellSize.X);
            SetChildAlongAxis(rectChildren[i], 1, start.Y + (mCellSize.Y + mSpacing.Y) * py, mCellSize.Y);
        }
    }
}
