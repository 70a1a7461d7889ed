using System.Numerics;
using Engine;

namespace VornGameFrame;

/// <summary>One tutorial step as the scripts describe it; the overlay reads the id, target, side, text, offset and size.</summary>
public sealed class GuideLines
{
    public int guideID;
    public string name = "";
    public string hostForm = "";
    public string uiObjPath = "";
    public string uiObjCsvName = "";
    public GameObject? targetUIObject;
    public bool headLeft;
    public string content = "";
    public Vector3 contentOffset;
    public int fontSize;
    public GameObject? uiObj;
    public int uiObjChildIndex;
    public string spineRes = "";
    public string title = "";

    public void Clear() => guideID = 0;
}
