using NLua;

namespace VornGameFrame;

// Stage set-up: type templates, node pools, cameras and skins once per stage; the board build and
// fill once per round. Not built yet: every entry raises until it is.
public partial class Cubes
{
    public void Init(LuaTable stageHexadList, LuaTable cubeMarryData) => throw new NotImplementedException();

    public void SetStageHexad(LuaTable? stageHexad) => throw new NotImplementedException();

    public void CUBE_INIT(int wd, bool isInit, string initialCubes) => throw new NotImplementedException();

    public void LOAD_CUBFERFAB(LuaTable cubeMarryData, List<int> cubesList) => throw new NotImplementedException();

    public void set_cbSideActive(bool front, bool right, bool back, bool left, bool top, bool down) => throw new NotImplementedException();

    public void CUBE_FRONTONLY() => throw new NotImplementedException();

    public void set_cbPickType(int pkType) => throw new NotImplementedException();

    public void setNoteSkin(int ns) => throw new NotImplementedException();

    public void setAimCircle(int ns) => throw new NotImplementedException();

    public void setExplo(int ns) => throw new NotImplementedException();

    public void SetAllAlpha(float value) => throw new NotImplementedException();

    public void ResetAllAlpha() => throw new NotImplementedException();

    public void SetCubeAniSpeed(float speed, float speed1) => throw new NotImplementedException();
}
