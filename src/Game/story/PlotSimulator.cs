using System.Numerics;
using Engine;

namespace VornGameFrame;

/// <summary>Stand-alone story test driver that may sit on the app driver object.</summary>
public class PlotSimulator : MonoBehaviour
{
    /// <summary>The player's start position for a story test.</summary>
    public Vector3 RoleInitPosition;
}
