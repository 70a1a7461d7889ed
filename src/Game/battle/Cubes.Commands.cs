using System.Numerics;
using NLua;

namespace VornGameFrame;

// The script side of the board: the callbacks, the fly-effect receivers, the command verbs and
// the fly effects. Not built yet: every entry raises until it is, but for the fly effects of a
// cell, which the erase asks for and which have nowhere to fly while no receiver is registered.
public partial class Cubes
{
    public void SetCallback(LuaFunction? onReciveCube, LuaFunction? onReceiveCubeBegin, LuaFunction? onReciveCubeFinish, LuaFunction? onComboChange) =>
        throw new NotImplementedException();

    public void SetElementRecivePosition(int type, Vector3 pos, LuaFunction finishFunc) => throw new NotImplementedException();

    public void SendCommand(string command, LuaTable args) => throw new NotImplementedException();

    public void TransformCube(int sd, int id, int tType) => throw new NotImplementedException();

    public void InjectHP(int hp) => throw new NotImplementedException();

    public void InjectHP(int sd, int id, int hp) => throw new NotImplementedException();

    public void CreateFlyEffect(int sd, int id)
    {
        if (elementPosition.Count == 0) return;
        throw new NotImplementedException();
    }

    public void CreateFlyEffect(int type, Vector3 beginPos, Vector3 endPos, float time, int flyType, LuaFunction? finishCallback) =>
        throw new NotImplementedException();
}
