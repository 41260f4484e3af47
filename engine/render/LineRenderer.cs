using System.Numerics;
using Engine.Runtime;

namespace Engine.Render;

/// <summary>A polyline through world points, drawn with a width and a colour.</summary>
/// <remarks>Points beyond <see cref="PositionCount"/> are not drawn; lowering the count keeps the first points,
/// raising it adds points at the origin. A count of 0 or 1 draws nothing visible.</remarks>
public sealed class LineRenderer : Component
{
    private Vector3[] _points = [];
    private int _count;

    /// <summary>How many points the line has.</summary>
    public int PositionCount
    {
        get => _count;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            if (value > _points.Length) Array.Resize(ref _points, Math.Max(value, _points.Length * 2));
            for (int i = _count; i < value; i++) _points[i] = Vector3.Zero;
            _count = value;
        }
    }

    /// <summary>Line width in world units.</summary>
    public float Width { get; set; } = 0.1f;

    public Color Color { get; set; } = Color.White;

    /// <summary>The points in use, without copying (the desktop reads them each frame).</summary>
    public ReadOnlySpan<Vector3> Positions => _points.AsSpan(0, _count);

    public Vector3 GetPosition(int index)
    {
        CheckIndex(index);
        return _points[index];
    }

    public void SetPosition(int index, Vector3 position)
    {
        CheckIndex(index);
        _points[index] = position;
    }

    /// <summary>Sets the first points from <paramref name="positions"/>, at most <see cref="PositionCount"/> of them.</summary>
    public void SetPositions(ReadOnlySpan<Vector3> positions)
    {
        int n = Math.Min(positions.Length, _count);
        positions[..n].CopyTo(_points);
    }

    private void CheckIndex(int index)
    {
        if ((uint)index >= (uint)_count)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"The line has {_count} points.");
    }
}
