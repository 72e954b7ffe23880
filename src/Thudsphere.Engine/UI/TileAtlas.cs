namespace Thudsphere.Engine.UI;

/// <summary>
/// Packs the touched tiles of a screen's grid into a few rectangles side by side on a small picture: the kept UI over
/// the scene covers a fifth of the screen, spread along its edges, so a picture of the whole screen was mostly unused.
/// Each group of touching tiles becomes one rectangle (its bounding box); past <see cref="MaxRects"/> the two whose
/// joined box adds least are joined, so the picture is drawn at most that many times.
/// </summary>
public sealed class TileAtlas
{
    /// <summary>Most rectangles, so the kept UI is drawn at most this many times when it is kept anew.</summary>
    public const int MaxRects = 8;

    private int[] _label = [];
    private int[] _stack = [];
    private readonly (int C0, int R0, int C1, int R1)[] _boxes = new (int, int, int, int)[MaxRects + 1];
    private readonly int[] _at = new int[(MaxRects + 1) * 2];
    private readonly int[] _order = new int[MaxRects + 1];
    private int _columns;

    /// <summary>Width and height of the picture, in tiles.</summary>
    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>How many rectangles the last <see cref="Pack"/> made.</summary>
    public int Count { get; private set; }

    /// <summary>Rectangle <paramref name="i"/>: its tiles on the screen (last ones included) and its first tile on the picture.</summary>
    public (int C0, int R0, int C1, int R1, int AtC, int AtR) Rect(int i) => (_boxes[i].C0, _boxes[i].R0, _boxes[i].C1, _boxes[i].R1, _at[2 * i], _at[2 * i + 1]);

    /// <summary>The rectangle a touched tile is drawn from, or -1 for a tile not touched.</summary>
    public int RectOf(int column, int row) => _label[row * _columns + column];

    /// <summary>Groups and places the touched tiles (<paramref name="tiles"/>, row by row).</summary>
    public void Pack(ReadOnlySpan<bool> tiles, int columns, int rows)
    {
        _columns = columns;
        int n = columns * rows;
        if (_label.Length < n)
        {
            _label = new int[n];
            _stack = new int[n];
        }
        for (int i = 0; i < n; i++) _label[i] = tiles[i] ? -2 : -1;
        Count = 0;
        for (int start = 0; start < n; start++)
        {
            if (_label[start] != -2) continue;
            if (Count == MaxRects) JoinClosest();
            Fill(start, Count, rows);
            Count++;
        }
        Place(columns);
    }

    // labels the group of touching tiles from start and keeps its bounding box
    private void Fill(int start, int label, int rows)
    {
        var box = (C0: int.MaxValue, R0: int.MaxValue, C1: -1, R1: -1);
        int top = 0;
        _stack[top++] = start;
        _label[start] = label;
        while (top > 0)
        {
            int t = _stack[--top], c = t % _columns, r = t / _columns;
            box = (Math.Min(box.C0, c), Math.Min(box.R0, r), Math.Max(box.C1, c), Math.Max(box.R1, r));
            if (c > 0) Push(t - 1, label, ref top);
            if (c < _columns - 1) Push(t + 1, label, ref top);
            if (r > 0) Push(t - _columns, label, ref top);
            if (r < rows - 1) Push(t + _columns, label, ref top);
        }
        _boxes[label] = box;
    }

    private void Push(int t, int label, ref int top)
    {
        if (_label[t] != -2) return;
        _label[t] = label;
        _stack[top++] = t;
    }

    private static int Area((int C0, int R0, int C1, int R1) b) => (b.C1 - b.C0 + 1) * (b.R1 - b.R0 + 1);

    private static (int, int, int, int) Join((int C0, int R0, int C1, int R1) a, (int C0, int R0, int C1, int R1) b) =>
        (Math.Min(a.C0, b.C0), Math.Min(a.R0, b.R0), Math.Max(a.C1, b.C1), Math.Max(a.R1, b.R1));

    // joins the two rectangles whose joined box adds the least area; the last one takes the freed place
    private void JoinClosest()
    {
        int bestA = 0, bestB = 1, bestAdded = int.MaxValue;
        for (int a = 0; a < Count; a++)
            for (int b = a + 1; b < Count; b++)
            {
                int added = Area(Join(_boxes[a], _boxes[b])) - Area(_boxes[a]) - Area(_boxes[b]);
                if (added < bestAdded) (bestA, bestB, bestAdded) = (a, b, added);
            }
        _boxes[bestA] = Join(_boxes[bestA], _boxes[bestB]);
        int last = Count - 1;
        _boxes[bestB] = _boxes[last];
        for (int i = 0; i < _label.Length; i++)
        {
            if (_label[i] == bestB) _label[i] = bestA;
            else if (_label[i] == last) _label[i] = bestB;
        }
        Count--;
    }

    // shelves, tallest first, at the picture width (in tiles) that gives the least area
    private void Place(int columns)
    {
        for (int i = 0; i < Count; i++) _order[i] = i;
        for (int i = 1; i < Count; i++)
            for (int j = i; j > 0 && Tall(_order[j]) > Tall(_order[j - 1]); j--) (_order[j], _order[j - 1]) = (_order[j - 1], _order[j]);
        int widest = 0;
        for (int i = 0; i < Count; i++) widest = Math.Max(widest, Wide(i));
        int bestWidth = widest, bestArea = int.MaxValue;
        for (int width = widest; width <= Math.Max(widest, columns); width++)
        {
            int area = width * Shelve(width, place: false);
            if (area < bestArea) (bestWidth, bestArea) = (width, area);
        }
        Width = Math.Max(1, bestWidth);
        Height = Math.Max(1, Shelve(bestWidth, place: true));
    }

    private int Wide(int i) => _boxes[i].C1 - _boxes[i].C0 + 1;
    private int Tall(int i) => _boxes[i].R1 - _boxes[i].R0 + 1;

    private int Shelve(int width, bool place)
    {
        int x = 0, y = 0, shelf = 0;
        for (int k = 0; k < Count; k++)
        {
            int i = _order[k];
            if (x + Wide(i) > width)
            {
                y += shelf;
                x = shelf = 0;
            }
            if (place) (_at[2 * i], _at[2 * i + 1]) = (x, y);
            x += Wide(i);
            shelf = Math.Max(shelf, Tall(i));
        }
        return y + shelf;
    }
}
