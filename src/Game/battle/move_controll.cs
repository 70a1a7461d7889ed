using System.Numerics;
using Engine;
using VornGameFrame.BattleTables;

namespace VornGameFrame;

/// <summary>
/// A keyboard walker for test scenes: W, A, S and D move the character controller along the
/// character's own axes, Space lifts the walker, the character and the NPCs face the camera like
/// billboards, and one of eight directional skeletons shows the walking direction. Its frame step
/// is <see cref="Update1"/>; whoever drives the walker calls it once a frame.
/// </summary>
public class move_controll : MonoBehaviour
{
    public BIOS? myBIOS;
    public Story? myStory;
    public Transform? m_transform;
    public Transform? m_camera;
    public CharacterController? controller;
    public float MoveSpeedMulti = 1f;
    public GameObject? StartPosObject;
    public bool UsingStartPos;
    public GameObject? sightPoint;
    public float sightPointOffsetY;
    /// <summary>Not used by the walker.</summary>
    public CameraOrbit? myOrbit;
    /// <summary>The eight directional skeletons, 0 to 7.</summary>
    public GameObject?[] objSpines = Array.Empty<GameObject?>();
    public bool[] flipSpines = Array.Empty<bool>();
    /// <summary>The direction shown.</summary>
    public int curSpine;

    private const float StartLift = 5f;
    private const float LiftFactor = 2f * 3f;

    private float _moveSpeed = 30f;
    private SPINE_ACTION _curAction = SPINE_ACTION.idle;

    public float MoveSpeed { get => _moveSpeed; set => _moveSpeed = value; }

    /// <summary>What the walker's skeleton does now.</summary>
    public SPINE_ACTION CurAction => _curAction;

    protected override void Start()
    {
        curSpine = 0;
        if (UsingStartPos && StartPosObject is not null && controller is not null)
            controller.Transform.Position = StartPosObject.Transform.Position + new Vector3(0f, StartLift, 0f);
    }

    /// <summary>The walker's frame: face the camera, walk by the keys held, lift on Space, keep the sight point above.</summary>
    public void Update1()
    {
        lookAtCam();
        var input = Context.Input;
        bool w = input.GetKey(KeyCode.W), s = input.GetKey(KeyCode.S), a = input.GetKey(KeyCode.A), d = input.GetKey(KeyCode.D);
        float step = Context.Time.DeltaTime * _moveSpeed * MoveSpeedMulti;

        if (w || s || a || d)
        {
            if (_curAction == SPINE_ACTION.idle) SetAction(SPINE_ACTION.run);
            var forward = m_transform?.Forward ?? Vector3.UnitZ;
            var right = m_transform?.Right ?? Vector3.UnitX;
            // the last switch of the frame wins
            if (w) Walk(forward * step, a ? 3 : d ? 5 : 4);
            if (s) Walk(-forward * step, d ? 7 : a ? 1 : 0);
            if (a) Walk(-right * step, w ? 3 : s ? 1 : 2);
            if (d) Walk(right * step, w ? 5 : s ? 7 : 6);
        }
        else if (_curAction == SPINE_ACTION.run)
        {
            SetAction(SPINE_ACTION.idle);
        }

        if (input.GetKey(KeyCode.Space)) Transform.Position += Vector3.UnitY * (step * LiftFactor);

        if (sightPoint is not null && m_transform is not null)
            sightPoint.Transform.Position = m_transform.Position + new Vector3(0f, sightPointOffsetY, 0f);
    }

    /// <summary>The character takes the camera's rotation, and every NPC the character's.</summary>
    public void lookAtCam()
    {
        if (m_transform is null) return;
        if (m_camera is not null) m_transform.Rotation = m_camera.Rotation;
        if (myBIOS?.NPC_ROOT is not { } root) return;
        var npcs = root.Transform;
        for (int i = 0; i < npcs.ChildCount; i++) npcs.GetChild(i).Rotation = m_transform.Rotation;
    }

    /// <summary>Shows the skeleton of <paramref name="direction"/> in place of the current one, playing what it played.</summary>
    public void switch_spine_direction(int direction)
    {
        if (direction == curSpine) return;
        string? name = Skeleton(curSpine)?.AnimationName;
        Spine(curSpine)?.SetActive(false);
        curSpine = direction;
        Spine(curSpine)?.SetActive(true);
        if (Skeleton(curSpine) is { } next) next.AnimationName = name;
    }

    private void Walk(Vector3 motion, int direction)
    {
        controller?.Move(motion);
        switch_spine_direction(direction);
    }

    private void SetAction(SPINE_ACTION action)
    {
        if (Skeleton(curSpine) is { } skeleton) skeleton.AnimationName = action.ToString();
        _curAction = action;
    }

    private GameObject? Spine(int i) => i >= 0 && i < objSpines.Length ? objSpines[i] : null;

    private ISkeletonComponent? Skeleton(int i) => Spine(i)?.GetComponent<ISkeletonComponent>();
}
