using System.Numerics;

namespace Haulvex.Engine;

/// <summary>What fixes the shape of a grid.</summary>
public enum GridConstraint
{
    /// <summary>As many cells along the start axis as the rectangle has room for.</summary>
    Flexible,
    FixedColumnCount,
    FixedRowCount,
}

/// <summary>The direction a grid fills first.</summary>
public enum GridAxis
{
    /// <summary>Fill each row left to right, rows from the top.</summary>
    Horizontal,

    /// <summary>Fill each column top to bottom, columns from the left.</summary>
    Vertical,
}

/// <summary>Places the active children in equal cells, row by row or column by column, and sizes each child to the cell.</summary>
public sealed class GridLayout : LayoutGroup
{
    public Vector2 CellSize = new(100, 100);

    /// <summary>Gaps between columns (x) and rows (y), in the layout's units.</summary>
    public Vector2 Spacing;

    public GridAxis StartAxis = GridAxis.Horizontal;
    public GridConstraint Constraint = GridConstraint.Flexible;

    /// <summary>The number of columns or rows a fixed constraint asks for.</summary>
    public int ConstraintCount = 2;

    protected override void Arrange(IReadOnlyList<RectTransform> children, Rect inner, Vector2 scale)
    {
        foreach (var child in children)
        {
            var size = child.Size;
            if (size != CellSize)
                child.SizeDelta += CellSize - size;
        }

        var (columns, rows) = Shape(children.Count, inner.Size / UiGeometry.NonZero(scale));
        var cell = CellSize * scale;
        var gap = Spacing * scale;
        var (usedColumns, usedRows) = Used(children.Count, columns, rows);
        var block = new Vector2(usedColumns, usedRows) * cell + new Vector2(Math.Max(0, usedColumns - 1), Math.Max(0, usedRows - 1)) * gap;
        float left = AlignX(inner, block.X);
        float top = AlignY(inner, block.Y) + block.Y;
        for (int i = 0; i < children.Count; i++)
        {
            var (column, row) = StartAxis == GridAxis.Horizontal ? (i % columns, i / columns) : (i / rows, i % rows);
            var min = new Vector2(left + column * (cell.X + gap.X), top - row * (cell.Y + gap.Y) - cell.Y);
            UiGeometry.MoveMinTo(children[i], min);
        }
    }

    protected override Vector2 Measure(IReadOnlyList<RectTransform> children, Vector2 inner, Vector2 scale)
    {
        var (columns, rows) = Shape(children.Count, inner);
        var (usedColumns, usedRows) = Used(children.Count, columns, rows);
        return new Vector2(usedColumns, usedRows) * CellSize + new Vector2(Math.Max(0, usedColumns - 1), Math.Max(0, usedRows - 1)) * Spacing;
    }

    /// <summary>Columns and rows for <paramref name="count"/> cells in an inside of <paramref name="inner"/> layout units.</summary>
    private (int Columns, int Rows) Shape(int count, Vector2 inner)
    {
        int n = Math.Max(1, count);
        switch (Constraint)
        {
            case GridConstraint.FixedColumnCount:
                int fixedColumns = Math.Max(1, ConstraintCount);
                return (fixedColumns, Ceiling(n, fixedColumns));
            case GridConstraint.FixedRowCount:
                int fixedRows = Math.Max(1, ConstraintCount);
                return (Ceiling(n, fixedRows), fixedRows);
        }

        if (StartAxis == GridAxis.Horizontal)
        {
            int columns = Fit(inner.X, CellSize.X, Spacing.X, n);
            return (columns, Ceiling(n, columns));
        }

        int rows = Fit(inner.Y, CellSize.Y, Spacing.Y, n);
        return (Ceiling(n, rows), rows);
    }

    private (int Columns, int Rows) Used(int count, int columns, int rows)
    {
        if (count == 0)
            return (0, 0);
        return StartAxis == GridAxis.Horizontal
            ? (Math.Min(columns, count), Ceiling(count, columns))
            : (Ceiling(count, rows), Math.Min(rows, count));
    }

    private static int Fit(float room, float cell, float gap, int most)
    {
        float step = cell + gap;
        if (step <= 0)
            return most;
        return Math.Clamp((int)MathF.Floor((room + gap + 0.001f) / step), 1, most);
    }

    private static int Ceiling(int a, int b) => (a + b - 1) / b;
}
