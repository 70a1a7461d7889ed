using System.Globalization;
using System.Numerics;
using Engine;

namespace VornGameFrame;

/// <summary>
/// An authoring aid for the scene partition of the city and field scenes: counts the detail
/// groups under the city roots and names the partition cell that holds a world position.
/// Each area is three vectors: its box size, its centre and the size of one cell.
/// </summary>
public class SpaceCoords : MonoBehaviour
{
    private static readonly string[] AreaNames = { "CitySceneUp", "CitySceneDown", "yeWai01", "yeWai02", "yeWai03", "yeWai04" };
    private const string DetailSuffix = "LOD001";

    public Vector3 pos;
    public Vector3[] cityUp = new Vector3[3];
    public Vector3[] cityDown = new Vector3[3];
    public Vector3[] yeWai01 = new Vector3[3];
    public Vector3[] yeWai02 = new Vector3[3];
    public Vector3[] yeWai03 = new Vector3[3];
    public Vector3[] yeWai04 = new Vector3[3];

    private Vector3[][] Areas => new[] { cityUp, cityDown, yeWai01, yeWai02, yeWai03, yeWai04 };

    /// <summary>
    /// Over the groups under "CitySceneUp" and "CitySceneDown" that have children: (groups other
    /// than the "LOD001" ones, "LOD001" groups, all their children, children of the other groups).
    /// </summary>
    public Vector4 Statistics(Transform root)
    {
        var r = Vector4.Zero;
        for (int a = 0; a < 2; a++)
        {
            if (root.Find(AreaNames[a]) is not { } city) continue;
            for (int i = 0; i < city.ChildCount; i++)
            {
                var group = city.GetChild(i);
                if (group.ChildCount == 0) continue;
                r.Z += group.ChildCount;
                if (group.Name.EndsWith(DetailSuffix, StringComparison.Ordinal)) r.Y += 1;
                else { r.X += 1; r.W += group.ChildCount; }
            }
        }
        return r;
    }

    /// <summary>"CitySceneUp_X3Y0Z12" for a position in that area's cell; "" with an error outside every area or before the partition.</summary>
    public string PrintSpaceCoords(Vector3 position)
    {
        string? area = null;
        Vector3 offset = default, cell = default;
        var areas = Areas;
        for (int i = 0; i < areas.Length; i++)
        {
            var box = areas[i];
            if (box is not { Length: >= 3 }) continue;
            var min = box[1] - box[0] / 2f;
            var max = min + box[0];
            bool inside = min.X < position.X && position.X < max.X && min.Y < position.Y && position.Y < max.Y && min.Z < position.Z && position.Z < max.Z;
            // the last area that holds it wins
            if (inside) { area = AreaNames[i]; offset = position - min; cell = box[2]; }
        }
        if (area is null)
        {
            EngineLog.Error("当前传入的位置不在以知地图的范围内");
            return "";
        }
        string name = string.Create(CultureInfo.InvariantCulture, $"X{Index(offset.X, cell.X)}Y{Index(offset.Y, cell.Y)}Z{Index(offset.Z, cell.Z)}");
        if (Transform.ChildCount == 0 || Transform.GetChild(0).ChildCount == 0)
        {
            EngineLog.Error("请在执行完场景划分后在应用返回空间坐标");
            return "";
        }
        return area + "_" + name;
    }

    // a cell of no size puts everything in cell 0 rather than dividing by zero
    private static long Index(float offset, float cell) => cell > 0f && float.IsFinite(offset / cell) ? (long)MathF.Truncate(offset / cell) : 0;
}
