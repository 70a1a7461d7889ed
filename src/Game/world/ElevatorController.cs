/*
 * Mirrors a cabin's movement on its display. Each Update reads the current state on the animator's
 * layer 0, turns its name into an ElevatorState and lets ShowMarks switch the objects through Set.
 * The floor text comes from the cabin's height alone, so it is refreshed even when no animator is
 * found.
 */
using Engine;

namespace VornGameFrame;

/// <summary>Shows an elevator's direction marks, blocks and floor number from its cabin's animator state.</summary>
public class ElevatorController : TickedBehaviour
{
    public GameObject? mElevatorGameObject;
    public GameObject? mUpMark;
    public GameObject? mDownMark;
    public GameObject? mUpBlock;
    public GameObject? mDownBlock;
    public RichText? mText;
    public float floorHeight;
    [NonSerialized] private bool reportedMissing;

    private static LogManager Log => LogManager.GetInstance();

    public new void Update()
    {
        if (mElevatorGameObject is null || mElevatorGameObject.IsDestroyed) return;
        if (mElevatorGameObject.GetComponent<Animator>() is not { } animator)
        {
            // said once, not every frame
            if (!reportedMissing) Log.LogError("Not Found Animator ------- " + GameObject.Name);
            reportedMissing = true;
        }
        else
        {
            // Rearmed once an animator is there, so losing it again is logged again.
            reportedMissing = false;
            var info = animator.GetCurrentStateInfo(0);
            // A state with none of these four names gives null, and the marks keep what they last
            // showed.
            ElevatorState? state = info.IsName("up") ? ElevatorState.Up
                : info.IsName("down") ? ElevatorState.Down
                : info.IsName("upIdle") ? ElevatorState.UpIdle
                : info.IsName("downIdle") ? ElevatorState.DownIdle
                : null;
            if (state is { } s) ShowMarks(s);
        }
        // The cast cuts toward zero: height 7.9 less floorHeight 2 shows 5, and a difference of
        // -0.5 shows 0.
        if (mText is not null) mText.Text = ((int)(mElevatorGameObject.Transform.LocalPosition.Y - floorHeight)).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    protected override void Tick() => Update();

    private void ShowMarks(ElevatorState state)
    {
        // Both marks are required, as Set uses them unchecked; the blocks may be missing.
        if (mUpMark is null || mDownMark is null) return;
        switch (state)
        {
            case ElevatorState.Up: Set(true, false, true, true); break;
            case ElevatorState.Down: Set(false, true, true, true); break;
            case ElevatorState.UpIdle: Set(false, true, false, null); break;
            case ElevatorState.DownIdle: Set(true, false, null, false); break;
        }
    }

    /// <summary>
    /// A null block argument leaves that block as it is: UpIdle hides the up block and does not
    /// touch the down block.
    /// </summary>
    private void Set(bool up, bool down, bool? upBlock, bool? downBlock)
    {
        mUpMark!.SetActive(up);
        mDownMark!.SetActive(down);
        if (upBlock is { } ub) mUpBlock?.SetActive(ub);
        if (downBlock is { } db) mDownBlock?.SetActive(db);
    }
}
