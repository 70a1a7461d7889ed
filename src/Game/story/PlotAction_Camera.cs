using System.Numerics;
using Engine;
using NLua;

namespace VornGameFrame;

/// <summary>
/// An action of the camera object: it places the main camera, moves it between two recorded poses
/// (with the orbit camera's pivot offset), or hands a camera animation to the scripts. Each one first
/// tells the scripts whom the camera follows ("ChangeCameraFollowTarage"): the actor of the row, or
/// no one when the row names none. An actor not registered yet is waited for, as NPC actions do.
/// </summary>
public class PlotAction_Camera : PlotAction
{
    public const string message_cameraFollow = "ChangeCameraFollowTarage";
    private const string RoleName = "role";

    public bool isNeedWaittingNpcCreate;
    public float needWaittingBeginTime;
    public GameObject? cameraGameObject;
    public GameObject? cameraTargetGameObject;

    public PlotAction_Camera(PlotObject plotObject, PlotData data) : base(plotObject, data)
    {
    }

    public override void Clear()
    {
        base.Clear();
        isNeedWaittingNpcCreate = false;
        cameraGameObject = null;
        cameraTargetGameObject = null;
    }

    public override void PlayPrepare()
    {
        base.PlayPrepare();
        cameraGameObject = Plot.MainCamera();
        string name = m_plotData.objectName;
        if (name.Length == 0)
        {
            CancelCameraFellow();
            return;
        }
        cameraTargetGameObject = name == RoleName ? Plot.RoleGameObject : FindRegisteredActor();
        if (cameraTargetGameObject.Alive()) SetCameraFollow();
        else if (name != RoleName)
        {
            isNeedWaittingNpcCreate = true;
            needWaittingBeginTime = Plot.GetGameTime();
        }
    }

    public override void PlayUpdate()
    {
        base.PlayUpdate();
        if (!isNeedWaittingNpcCreate || isPlayEnd) return;
        cameraTargetGameObject = FindRegisteredActor();
        if (cameraTargetGameObject is not null)
        {
            isNeedWaittingNpcCreate = false;
            SetCameraFollow();
            Play();
        }
        else if (Plot.GetGameTime() - needWaittingBeginTime > waitNpcCreateTime)
        {
            isNeedWaittingNpcCreate = false;
            PlayEnd();
        }
    }

    public override void Play()
    {
        if (isPlayEnd || !enablePlay || isNeedWaittingNpcCreate) return;
        switch (type)
        {
            case PlotActionType.SetPos: PlayAction_Camera_SetPos(); break;
            case PlotActionType.CameraMove: PlayAction_Camera_Move(); break;
            case PlotActionType.CameraAnimator: PlayAction_Camera_Animator(); break;
            case PlotActionType.Orbit: PlayAction_Camera_Orbit(); break;
            case PlotActionType.Rotate: PlayAction_Camera_Rotate(); break;
            case PlotActionType.Look: PlayAction_Camera_Look(); break;
            case PlotActionType.Switch: PlayAction_Camera_Switch(); break;
            default: PlayEnd(); break;
        }
    }

    /// <summary>The camera follows the target; p2, when set, is the follow offset, unscaled.</summary>
    public void SetCameraFollow()
    {
        var env = LuaManager.Env;
        using LuaTable args = env.NewTable();
        env.SetField(args, "isPlot", true);
        env.SetField(args, "gameObject", cameraTargetGameObject);
        if (Param(2).Length > 0) env.SetField(args, "offset", VectorParam(2));
        Plot.SendWorldMessage(message_cameraFollow, args);
    }

    /// <summary>The story's camera follows no one.</summary>
    public void CancelCameraFellow()
    {
        var env = LuaManager.Env;
        using LuaTable args = env.NewTable();
        env.SetField(args, "isPlot", true);
        Plot.SendWorldMessage(message_cameraFollow, args);
    }

    /// <summary>Puts the camera at p0; without a follow target it also takes the local Euler angles p1.</summary>
    public void PlayAction_Camera_SetPos()
    {
        var position = VectorParam(0) * PlotPositionScale;
        if (cameraGameObject.Alive())
        {
            var camera = cameraGameObject!.Transform;
            camera.Position = position;
            bool follows = m_plotData.objectName.Length > 0 && cameraTargetGameObject.Alive();
            if (!follows) camera.LocalRotation = EulerMath.FromEuler(VectorParam(1));
        }
        PlayEnd();
    }

    /// <summary>
    /// Moves the camera from the pose p0, p1, p2 (position, Euler angles, pivot offset) to p3, p4, p5
    /// in p6 seconds. While a story battle runs the camera is left alone; the move keeps its time.
    /// </summary>
    public void PlayAction_Camera_Move()
    {
        var pose = new CameraPose(VectorParam(0), VectorParam(1), VectorParam(2), VectorParam(3), VectorParam(4), VectorParam(5));
        var camera = cameraGameObject;
        var tween = Tweens.Float(0f, 1f, NumberParam(6), t =>
        {
            if (!Plot.IsInBattle) pose.Apply(camera, t);
        });
        if (camera.Alive()) tween.SetTarget(camera);
        OwnUntilEnd(tween);
    }

    /// <summary>Asks the scripts to play the camera animation p0; the action ends after p1 seconds.</summary>
    public void PlayAction_Camera_Animator()
    {
        float seconds = NumberParam(1);
        var env = LuaManager.Env;
        using (LuaTable args = env.NewTable())
        {
            env.SetField(args, "animatorName", Param(0));
            env.SetField(args, "animatorTime", seconds);
            Plot.SendWorldMessage(PlotManager.message_plotCameraAnimator, args);
        }
        if (!isPlayEnd) OwnUntilEnd(Tweens.Timer(seconds));
    }

    public void PlayAction_Camera_Orbit() => PlayEnd();

    public void PlayAction_Camera_Rotate() => PlayEnd();

    public void PlayAction_Camera_Look() => PlayEnd();

    public void PlayAction_Camera_Switch() => PlayEnd();


    /// <summary>The two poses of a camera move in table units and degrees.</summary>
    public readonly record struct CameraPose(Vector3 BeginPosition, Vector3 BeginEuler, Vector3 BeginPivot,
        Vector3 EndPosition, Vector3 EndEuler, Vector3 EndPivot)
    {
        /// <summary>
        /// Puts the camera at the pose of <paramref name="t"/>: positions and pivot offsets are scaled
        /// to world units, the Euler angles are blended one by one. A missing camera or orbit is left out.
        /// </summary>
        public void Apply(GameObject? camera, float t)
        {
            if (!camera.Alive()) return;
            var transform = camera!.Transform;
            transform.Position = Vector3.Lerp(BeginPosition, EndPosition, t) * PlotPositionScale;
            transform.Rotation = EulerMath.FromEuler(Vector3.Lerp(BeginEuler, EndEuler, t));
            if (camera.GetComponent<CameraOrbit>() is { } orbit)
                orbit.pivotOffset = Vector3.Lerp(BeginPivot, EndPivot, t) * PlotPositionScale;
        }
    }
}
