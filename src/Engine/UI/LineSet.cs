using System.Numerics;

namespace TorqueTrails.Engine;

/// <summary>
/// A graphic of straight lines, filled boxes and round dots inside its rectangle, in canvas units
/// from the rectangle's bottom-left corner, clipped to the rectangle: a plan or a diagram drawn by
/// code. The owner fills it again when what it shows changes; the buffers grow and are reused, so a
/// redraw of the same size allocates nothing.
/// </summary>
public sealed class LineSet : Graphic
{
    public readonly record struct Line(Vector2 A, Vector2 B, float Width, Color Color);
    public readonly record struct Box(Vector2 Min, Vector2 Max, Color Color);
    public readonly record struct Dot(Vector2 At, float Radius, Color Color);

    [NonSerialized] private Line[] _lines = new Line[64];
    [NonSerialized] private Box[] _boxes = new Box[16];
    [NonSerialized] private Dot[] _dots = new Dot[32];
    [NonSerialized] private int _lineCount, _boxCount, _dotCount;

    public LineSet() { raycastTarget = false; }

    public ReadOnlySpan<Line> Lines => _lines.AsSpan(0, _lineCount);
    public ReadOnlySpan<Box> Boxes => _boxes.AsSpan(0, _boxCount);
    public ReadOnlySpan<Dot> Dots => _dots.AsSpan(0, _dotCount);

    public void Clear() => _lineCount = _boxCount = _dotCount = 0;

    public void AddLine(Vector2 a, Vector2 b, float width, Color c) => Push(ref _lines, ref _lineCount, new Line(a, b, width, c));

    public void AddBox(Vector2 min, Vector2 max, Color c) => Push(ref _boxes, ref _boxCount, new Box(Vector2.Min(min, max), Vector2.Max(min, max), c));

    public void AddDot(Vector2 at, float radius, Color c) => Push(ref _dots, ref _dotCount, new Dot(at, radius, c));

    /// <summary>The outline of a box, as four lines.</summary>
    public void AddFrame(Vector2 min, Vector2 max, float width, Color c)
    {
        AddLine(min, new Vector2(max.X, min.Y), width, c);
        AddLine(new Vector2(max.X, min.Y), max, width, c);
        AddLine(max, new Vector2(min.X, max.Y), width, c);
        AddLine(new Vector2(min.X, max.Y), min, width, c);
    }

    private static void Push<T>(ref T[] items, ref int count, T item)
    {
        if (count == items.Length) Array.Resize(ref items, items.Length * 2);
        items[count++] = item;
    }
}
