using System.Numerics;

namespace Engine;

/// <summary>What a bake covers and how large the walkers are that will use the grid.</summary>
public readonly record struct NavBakeSettings(
    Vector3 Center,
    Vector2 Size,
    float CellSize,
    float AgentRadius,
    float AgentHeight,
    float StepHeight,
    int LayerMask);

/// <summary>
/// Bakes the walkable grid of a level area from the solid colliders over it: a cell is blocked
/// when an upright capsule of the agent's size standing on its centre would overlap one. Colliders
/// wholly below the step height (the ground itself) or above the agent's head do not block, and
/// neither do triggers and character controllers (the walkers themselves).
/// </summary>
public static class NavGridBaker
{
    public static NavGrid Bake(in NavBakeSettings s, IReadOnlyList<Collider> colliders)
    {
        float cell = s.CellSize > 0f && float.IsFinite(s.CellSize) ? s.CellSize : 0.25f;
        int width = Math.Max(1, (int)MathF.Ceiling(MathF.Abs(s.Size.X) / cell));
        int depth = Math.Max(1, (int)MathF.Ceiling(MathF.Abs(s.Size.Y) / cell));
        var origin = new Vector3(s.Center.X - width * cell * 0.5f, s.Center.Y, s.Center.Z - depth * cell * 0.5f);
        var walkable = new bool[width * depth];
        Array.Fill(walkable, true);

        float r = MathF.Max(0f, s.AgentRadius);
        float bottom = origin.Y + MathF.Max(0f, s.StepHeight), top = origin.Y + MathF.Max(s.AgentHeight, s.StepHeight);
        // the capsule's segment, kept inside [bottom, top]
        float segLo = MathF.Min(bottom + r, (bottom + top) * 0.5f), segHi = MathF.Max(top - r, (bottom + top) * 0.5f);
        foreach (var c in colliders)
        {
            if (!c.Participates || c.IsTrigger || c is CharacterController) continue;
            if ((s.LayerMask & (1 << (c.GameObject.Layer & 31))) == 0) continue;
            var shape = c.WorldShape();
            var b = shape.Bounds;
            if (b.Max.Y <= bottom || b.Min.Y >= top) continue;
            int x0 = Math.Max(0, (int)MathF.Floor((b.Min.X - r - origin.X) / cell));
            int x1 = Math.Min(width - 1, (int)MathF.Floor((b.Max.X + r - origin.X) / cell));
            int z0 = Math.Max(0, (int)MathF.Floor((b.Min.Z - r - origin.Z) / cell));
            int z1 = Math.Min(depth - 1, (int)MathF.Floor((b.Max.Z + r - origin.Z) / cell));
            bool upright = shape.IsBox && MathF.Abs(shape.DirToWorld(Vector3.UnitY).Y) > 0.9999f;
            for (int z = z0; z <= z1; z++)
                for (int x = x0; x <= x1; x++)
                {
                    int i = z * width + x;
                    if (!walkable[i]) continue;
                    float px = origin.X + (x + 0.5f) * cell, pz = origin.Z + (z + 0.5f) * cell;
                    bool blocked = upright
                        ? UprightBoxNear(shape, px, pz, r, bottom, top)
                        : ShapeMath.Overlap(WorldShape.Capsule(new Vector3(px, segLo, pz), new Vector3(px, segHi, pz), r), shape);
                    if (blocked) walkable[i] = false;
                }
        }
        return new NavGrid(origin, cell, width, depth, walkable);
    }

    // a box turned about the vertical only: its height range against the capsule's, then the
    // distance from the cell centre to its footprint
    private static bool UprightBoxNear(in WorldShape box, float px, float pz, float r, float bottom, float top)
    {
        var b = box.Bounds;
        if (b.Max.Y <= bottom || b.Min.Y >= top) return false;
        var local = box.ToLocal(new Vector3(px, box.Center.Y, pz));
        float dx = MathF.Max(0f, MathF.Abs(local.X) - box.Half.X);
        float dz = MathF.Max(0f, MathF.Abs(local.Z) - box.Half.Z);
        return dx * dx + dz * dz <= r * r;
    }
}
