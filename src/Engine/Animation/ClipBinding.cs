/*
 * Sorts a clip's curves by property group into four kinds of track when built, then samples them
 * in Apply. Curves that move one transform or tint one graphic are merged into one track, so the
 * whole vector, rotation or colour is read, changed and written together; the other groups get a
 * track per curve. A track blends from the value its target holds at that moment, so when several
 * clips are applied in one frame their order matters: the animator shows the outgoing state at
 * full weight first and then the incoming one at its fade weight. Field tracks go through
 * accessors compiled per member and shared between bindings.
 */
using System.Linq.Expressions;
using System.Numerics;

namespace Engine;

/// <summary>
/// A clip tied to the objects of one tree: each curve is found its target once, so a frame only
/// evaluates and writes. Curves whose path or component is missing are left out. With a weight
/// below 1 the values move that part of the way from what the objects show, which blends a
/// clip over the one applied before it.
/// </summary>
internal sealed class ClipBinding
{
    private readonly TransformTrack[] _transforms;
    private readonly ColorTrack[] _colors;
    private readonly ScalarTrack[] _scalars;
    private readonly FieldTrack[] _fields;

    /// <summary>
    /// Targets are looked up here only, starting at the root, which an empty path names itself. An
    /// object or component added later is not picked up until a new binding is built. When two
    /// curves drive the same axis of one transform or graphic, the later one replaces the earlier.
    /// </summary>
    public ClipBinding(AnimationClip clip, GameObject root)
    {
        var transforms = new Dictionary<Transform, TransformTrack>();
        var colors = new Dictionary<Graphic, ColorTrack>();
        var scalars = new List<ScalarTrack>();
        var fields = new List<FieldTrack>();
        foreach (var c in clip.Curves)
        {
            var t = c.Path.Length == 0 ? root.Transform : root.Transform.Find(c.Path);
            if (t is null) continue;
            var (group, axis) = AnimationFormat.Split(c.Property);
            switch (group)
            {
                case "localPosition" or "localEulerAngles" or "localScale" or "anchoredPosition" or "sizeDelta":
                    // The pattern covers both names before the && applies, so this drops the curve
                    // only when a rect property meets a plain transform. The break leaves the
                    // switch, and the loop goes on with the next curve.
                    if (group is "anchoredPosition" or "sizeDelta" && t is not RectTransform) break;
                    if (!transforms.TryGetValue(t, out var tt)) transforms[t] = tt = new TransformTrack(t);
                    tt.Set(group, axis, c.Curve);
                    break;
                case "color":
                    if (t.GetComponent<Graphic>() is not { } g) break;
                    if (!colors.TryGetValue(g, out var ct)) colors[g] = ct = new ColorTrack(g);
                    ct.Curves[axis] = c.Curve;
                    break;
                case "alpha":
                    if (t.GetComponent<CanvasGroup>() is { } cg) scalars.Add(new ScalarTrack(c.Curve, cg, null, null, null));
                    break;
                case "active":
                    scalars.Add(new ScalarTrack(c.Curve, null, t.GameObject, null, null));
                    break;
                case "material":
                    // Skips the group and the one character after it, 9 characters for "material",
                    // which leaves the material's own property name.
                    if (OwnMaterial(t) is { } m) scalars.Add(new ScalarTrack(c.Curve, null, null, m, c.Property[(group.Length + 1)..]));
                    break;
                case "field":
                    if (FieldTrack.Bind(t, c) is { } f) fields.Add(f);
                    break;
            }
        }
        _transforms = transforms.Values.ToArray();
        _colors = colors.Values.ToArray();
        _scalars = scalars.ToArray();
        _fields = fields.ToArray();
    }

    // the renderer's own copy, or a copy given to the graphic: shared materials are never changed
    private static Material? OwnMaterial(Transform t)
    {
        // A renderer is preferred when the object has both. Null, for neither component or a
        // graphic without a material, makes the caller leave the curve out.
        if (t.GetComponent<Renderer>() is { } r) return r.Material;
        if (t.GetComponent<Graphic>() is not { } g || g.Material is not { } shared) return null;
        var own = new Material(shared) { Name = shared.Name + " (Instance)" };
        g.Material = own;
        return own;
    }

    /// <summary>
    /// Time is the position inside the clip, already wrapped or clamped by the caller. At weight 1
    /// or more the sampled values replace what is there. In a cross-fade where the old clip has
    /// just written 0 and the new one samples 10, weight 0.25 gives 2.5.
    /// </summary>
    public void Apply(float time, float weight)
    {
        foreach (var t in _transforms) t.Apply(time, weight);
        foreach (var c in _colors) c.Apply(time, weight);
        foreach (var s in _scalars) s.Apply(time, weight);
        foreach (var f in _fields) f.Apply(time, weight);
    }

    private sealed class TransformTrack
    {
        private readonly Transform _t;
        private readonly AnimationCurve?[] _pos = new AnimationCurve?[3], _rot = new AnimationCurve?[3], _scale = new AnimationCurve?[3];
        private readonly AnimationCurve?[] _anchored = new AnimationCurve?[2], _size = new AnimationCurve?[2];
        // angles the clip does not animate keep the value they had when it was bound: reading
        // angles back from a rotation would not give the same three numbers
        private readonly Vector3 _restAngles;
        /// <summary>
        /// Mark the properties that have at least one curve. Without the rotation flag, a clip that
        /// only moves an object would also force it back to its rest angles.
        /// </summary>
        private bool _hasPos, _hasRot, _hasScale, _hasAnchored, _hasSize;

        public TransformTrack(Transform t)
        {
            _t = t;
            _restAngles = t.LocalEulerAngles;
        }

        public void Set(string group, int axis, AnimationCurve curve)
        {
            switch (group)
            {
                case "localPosition": _pos[axis] = curve; _hasPos = true; break;
                case "localEulerAngles": _rot[axis] = curve; _hasRot = true; break;
                case "localScale": _scale[axis] = curve; _hasScale = true; break;
                case "anchoredPosition": _anchored[axis] = curve; _hasAnchored = true; break;
                // Only sizeDelta can arrive here, as the constructor passes on just the five
                // names.
                default: _size[axis] = curve; _hasSize = true; break;
            }
        }

        public void Apply(float time, float w)
        {
            // The binding outlives its targets: an object destroyed after binding is skipped,
            // while the other tracks go on.
            if (_t.IsDestroyed) return;
            // An axis without a curve takes the current value as its target, so a clip that
            // animates only x leaves y and z to whatever else moves the object.
            if (_hasPos) _t.LocalPosition = Blend(_t.LocalPosition, Eval3(_pos, _t.LocalPosition, time), w);
            if (_hasScale) _t.LocalScale = Blend(_t.LocalScale, Eval3(_scale, _t.LocalScale, time), w);
            if (_hasRot)
            {
                var target = EulerMath.FromEuler(Eval3(_rot, _restAngles, time));
                // Blends the rotations and not their angles, so going from 350 to 10 degrees about
                // one axis turns through 20 degrees instead of back through 340.
                _t.LocalRotation = w >= 1f ? target : Quaternion.Slerp(_t.LocalRotation, target, w);
            }
            // The constructor admits the two rect properties only for a RectTransform, so leaving
            // here loses no curve.
            if (_t is not RectTransform rt) return;
            if (_hasAnchored) rt.AnchoredPosition = Blend(rt.AnchoredPosition, Eval2(_anchored, rt.AnchoredPosition, time), w);
            if (_hasSize) rt.SizeDelta = Blend(rt.SizeDelta, Eval2(_size, rt.SizeDelta, time), w);
        }

        private static Vector3 Eval3(AnimationCurve?[] c, Vector3 v, float time) =>
            new(c[0]?.Evaluate(time) ?? v.X, c[1]?.Evaluate(time) ?? v.Y, c[2]?.Evaluate(time) ?? v.Z);

        private static Vector2 Eval2(AnimationCurve?[] c, Vector2 v, float time) =>
            new(c[0]?.Evaluate(time) ?? v.X, c[1]?.Evaluate(time) ?? v.Y);

        private static Vector3 Blend(Vector3 from, Vector3 to, float w) => w >= 1f ? to : Vector3.Lerp(from, to, w);
        private static Vector2 Blend(Vector2 from, Vector2 to, float w) => w >= 1f ? to : Vector2.Lerp(from, to, w);
    }

    private sealed class ColorTrack
    {
        private readonly Graphic _g;
        /// <summary>
        /// Indexed 0 to 3 as red, green, blue and alpha; a null entry keeps that channel as the
        /// graphic has it.
        /// </summary>
        public readonly AnimationCurve?[] Curves = new AnimationCurve?[4];

        public ColorTrack(Graphic g) => _g = g;

        public void Apply(float time, float w)
        {
            if (_g.IsDestroyed) return;
            var c = _g.Color;
            var to = new Color(Curves[0]?.Evaluate(time) ?? c.R, Curves[1]?.Evaluate(time) ?? c.G,
                               Curves[2]?.Evaluate(time) ?? c.B, Curves[3]?.Evaluate(time) ?? c.A);
            _g.Color = w >= 1f ? to : Color.Lerp(c, to, w);
        }
    }

    /// <summary>
    /// The constructor fills exactly one of Group, Active and Material, and Property only along
    /// with Material. Apply picks its branch by that, so a destroyed target falls through to no
    /// write at all.
    /// </summary>
    private sealed record ScalarTrack(AnimationCurve Curve, CanvasGroup? Group, GameObject? Active, Material? Material, string? Property)
    {
        public void Apply(float time, float w)
        {
            float v = Curve.Evaluate(time);
            if (Group is { IsDestroyed: false } g) g.Alpha = w >= 1f ? v : g.Alpha + (v - g.Alpha) * w;
            else if (Active is { IsDestroyed: false } go) { if (w >= 0.5f) go.SetActive(v > 0.5f); }
            else if (Material is { } m) m.SetFloat(Property!, w >= 1f ? v : m.GetFloat(Property!) + (v - m.GetFloat(Property!)) * w);
        }
    }

    /// <summary>One number of a component's field: the field itself, or one part of a vector or colour field.</summary>
    private abstract class FieldTrack
    {
        /// <summary>
        /// Gives null, and so no track, when the property does not parse, no component matches, the
        /// member cannot be found or its type does not fit. The component is matched by the exact
        /// short name of its class, without namespace or base classes, and the first match is
        /// taken.
        /// </summary>
        public static FieldTrack? Bind(Transform t, AnimationCurveBinding c)
        {
            if (AnimationFormat.SplitField(c.Property) is not var (typeName, memberName, part)) return null;
            var target = t.GameObject.Components.FirstOrDefault(x => x.GetType().Name == typeName);
            if (target is null || SettableMembers.Find(target.GetType(), memberName) is not { } member) return null;
            var type = SettableMembers.TypeOf(member);
            // -1 stands for the whole field; otherwise the letter becomes a position, so both y
            // and g give 1.
            int index = part == '\0' ? -1 : "xyzw".IndexOf(part) is var xi and >= 0 ? xi : "rgba".IndexOf(part);
            // The position alone does not tell x from r or show that the type has such a part.
            // This refuses z on a Vector2 or x on a Color, and the code below relies on it when it
            // indexes.
            bool fits = index < 0
                ? type == typeof(float) || type == typeof(int)
                : (type == typeof(Color) && "rgba".Contains(part)) || (type == typeof(Vector4) && "xyzw".Contains(part))
                  || (type == typeof(Vector3) && "xyz".Contains(part)) || (type == typeof(Vector2) && "xy".Contains(part));
            if (!fits) return null;
            return type == typeof(float) ? new Typed<float>(target, member, c.Curve, index)
                : type == typeof(int) ? new Typed<int>(target, member, c.Curve, index)
                : type == typeof(Color) ? new Typed<Color>(target, member, c.Curve, index)
                : type == typeof(Vector4) ? new Typed<Vector4>(target, member, c.Curve, index)
                : type == typeof(Vector3) ? new Typed<Vector3>(target, member, c.Curve, index)
                : new Typed<Vector2>(target, member, c.Curve, index);
        }

        public abstract void Apply(float time, float w);

        /// <summary>Reads and writes the member through compiled accessors, so a frame boxes no value.</summary>
        private sealed class Typed<T> : FieldTrack where T : struct
        {
            private readonly Component _target;
            private readonly Func<Component, T> _get;
            private readonly Action<Component, T> _set;
            private readonly AnimationCurve _curve;
            /// <summary>
            /// Position inside the vector or colour; float and int fields do not use it.
            /// </summary>
            private readonly int _part;

            public Typed(Component target, System.Reflection.MemberInfo member, AnimationCurve curve, int part)
            {
                _target = target; _curve = curve; _part = part;
                (_get, _set) = AccessorsOf(member);
            }

            // compiled once per member: a clip sampled once binds afresh each time
            private static readonly Dictionary<System.Reflection.MemberInfo, (Func<Component, T>, Action<Component, T>)> Accessors = new();

            private static (Func<Component, T>, Action<Component, T>) AccessorsOf(System.Reflection.MemberInfo member)
            {
                // The dictionary is static, one for each T, and shared by all bindings, so looking
                // up and adding happen under one lock.
                lock (Accessors)
                {
                    if (Accessors.TryGetValue(member, out var known)) return known;
                    var self = Expression.Parameter(typeof(Component));
                    var value = Expression.Parameter(typeof(T));
                    // The accessors take a plain Component, so it must be cast to the declaring
                    // class before the member can be reached.
                    var access = Expression.MakeMemberAccess(Expression.Convert(self, member.DeclaringType!), member);
                    return Accessors[member] = (Expression.Lambda<Func<Component, T>>(access, self).Compile(),
                        Expression.Lambda<Action<Component, T>>(Expression.Assign(access, value), self, value).Compile());
                }
            }

            public override void Apply(float time, float w)
            {
                if (_target.IsDestroyed) return;
                // Reads the field afresh each time, so separate tracks for x and y of one vector
                // keep each other's result.
                _set(_target, Next(_get(_target), _curve.Evaluate(time), w));
            }

            // the checks on T fold away when the class is compiled for each value type, and so do the casts
            private T Next(T now, float v, float w)
            {
                if (typeof(T) == typeof(float)) return (T)(object)Mix((float)(object)now, v, w);
                // The blend is rounded back to a whole number: from 3 toward 5 at weight 0.25
                // gives 3.5, which rounds to 4. Halves go to the even neighbour, so 2.5 becomes 2.
                if (typeof(T) == typeof(int)) return (T)(object)(int)MathF.Round(Mix((int)(object)now, v, w));
                if (typeof(T) == typeof(Color)) return (T)(object)With((Color)(object)now, _part, v, w);
                if (typeof(T) == typeof(Vector4)) return (T)(object)With((Vector4)(object)now, v, w);
                // Widened to four parts so that one With serves all vector types. The padding is
                // dropped again, and Bind has made sure the part is not in it.
                if (typeof(T) == typeof(Vector3)) { var r = With(new Vector4((Vector3)(object)now, 0), v, w); return (T)(object)new Vector3(r.X, r.Y, r.Z); }
                if (typeof(T) == typeof(Vector2)) { var r = With(new Vector4((Vector2)(object)now, 0, 0), v, w); return (T)(object)new Vector2(r.X, r.Y); }
                return now;
            }

            /// <summary>
            /// The vector arrives by value, so only the returned copy is changed.
            /// </summary>
            private Vector4 With(Vector4 x, float v, float w)
            {
                x[_part] = Mix(x[_part], v, w);
                return x;
            }
        }

        /// <summary>
        /// Full weight returns the target itself, free of the rounding the formula could add.
        /// </summary>
        private static float Mix(float from, float to, float w) => w >= 1f ? to : from + (to - from) * w;

        private static Color With(Color c, int part, float v, float w) => part switch
        {
            0 => c with { R = Mix(c.R, v, w) },
            1 => c with { G = Mix(c.G, v, w) },
            2 => c with { B = Mix(c.B, v, w) },
            _ => c with { A = Mix(c.A, v, w) },
        };
    }
}
