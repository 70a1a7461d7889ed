using System.Numerics;
using Engine;

namespace VornGameFrame;

/// <summary>
/// The tutorial overlay on "UISystem". Until the overlay itself is built this holds only what the
/// game manager reads and writes: whether a step shows, the step's root and the current form;
/// a step shows nothing.
/// </summary>
public class Guide : MonoBehaviour
{
    [NonSerialized] public Transform? currentActiveForm;
    [NonSerialized] public GameObject? uiRootObj;
    [NonSerialized] public bool onGuide;
    [NonSerialized] public int guideID;

    public bool onGuideStatus => onGuide;

    /// <summary>Starts a step; false for the id 0, which names no step.</summary>
    public bool START_GUIDE(int id, string name, string formName, GameObject? rootGameObject, GameObject? targetGameObject,
        bool isLeft, string content, Vector3 contentOffset, int fontSize)
    {
        guideID = id;
        uiRootObj = rootGameObject;
        if (id == 0) return false;
        onGuide = true;
        return true;
    }

    /// <summary>Ends the step that shows, whichever it is.</summary>
    public void End_GUIDE(Vector3 tPos) => onGuide = false;
}
