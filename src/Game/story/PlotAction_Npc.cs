using System.Globalization;
using System.Numerics;
using Engine;

namespace VornGameFrame;

/// <summary>
/// An action of an NPC object: a talk or popup handed to the scripts, a walk to a point with a sway,
/// a show with skin and animation, or a hide. The actor is "role" (the player's role object) or a
/// base role id looked up in the plot NPC registry; one not registered yet is waited for, at most
/// <see cref="PlotAction.waitNpcCreateTime"/> seconds of game time.
/// </summary>
public class PlotAction_Npc : PlotAction
{
    private const string RoleName = "role";
    private const string NoneName = "none";

    // the sway's steps: Euler angles of the actor's parent and seconds to reach them
    private static readonly (Vector3 Euler, float Seconds)[] SwaySteps =
    {
        (new Vector3(30f, -90f, 0f), 1f),
        (new Vector3(-30f, -90f, 0f), 2f),
        (new Vector3(0f, -90f, 0f), 1f),
    };

    public bool isNeedWaittingNpcCreate;
    public float needWaittingBeginTime;
    public GameObject? npcGameObject;

    public PlotAction_Npc(PlotObject plotObject, PlotData data) : base(plotObject, data)
    {
    }

    public override void Clear()
    {
        base.Clear();
        isNeedWaittingNpcCreate = false;
        npcGameObject = null;
    }

    public override void PlayPrepare()
    {
        base.PlayPrepare();
        if (m_plotData.objectName == RoleName)
        {
            npcGameObject = Plot.RoleGameObject;
            if (npcGameObject.Alive()) npcGameObject!.SetActive(true);
            return;
        }
        npcGameObject = FindRegisteredActor();
        if (npcGameObject is not null) return;
        LogManager.GetInstance().LogError("NotFound PlotNpc ---------- " + m_plotData.objectName + " In " +
            m_plotData.storyId.ToString(CultureInfo.InvariantCulture));
        isNeedWaittingNpcCreate = true;
        needWaittingBeginTime = Plot.GetGameTime();
    }

    public override void PlayUpdate()
    {
        base.PlayUpdate();
        if (!isNeedWaittingNpcCreate || isPlayEnd) return;
        npcGameObject = FindRegisteredActor();
        if (npcGameObject is not null)
        {
            isNeedWaittingNpcCreate = false;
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
            case PlotActionType.Talk: PlayAction_Npc_Talk(); break;
            case PlotActionType.Popup: PlayAction_Npc_Popup(); break;
            case PlotActionType.Move: PlayAction_Npc_Move(); break;
            case PlotActionType.Show: PlayAction_Npc_Show(); break;
            case PlotActionType.Hide: PlayAction_Npc_Hide(); break;
            case PlotActionType.Orbit: PlayAction_Npc_Orbit(); break;
            default: PlayEnd(); break;
        }
    }

    public void PlayAction_Npc_Talk()
    {
        using var args = GetMessageParams();
        Plot.SendWorldMessage(PlotManager.message_plotNpcTalk, args);
    }

    public void PlayAction_Npc_Popup()
    {
        using (var args = GetMessageParams())
            Plot.SendWorldMessage(PlotManager.message_plotNpcPopup, args);
        PlayEnd();
    }

    /// <summary>
    /// Walks the actor to p0 (table units) in p2 seconds, or at the speed p1 in table units a second
    /// when p2 is empty, swaying on the way. A speed of 0 or less would never arrive: the actor is put
    /// at the point at once.
    /// </summary>
    public void PlayAction_Npc_Move()
    {
        if (!npcGameObject.Alive())
        {
            PlayEnd();
            return;
        }
        var actor = npcGameObject!.Transform;
        var target = VectorParam(0) * PlotPositionScale;
        float seconds = MoveSeconds(actor.Position, target, Param(1), Param(2));
        if (!float.IsFinite(seconds) || seconds < 0f)
        {
            LogManager.GetInstance().LogWarning(FormattableString.Invariant(
                $"story {m_plotData.scriptId}: NPC {m_plotData.objectName} cannot walk at speed \"{Param(1)}\"; it is put at its goal"));
            actor.Position = target;
            PlayEnd();
            return;
        }
        OwnUntilEnd(Tweens.Move(actor, target, seconds));
        RotateFunction();
    }

    /// <summary>
    /// Seconds of a walk from one world point to another: the distance over the speed when only the
    /// speed cell is set (both in table units, hence the scale), else the seconds cell. Not finite
    /// or negative for a speed of 0 or less.
    /// </summary>
    public static float MoveSeconds(Vector3 from, Vector3 to, string speedCell, string secondsCell)
    {
        if (speedCell.Length > 0 && secondsCell.Length == 0)
        {
            float speed = BIOS.cFloat(speedCell) * PlotPositionScale;
            if (speed <= 0f) return float.NaN;
            return Vector3.Distance(to, from) / speed;
        }
        return BIOS.cFloat(secondsCell);
    }

    /// <summary>
    /// Rocks the actor's parent through its three steps again and again until the action ends; the
    /// step running then completes. An actor without a parent does not sway.
    /// </summary>
    public void RotateFunction() => Sway(0);

    private void Sway(int step)
    {
        if (isPlayEnd || !npcGameObject.Alive()) return;
        if (npcGameObject!.Transform.Parent is not { } parent) return;
        var (euler, seconds) = SwaySteps[step];
        Own(Tweens.Rotate(parent, euler, seconds), () => Sway((step + 1) % SwaySteps.Length));
    }

    /// <summary>
    /// Places the actor at p0 when set, gives its skeleton (on its first child) the skin p2 or p1 and
    /// the looping animation p4 or p3 ("none" or empty passes to the other cell), and shows it.
    /// </summary>
    public void PlayAction_Npc_Show()
    {
        if (npcGameObject.Alive())
        {
            var actor = npcGameObject!;
            if (Param(0).Length > 0) actor.Transform.Position = VectorParam(0) * PlotPositionScale;
            if (actor.Transform.ChildCount > 0 && actor.Transform.GetChild(0).GameObject.GetComponent<SkeletalAnimator>() is { } skeleton)
                Dress(skeleton, Pick(Param(2), Param(1)), Pick(Param(4), Param(3)));
            actor.SetActive(true);
        }
        PlayEnd();
    }

    // the first cell unless it is empty or "none", else the second unless it is empty
    private static string? Pick(string first, string second) =>
        first.Length > 0 && first != NoneName ? first : second.Length > 0 ? second : null;

    private static void Dress(SkeletalAnimator skeleton, string? skin, string? animation)
    {
        if (skin is not null)
        {
            skeleton.InitialSkinName = skin;
            skeleton.Skeleton?.SetToSetupPose();
            skeleton.Initialize(true);
        }
        if (animation is not null)
        {
            skeleton.AnimationState?.ClearTracks();
            skeleton.AnimationState?.SetAnimation(0, animation, true);
        }
    }

    public void PlayAction_Npc_Hide()
    {
        if (npcGameObject.Alive()) npcGameObject!.SetActive(false);
        PlayEnd();
    }

    public void PlayAction_Npc_Orbit() => PlayEnd();

}
