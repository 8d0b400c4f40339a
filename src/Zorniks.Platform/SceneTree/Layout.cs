using System.Numerics;
using Zorniks.Platform.Headless;

namespace Zorniks.Platform.SceneTree;

/// <summary>Places the active children of its object; runs on every layout pass.</summary>
public abstract class LayoutGroup : Component
{
    public abstract void Arrange();

    private readonly List<SceneObject> _active = new();

    /// <summary>The active children, in a list this group keeps (a layout runs every frame).</summary>
    protected List<SceneObject> ActiveChildren()
    {
        _active.Clear();
        foreach (var c in Owner.Children) if (c.Active) _active.Add(c);
        return _active;
    }

    protected static void Place(SceneObject child, Vector2 topLeft, Vector2 size)
    {
        child.AnchorMin = child.AnchorMax = Vector2.Zero;
        child.Size = size;
        child.Position = topLeft + size * child.Pivot;
    }
}

/// <summary>
/// A centred row of equal cells. When the cells do not fit the width they shrink, keeping
/// their aspect ratio, so a long answer still sits on one line.
/// </summary>
public sealed class RowLayout : LayoutGroup
{
    public Vector2 CellSize { get; set; } = new(50, 50);
    public float Spacing { get; set; } = 6;

    public override void Arrange()
    {
        var kids = ActiveChildren();
        if (kids.Count == 0) return;
        var area = Owner.ComputeSize();
        var cell = CellSize; var gap = Spacing;
        float total = kids.Count * cell.X + (kids.Count - 1) * gap;
        if (total > area.X && total > 0)
        {
            float k = area.X / total;
            cell *= k; gap *= k; total = area.X;
        }
        float x = (area.X - total) / 2, y = (area.Y - cell.Y) / 2;
        foreach (var c in kids)
        {
            Place(c, new Vector2(x, y), cell);
            x += cell.X + gap;
        }
    }

    public override Component CloneFor(Func<SceneObject, SceneObject> map)
        => new RowLayout { Enabled = Enabled, CellSize = CellSize, Spacing = Spacing };
}

/// <summary>
/// A grid filled row by row with a fixed number of columns, centred horizontally. With
/// <see cref="FitHeight"/> the object grows to hold every row (scroll content).
/// </summary>
public sealed class GridLayout : LayoutGroup
{
    public Vector2 CellSize { get; set; } = new(60, 60);
    public Vector2 Spacing { get; set; } = new(6, 6);
    public int Columns { get; set; } = 7;
    public float PaddingTop { get; set; }
    public bool FitHeight { get; set; }

    public override void Arrange()
    {
        var kids = ActiveChildren();
        int rows = (kids.Count + Columns - 1) / Math.Max(1, Columns);
        if (FitHeight)
        {
            float h = PaddingTop * 2 + rows * CellSize.Y + Math.Max(0, rows - 1) * Spacing.Y;
            var parentH = (Owner.AnchorMax.Y - Owner.AnchorMin.Y) * (Owner.Parent?.ComputeSize().Y ?? 0);
            Owner.Size = new Vector2(Owner.Size.X, h - parentH);
        }
        var area = Owner.ComputeSize();
        int cols = Math.Min(Columns, Math.Max(1, kids.Count));
        float rowW = cols * CellSize.X + (cols - 1) * Spacing.X;
        float x0 = (area.X - rowW) / 2;
        for (int i = 0; i < kids.Count; i++)
        {
            int r = i / Columns, col = i % Columns;
            Place(kids[i], new Vector2(x0 + col * (CellSize.X + Spacing.X), PaddingTop + r * (CellSize.Y + Spacing.Y)), CellSize);
        }
    }

    public override Component CloneFor(Func<SceneObject, SceneObject> map) => new GridLayout
    {
        Enabled = Enabled, CellSize = CellSize, Spacing = Spacing, Columns = Columns, PaddingTop = PaddingTop, FitHeight = FitHeight,
    };
}
