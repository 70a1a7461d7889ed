using Engine;

namespace VornGameFrame;

/// <summary>
/// What the two-finger widgets share: the two touches of the previous handled frame, taken again
/// when the second finger comes down, and a call for each frame in which a finger moved.
/// </summary>
public abstract class TwoFingerGesture : MonoBehaviour
{
    [NonSerialized] public Touch oldTouch1;
    [NonSerialized] public Touch oldTouch2;
    // false until a frame with two fingers was seen, so fingers already down when it starts make no jump
    [NonSerialized] private bool _hasOld;

    protected override void Update()
    {
        var input = Context.Input;
        if (input.TouchCount < 2)
        {
            _hasOld = false;
            return;
        }
        var t0 = input.GetTouch(0);
        var t1 = input.GetTouch(1);
        if (t1.Phase == TouchPhase.Began || !_hasOld)
        {
            (oldTouch1, oldTouch2, _hasOld) = (t0, t1, true);
            return;
        }
        if (t0.Phase != TouchPhase.Moved && t1.Phase != TouchPhase.Moved) return;
        OnFingersMoved(t0, t1);
        (oldTouch1, oldTouch2) = (t0, t1);
    }

    /// <summary>A frame in which a finger moved; the old touches are still the previous frame's.</summary>
    protected abstract void OnFingersMoved(Touch t0, Touch t1);
}
