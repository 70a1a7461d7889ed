/*
 * Turns one call into a running tween: a shortcut wraps a property in a reading and a writing
 * lambda, and the tween built around them joins the current context's runner in its base
 * constructor, so no start call is needed. The runner first steps it on the next frame, or at once
 * when ticked by hand, and a Tweener reads its start value then, or after the delay if one is set.
 * Options are therefore chained on the returned tween before that first step. No state is held
 * here; kill, complete and query calls go to the same runner and reach only the current context's
 * tweens.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// Makes tweens in the current engine context. Each shortcut tweens one property of its target
/// from its value when the tween starts (after the delay) and sets the target, so the tween can be
/// killed or completed by it and ends by itself when the target is destroyed.
/// </summary>
public static class Tweens
{
    /// <summary>
    /// Looked up on every call, while a tween keeps the runner it was built with. Switching the
    /// current context later does not move running tweens, and a kill issued then will not find
    /// them.
    /// </summary>
    private static TweenRunner R => EngineContext.Current.Tweens;

    /// <summary>
    /// Copied into each tween when it is made, so a change leaves existing tweens as they are.
    /// Setting Ease.Default stores OutQuad.
    /// </summary>
    public static Ease DefaultEase { get => R.DefaultEase; set => R.DefaultEase = value; }

    /// <summary>Ticks the current context's tweens by hand (tests).</summary>
    public static void Update(float seconds) => R.Update(seconds);

    /// <summary>
    /// Targets are compared with Equals and null matches nothing. With complete set, each tween
    /// first jumps to its end with its callbacks. The count is of the tweens matched when the call
    /// began.
    /// </summary>
    public static int Kill(object? target, bool complete = false) => R.Kill(target, complete);
    /// <summary>
    /// Without callbacks the end value is still written, but OnUpdate, OnStepComplete and
    /// OnComplete stay silent; OnKill is called either way.
    /// </summary>
    public static int Complete(object? target, bool withCallbacks = true) => R.Complete(target, withCallbacks);
    /// <summary>
    /// Reaches tweens without a target too, unlike a kill by target.
    /// </summary>
    public static int KillAll(bool complete = false) => R.KillAll(complete);
    /// <summary>
    /// True from creation on, delay included, until the tween ends. A tween held by a sequence does
    /// not count.
    /// </summary>
    public static bool IsTweening(object? target) => R.IsTweening(target);

    /// <summary>
    /// The runner does not step a tween that has a parent sequence, and kill or complete by target
    /// passes it over, so it is controlled through the sequence.
    /// </summary>
    public static Sequence Sequence() => new(R);

    /// <summary>A tween that changes nothing: a timer for its callbacks.</summary>
    public static Tween Timer(float seconds) => new Tweener<float>(R, 0f, 1f, static _ => { }, seconds);

    /// <summary>A number from <paramref name="from"/> to <paramref name="to"/>, handed to <paramref name="onValue"/> on every step.</summary>
    public static Tween Float(float from, float to, float duration, Action<float> onValue) => new Tweener<float>(R, from, to, onValue, duration);

    /// <summary>
    /// Sets no target: until SetTarget is called, the tween cannot be killed by object and does not
    /// end when the object behind the lambdas is destroyed. The getter is read once at the start,
    /// the setter runs on every step, and a setter that throws is logged and ends the tween.
    /// </summary>
    public static Tween To(Func<float> get, Action<float> set, float end, float duration) => new Tweener<float>(R, get, set, end, duration);
    public static Tween To(Func<Vector2> get, Action<Vector2> set, Vector2 end, float duration) => new Tweener<Vector2>(R, get, set, end, duration);
    public static Tween To(Func<Vector3> get, Action<Vector3> set, Vector3 end, float duration) => new Tweener<Vector3>(R, get, set, end, duration);
    public static Tween To(Func<Color> get, Action<Color> set, Color end, float duration) => new Tweener<Color>(R, get, set, end, duration);

    // transforms: world and local position, scale, rotation the shortest way

    public static Tween Move(Transform t, Vector3 to, float duration) => V3(t, () => t.Position, v => t.Position = v, to, duration);
    /// <summary>
    /// Rereads the position on each step and replaces X alone, so MoveX and MoveY can run together.
    /// From 2 to 6 at eased progress 0.25, X becomes 2 + 4 * 0.25 = 3.
    /// </summary>
    public static Tween MoveX(Transform t, float to, float duration) => F(t, () => t.Position.X, v => t.Position = t.Position with { X = v }, to, duration);
    public static Tween MoveY(Transform t, float to, float duration) => F(t, () => t.Position.Y, v => t.Position = t.Position with { Y = v }, to, duration);
    public static Tween MoveZ(Transform t, float to, float duration) => F(t, () => t.Position.Z, v => t.Position = t.Position with { Z = v }, to, duration);

    /// <summary>
    /// Writes all three axes at once. Tweens run in the order they were made, so when this overlaps
    /// a LocalMoveX, the later made one decides X in that frame.
    /// </summary>
    public static Tween LocalMove(Transform t, Vector3 to, float duration) => V3(t, () => t.LocalPosition, v => t.LocalPosition = v, to, duration);
    public static Tween LocalMoveX(Transform t, float to, float duration) => F(t, () => t.LocalPosition.X, v => t.LocalPosition = t.LocalPosition with { X = v }, to, duration);
    public static Tween LocalMoveY(Transform t, float to, float duration) => F(t, () => t.LocalPosition.Y, v => t.LocalPosition = t.LocalPosition with { Y = v }, to, duration);
    public static Tween LocalMoveZ(Transform t, float to, float duration) => F(t, () => t.LocalPosition.Z, v => t.LocalPosition = t.LocalPosition with { Z = v }, to, duration);

    public static Tween Scale(Transform t, Vector3 to, float duration) => V3(t, () => t.LocalScale, v => t.LocalScale = v, to, duration);
    /// <summary>
    /// Each axis starts from its own value, so an uneven scale ends even: (1, 2, 4) to 2 is (1.5,
    /// 2, 3) at eased progress 0.5.
    /// </summary>
    public static Tween Scale(Transform t, float to, float duration) => Scale(t, new Vector3(to), duration);
    public static Tween ScaleX(Transform t, float to, float duration) => F(t, () => t.LocalScale.X, v => t.LocalScale = t.LocalScale with { X = v }, to, duration);
    public static Tween ScaleY(Transform t, float to, float duration) => F(t, () => t.LocalScale.Y, v => t.LocalScale = t.LocalScale with { Y = v }, to, duration);
    public static Tween ScaleZ(Transform t, float to, float duration) => F(t, () => t.LocalScale.Z, v => t.LocalScale = t.LocalScale with { Z = v }, to, duration);

    /// <summary>World rotation to Euler angles, the shortest way (never more than half a turn).</summary>
    public static Tween Rotate(Transform t, Vector3 euler, float duration) =>
        new Tweener<Quaternion>(R, () => t.Rotation, q => t.Rotation = q, EulerMath.FromEuler(euler), duration).SetTarget(t);

    /// <summary>Local rotation to Euler angles, the shortest way (never more than half a turn).</summary>
    public static Tween LocalRotate(Transform t, Vector3 euler, float duration) =>
        new Tweener<Quaternion>(R, () => t.LocalRotation, q => t.LocalRotation = q, EulerMath.FromEuler(euler), duration).SetTarget(t);

    // shakes and punches of the local position, rotation (Euler degrees) and scale; each ends where it began

    public static Tween ShakePosition(Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true)
    {
        // Shared by both lambdas: one stores the local position, the other writes it plus the
        // offset. Offsets do not pile up, because they are added to the stored position and not
        // the current one: from X = 1, offsets 0.2 and then -0.1 give 1.2 and then 0.9.
        var start = Vector3.Zero;
        return ShakeTween.Shake(R, duration, () => start = t.LocalPosition, o => t.LocalPosition = start + o, strength, vibrato, randomness, fadeOut).SetTarget(t);
    }

    public static Tween ShakeRotation(Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true)
    {
        // The offset is Euler degrees, turned into a quaternion and multiplied on the right of the
        // stored rotation, so it turns about the transform's own axes rather than its parent's.
        var start = Quaternion.Identity;
        return ShakeTween.Shake(R, duration, () => start = t.LocalRotation, o => t.LocalRotation = start * EulerMath.FromEuler(o), strength, vibrato, randomness, fadeOut).SetTarget(t);
    }

    public static Tween ShakeScale(Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true)
    {
        // The offset is added to the scale, not multiplied: 0.5 on a scale of 2 gives 2.5, on a
        // scale of 10 gives 10.5.
        var start = Vector3.One;
        return ShakeTween.Shake(R, duration, () => start = t.LocalScale, o => t.LocalScale = start + o, strength, vibrato, randomness, fadeOut).SetTarget(t);
    }

    public static Tween PunchPosition(Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
    {
        // Overwritten by the stored local position, to which each offset is added. The whole
        // position is written, so other changes to it during the punch are lost on the next step.
        var start = Vector3.Zero;
        return ShakeTween.Punch(R, duration, () => start = t.LocalPosition, o => t.LocalPosition = start + o, punch, vibrato, elasticity).SetTarget(t);
    }

    public static Tween PunchRotation(Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
    {
        // Same right-hand multiplication as in ShakeRotation, so the punch is given in degrees
        // about the transform's own axes.
        var start = Quaternion.Identity;
        return ShakeTween.Punch(R, duration, () => start = t.LocalRotation, o => t.LocalRotation = start * EulerMath.FromEuler(o), punch, vibrato, elasticity).SetTarget(t);
    }

    public static Tween PunchScale(Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
    {
        var start = Vector3.One;
        return ShakeTween.Punch(R, duration, () => start = t.LocalScale, o => t.LocalScale = start + o, punch, vibrato, elasticity).SetTarget(t);
    }

    // rect transforms

    public static Tween AnchorPos(RectTransform t, Vector2 to, float duration) =>
        new Tweener<Vector2>(R, () => t.AnchoredPosition, v => t.AnchoredPosition = v, to, duration).SetTarget(t);
    /// <summary>
    /// Keeps the Y found at each step, so it can run beside AnchorPosY; AnchorPos writes both.
    /// </summary>
    public static Tween AnchorPosX(RectTransform t, float to, float duration) => F(t, () => t.AnchoredPosition.X, v => t.AnchoredPosition = t.AnchoredPosition with { X = v }, to, duration);
    public static Tween AnchorPosY(RectTransform t, float to, float duration) => F(t, () => t.AnchoredPosition.Y, v => t.AnchoredPosition = t.AnchoredPosition with { Y = v }, to, duration);
    public static Tween SizeDelta(RectTransform t, Vector2 to, float duration) =>
        new Tweener<Vector2>(R, () => t.SizeDelta, v => t.SizeDelta = v, to, duration).SetTarget(t);

    // colours and alpha of graphics, canvas groups and materials

    public static Tween Color(Graphic g, Color to, float duration) => C(g, () => g.Color, c => g.Color = c, to, duration);
    /// <summary>
    /// Rereads the colour on each step and replaces alpha alone, so red, green and blue may change
    /// meanwhile. The Color shortcut writes alpha as well.
    /// </summary>
    public static Tween Fade(Graphic g, float alpha, float duration) => F(g, () => g.Color.A, a => g.Color = g.Color with { A = a }, alpha, duration);
    public static Tween Fade(CanvasGroup g, float alpha, float duration) => F(g, () => g.Alpha, a => g.Alpha = a, alpha, duration);

    public static Tween Color(Material m, Color to, float duration) => Color(m, to, "_Color", duration);
    /// <summary>
    /// The target is the material, not the property: killing by material ends the tweens of all its
    /// properties.
    /// </summary>
    public static Tween Color(Material m, Color to, string property, float duration) =>
        C(m, () => m.GetColor(property), c => m.SetColor(property, c), to, duration);
    public static Tween Fade(Material m, float alpha, float duration) =>
        F(m, () => m.GetColor("_Color").A, a => m.SetColor("_Color", m.GetColor("_Color") with { A = a }), alpha, duration);
    /// <summary>
    /// Unlike the Float that takes a from value, this one reads its start from the material and
    /// sets a target.
    /// </summary>
    public static Tween Float(Material m, string property, float to, float duration) =>
        F(m, () => m.GetFloat(property), v => m.SetFloat(property, v), to, duration);

    // text written out over the text that is there

    public static Tween Text(UIText text, string to, float duration, bool richText = true) =>
        new TextTween(R, () => text.Text, s => text.Text = s, to, duration, richText).SetTarget(text);

    /// <summary>
    /// TextTween sees only the two lambdas, so one class serves both text components.
    /// </summary>
    public static Tween Text(RichText text, string to, float duration, bool richText = true) =>
        new TextTween(R, () => text.Text, s => text.Text = s, to, duration, richText).SetTarget(text);

    /// <summary>
    /// Setting the target here lets the runner check for a destroyed object before each step and
    /// end the tween before the lambdas touch it. Shortcuts that build their tween directly must
    /// call SetTarget themselves.
    /// </summary>
    private static Tween F(object target, Func<float> get, Action<float> set, float to, float duration) =>
        new Tweener<float>(R, get, set, to, duration).SetTarget(target);

    private static Tween V3(object target, Func<Vector3> get, Action<Vector3> set, Vector3 to, float duration) =>
        new Tweener<Vector3>(R, get, set, to, duration).SetTarget(target);

    /// <summary>
    /// All four channels share one eased progress, and the interpolation does not clamp: at
    /// progress 1.1, a channel going from 0 to 0.5 is computed as 0.55.
    /// </summary>
    private static Tween C(object target, Func<Color> get, Action<Color> set, Color to, float duration) =>
        new Tweener<Color>(R, get, set, to, duration).SetTarget(target);
}
