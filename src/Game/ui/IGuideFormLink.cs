namespace VornGameFrame;

/// <summary>
/// What a form's enter animation needs of the tutorial overlay's form marker (`guideLink`): that
/// it register its form as the current one. The marker implements it.
/// </summary>
public interface IGuideFormLink
{
    void SET_CURRENT_FORM();
}
