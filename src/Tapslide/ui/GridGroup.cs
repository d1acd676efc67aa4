using System.Numerics;
using Tapslide.Platform;

namespace Tapslide.UI;

/// <summary>
/// Lays its children out on a grid in the horizontal plane, row by row, each row left to right, centred on the
/// object. Children beyond the grid's cells keep their places. Runs at start and whenever asked.
/// </summary>
public sealed class GridGroup : Behaviour
{
    public Vector2 cellSize;
    public Vector2 spacing;
    public int widthCellsCount;
    public int heightCellsCount;

    protected override void Start() => CalculateGrid();

    public void CalculateGrid()
    {
        int w = widthCellsCount, h = heightCellsCount;
        if (w <= 0 || h <= 0) return;
        float W = cellSize.X * w + spacing.X * (w + 1);
        float H = cellSize.Y * h + spacing.Y * (h + 1);
        int n = transform.ChildCount;
        int k = 0;
        for (int i = 0; i < h && k < n; i++)
        {
            for (int j = 0; j < w && k < n; j++, k++)
            {
                float x = spacing.X + cellSize.X / 2f - W / 2f + j * (spacing.X + cellSize.X);
                float z = H / 2f - spacing.Y - cellSize.Y / 2f - i * (spacing.Y + cellSize.Y);
                transform.GetChild(k).LocalPosition = new Vector3(x, 0f, z);
            }
        }
    }
}
