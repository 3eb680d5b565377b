using System.Numerics;
using Karvesh.Engine.Graphics;
using Karvesh.Engine.UI;

namespace Karvesh.Game.Kit;

/// <summary>
/// Eight direction keys in a three-by-three pad (the middle is rest). The pointer may slide from key to key
/// without lifting; beyond the pad's edge it keeps the key it points towards.
/// </summary>
public sealed class OnScreenKeypad : OnScreenStick
{
    private const float Diagonal = 0.70710678f;
    private int litCell = -1;

    /// <summary>The key images by cell, row by row from the top-left (index 4, the middle, may be null).</summary>
    public Image?[] Cells { get; } = new Image?[9];

    public Color KeyColor { get; set; } = new(1f, 1f, 1f, 0.22f);

    public Color PressedKeyColor { get; set; } = new(1f, 0.78f, 0.35f, 0.75f);

    /// <summary>The cell under a pad-relative offset (centre at 0, 0; y up), row by row from the top-left.</summary>
    public static int CellAt(Vector2 offset, float width, float height)
    {
        var column = offset.X < -width / 6f ? 0 : offset.X > width / 6f ? 2 : 1;
        var row = offset.Y > height / 6f ? 0 : offset.Y < -height / 6f ? 2 : 1;
        return row * 3 + column;
    }

    /// <summary>The direction a cell stands for (unit length, diagonals included; the middle is zero).</summary>
    public static Vector2 DirectionOf(int cell)
    {
        if (cell is < 0 or > 8 or 4) return Vector2.Zero;
        var x = cell % 3 - 1;
        var y = 1 - cell / 3;
        return x != 0 && y != 0 ? new Vector2(x * Diagonal, y * Diagonal) : new Vector2(x, y);
    }

    protected override void Track(Vector2 screenPoint)
    {
        if (!TryOffset(screenPoint, out var offset)) return;
        var r = RectTransform.Rect;
        var cell = CellAt(offset, r.Width, r.Height);
        Value = DirectionOf(cell);
        Light(cell == 4 ? -1 : cell);
    }

    protected override void Release()
    {
        base.Release();
        Light(-1);
    }

    protected override void Start()
    {
        for (var i = 0; i < Cells.Length; i++)
            if (Cells[i] is { } image) image.Color = KeyColor;
    }

    private void Light(int cell)
    {
        if (cell == litCell) return;
        if (litCell >= 0 && Cells[litCell] is { } was) was.Color = KeyColor;
        litCell = cell;
        if (cell >= 0 && Cells[cell] is { } now) now.Color = PressedKeyColor;
    }
}
