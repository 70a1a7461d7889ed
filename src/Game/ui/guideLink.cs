using Engine;

namespace VornGameFrame;

/// <summary>
/// The marker on a form's root that makes its parent the tutorial's current form and itself the
/// root the overlay's mask goes under, when it starts and whenever the form's enter animation plays.
/// </summary>
public class guideLink : MonoBehaviour, IGuideFormLink
{
    public const string UISystemObjectName = "UISystem";

    [NonSerialized] public Guide? myGuide;

    protected override void Awake() => BIOS.CON_ORANGE("--------------------------- " + GameObject.Name);

    protected override void Start() => Register("GuideLink Started");

    public void SET_CURRENT_FORM() => Register("GuideLink OnActive");

    private void Register(string line)
    {
        myGuide = GameObject.Find(UISystemObjectName)?.GetComponent<Guide>();
        if (myGuide is not null)
        {
            myGuide.currentActiveForm = Transform.Parent;
            myGuide.uiRootObj = GameObject;
        }
        BIOS.CON_ORANGE(line);
        BIOS.CON_YELLOW("host transform = " + GameObject.Name);
        BIOS.CON_YELLOW("currentForm = " + (Transform.Parent?.GameObject.Name ?? ""));
    }
}
