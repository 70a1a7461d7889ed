using System.Numerics;

namespace Engine;

/// <summary>One line of the development overlay, in world space.</summary>
public readonly record struct DebugLine(Vector3 From, Vector3 To, Color Color);

/// <summary>
/// The lines development aids ask for in a frame (normals, rays). They are kept for that frame
/// only, for tools and tests to read; the game window does not draw them.
/// </summary>
public sealed class DebugLines
{
    private readonly List<DebugLine> _lines = new();
    private int _frame = -1;

    /// <summary>The lines of the last frame that asked for any (<see cref="Frame"/>); earlier frames' are gone.</summary>
    public IReadOnlyList<DebugLine> Lines => _lines;
    public int Frame => _frame;

    public void DrawRay(int frame, Vector3 start, Vector3 direction, Color color)
    {
        if (frame != _frame) { _lines.Clear(); _frame = frame; }
        _lines.Add(new DebugLine(start, start + direction, color));
    }
}
