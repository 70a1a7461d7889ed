namespace VornGameFrame;

// The turn loop: the per-frame state machine, the pointer over the touch pads, the pick list with
// its aim circles, and the combo counter. Not built yet: every entry raises until it is.
public partial class Cubes
{
    public partial int ComboCurrent
    {
        get => _comboCurrent;
        set => throw new NotImplementedException();
    }

    public void SetStateStandBy() => throw new NotImplementedException();

    public void initComboCurrent() => throw new NotImplementedException();

    public void DoTouchPad() => throw new NotImplementedException();

    public void CUBE_ADD_PICK(int cbID, int pickType) => throw new NotImplementedException();

    public void AIMCIRCLE_SHOW(int sd, int id) => throw new NotImplementedException();

    public void AIMCIRCLE_HIDE() => throw new NotImplementedException();

    public void CUBE_COMBOBREAK_PATCH(int pickId) => throw new NotImplementedException();

    public void CUBE_COMBOSAFETY_PATCH() => throw new NotImplementedException();

    public void AIMCIRCLE_DESTORY() => throw new NotImplementedException();
}
