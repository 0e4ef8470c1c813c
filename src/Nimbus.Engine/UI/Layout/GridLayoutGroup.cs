using Nimbus.Engine.Assets;
using System.Numerics;

namespace Nimbus.Engine.UI;

/// <summary>Lays children out in a grid of equal cells, filling rows or columns from a chosen corner.</summary>
public class GridLayoutGroup : LayoutGroup
{
    public enum Corner { UpperLeft = 0, UpperRight = 1, LowerLeft = 2, LowerRight = 3 }

    public enum Axis { Horizontal = 0, Vertical = 1 }

    public enum Constraint { Flexible = 0, FixedColumnCount = 1, FixedRowCount = 2 }

    private Corner corner = Corner.UpperLeft;
    private Axis mainAxis = Axis.Horizontal;
    private Vector2 cell = new(100f, 100f);
    private Vector2 gap;
    private Constraint constraintKind = Constraint.Flexible;
    private int count = 2;

    public Corner startCorner { get => corner; set => SetProperty(ref corner, value); }
    public Axis startAxis { get => mainAxis; set => SetProperty(ref mainAxis, value); }
    public Vector2 cellSize { get => cell; set => SetProperty(ref cell, value); }
    public Vector2 spacing { get => gap; set => SetProperty(ref gap, value); }
    public Constraint constraint { get => constraintKind; set => SetProperty(ref constraintKind, value); }

    /// <summary>Columns or rows for a fixed constraint; at least 1.</summary>
    public int constraintCount { get => count; set => SetProperty(ref count, Math.Max(1, value)); }

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        int n = rectChildren.Count;
        int minColumns, preferredColumns;
        switch (constraintKind)
        {
            case Constraint.FixedColumnCount:
                minColumns = preferredColumns = count;
                break;
            case Constraint.FixedRowCount:
                minColumns = preferredColumns = (int)MathF.Ceiling(n / (float)count - 0.001f);
                break;
            default:
                minColumns = 1;
                preferredColumns = (int)MathF.Ceiling(MathF.Sqrt(n));
                break;
        }
        SetLayoutInputForAxis(
            padding.horizontal + (cell.X + gap.X) * minColumns - gap.X,
            padding.horizontal + (cell.X + gap.X) * preferredColumns - gap.X,
            -1f, 0);
    }

    public override void CalculateLayoutInputVertical()
    {
        int n = rectChildren.Count;
        int minRows = constraintKind switch
        {
            Constraint.FixedColumnCount => (int)MathF.Ceiling(n / (float)count - 0.001f),
            Constraint.FixedRowCount => count,
            _ => (int)MathF.Ceiling(n / (float)FitCount(rectTransform.rect.width, padding.horizontal, cell.X, gap.X)),
        };
        float space = padding.vertical + (cell.Y + gap.Y) * minRows - gap.Y;
        SetLayoutInputForAxis(space, space, -1f, 1);
    }

    public override void SetLayoutHorizontal() => SetCellsAlongAxis(0);

    public override void SetLayoutVertical() => SetCellsAlongAxis(1);

    private void SetCellsAlongAxis(int axis)
    {
        var children = rectChildren;
        int n = children.Count;
        if (axis == 0)
        {
            // Sizes first; positions follow once the height is known.
            foreach (var child in children)
            {
                child.anchorMin = new Vector2(0f, 1f);
                child.anchorMax = new Vector2(0f, 1f);
                child.sizeDelta = cell;
            }
            return;
        }

        var rect = rectTransform.rect;
        int cellsX = 1, cellsY = 1;
        if (constraintKind == Constraint.FixedColumnCount)
        {
            cellsX = count;
            if (n > cellsX) cellsY = n / cellsX + (n % cellsX > 0 ? 1 : 0);
        }
        else if (constraintKind == Constraint.FixedRowCount)
        {
            cellsY = count;
            if (n > cellsY) cellsX = n / cellsY + (n % cellsY > 0 ? 1 : 0);
        }
        else
        {
            cellsX = FitCount(rect.width, padding.horizontal, cell.X, gap.X);
            cellsY = FitCount(rect.height, padding.vertical, cell.Y, gap.Y);
        }

        int cornerX = (int)corner % 2, cornerY = (int)corner / 2;
        int perMainAxis, actualX, actualY;
        if (mainAxis == Axis.Horizontal)
        {
            perMainAxis = cellsX;
            actualX = Math.Clamp(cellsX, 1, Math.Max(1, n));
            actualY = Math.Clamp(cellsY, 1, Math.Max(1, (int)MathF.Ceiling(n / (float)perMainAxis)));
        }
        else
        {
            perMainAxis = cellsY;
            actualY = Math.Clamp(cellsY, 1, Math.Max(1, n));
            actualX = Math.Clamp(cellsX, 1, Math.Max(1, (int)MathF.Ceiling(n / (float)perMainAxis)));
        }
        var required = new Vector2(actualX * cell.X + (actualX - 1) * gap.X, actualY * cell.Y + (actualY - 1) * gap.Y);
        var start = new Vector2(GetStartOffset(0, required.X), GetStartOffset(1, required.Y));
        for (int i = 0; i < n; i++)
        {
            int x, y;
            if (mainAxis == Axis.Horizontal) { x = i % perMainAxis; y = i / perMainAxis; }
            else { x = i / perMainAxis; y = i % perMainAxis; }
            if (cornerX == 1) x = actualX - 1 - x;
            if (cornerY == 1) y = actualY - 1 - y;
            SetChildAlongAxis(children[i], 0, start.X + (cell.X + gap.X) * x, cell.X);
            SetChildAlongAxis(children[i], 1, start.Y + (cell.Y + gap.Y) * y, cell.Y);
        }
    }

    /// <summary>How many cells fit in a length (at least 1; unbounded when a cell takes no room).</summary>
    private static int FitCount(float length, int combinedPadding, float cellLength, float spacing)
    {
        if (cellLength + spacing <= 0f) return int.MaxValue;
        return Math.Max(1, (int)MathF.Floor((length - combinedPadding + spacing + 0.001f) / (cellLength + spacing)));
    }

    protected static new readonly FieldTable<GridLayoutGroup> Stored = LayoutGroup.Stored.Extend<GridLayoutGroup>()
        .Enum("startCorner", g => g.corner, (g, v) => g.corner = v)
        .Enum("startAxis", g => g.mainAxis, (g, v) => g.mainAxis = v)
        .Vector2("cellSize", g => g.cell, (g, v) => g.cell = v)
        .Vector2("spacing", g => g.gap, (g, v) => g.gap = v)
        .Enum("constraint", g => g.constraintKind, (g, v) => g.constraintKind = v)
        .Int("constraintCount", g => g.count, (g, v) => g.count = Math.Max(1, v));

    public override FieldTable storedFields => Stored;
}
