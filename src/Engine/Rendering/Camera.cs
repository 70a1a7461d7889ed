using System.Numerics;

namespace Engine;

public enum CameraClearFlags { Skybox, SolidColor, Depth, Nothing }

/// <summary>
/// Looks along its object's +Z with +Y up. Screen points are in pixels of the target (the window,
/// or <see cref="TargetTexture"/>) with the origin at the bottom-left; a screen point's z is the
/// distance in front of the camera along its forward axis. Viewport points are the same in [0, 1].
/// </summary>
public class Camera : Behaviour, IUiCamera
{
    private float _depth;
    private Rect _rect = new(0, 0, 1, 1);

    public const string MainCameraTag = "MainCamera";

    public float Depth
    {
        get => _depth;
        set { _depth = value; Context.Rendering.MarkCameraOrderDirty(); }
    }

    /// <summary>Layers drawn by this camera, one bit per layer.</summary>
    public int CullingMask { get; set; } = -1;
    public bool Orthographic { get; set; }
    public float OrthographicSize { get; set; } = 5f;

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    public float NearClipPlane { get; set; } = 0.3f;
    public float FarClipPlane { get; set; } = 1000f;
    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.Skybox;
    public Color BackgroundColor { get; set; } = new(0.19215687f, 0.3019608f, 0.4745098f, 0f);

    /// <summary>Null draws to the window.</summary>
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>The part of the target drawn into, as fractions of its size (clamped to [0, 1]).</summary>
    public Rect Rect
    {
        get => _rect;
        set
        {
            float x0 = Math.Clamp(value.XMin, 0f, 1f), y0 = Math.Clamp(value.YMin, 0f, 1f);
            float x1 = Math.Clamp(value.XMax, 0f, 1f), y1 = Math.Clamp(value.YMax, 0f, 1f);
            _rect = new Rect(x0, y0, Math.Max(0f, x1 - x0), Math.Max(0f, y1 - y0));
        }
    }

    /// <summary>The first enabled camera tagged "MainCamera", or null.</summary>
    public static Camera? Main => EngineContext.Current.Rendering.MainCamera;

    public static IReadOnlyList<Camera> AllCameras => EngineContext.Current.Rendering.CamerasByDepth;

    public bool IsMainCameraTagged => GameObject.Tag == MainCameraTag;

    private Vector2 TargetSize
    {
        get
        {
            if (TargetTexture is { } t) return new Vector2(t.Width, t.Height);
            var s = Context.Screen;
            return new Vector2(s.Width, s.Height);
        }
    }

    /// <summary>The drawn part of the target in pixels.</summary>
    public Rect PixelRect
    {
        get
        {
            var size = TargetSize;
            return new Rect(_rect.X * size.X, _rect.Y * size.Y, _rect.Width * size.X, _rect.Height * size.Y);
        }
    }

    public int PixelWidth => (int)MathF.Round(PixelRect.Width);
    public int PixelHeight => (int)MathF.Round(PixelRect.Height);

    public float Aspect
    {
        get
        {
            var r = PixelRect;
            return r.Height > 0f ? r.Width / r.Height : 1f;
        }
    }

    /// <summary>
    /// From world space to a view space that looks down -Z (the camera's forward axis negated), as
    /// graphics APIs expect. Row-vector convention, like <see cref="Transform.LocalToWorldMatrix"/>.
    /// </summary>
    public Matrix4x4 WorldToCameraMatrix =>
        Matrix4x4.CreateTranslation(-Transform.Position)
        * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(Transform.Rotation))
        * Matrix4x4.CreateScale(1f, 1f, -1f);

    /// <summary>Clip-space projection with z in [-w, w] for the view space of <see cref="WorldToCameraMatrix"/>; row-vector convention.</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            float n = NearClipPlane, f = FarClipPlane, a = Aspect;
            if (Orthographic)
            {
                float s = OrthographicSize;
                return new Matrix4x4(
                    1f / (a * s), 0, 0, 0,
                    0, 1f / s, 0, 0,
                    0, 0, -2f / (f - n), 0,
                    0, 0, -(f + n) / (f - n), 1);
            }
            float t = 1f / MathF.Tan(FieldOfView * MathF.PI / 360f);
            return new Matrix4x4(
                t / a, 0, 0, 0,
                0, t, 0, 0,
                0, 0, (f + n) / (n - f), -1,
                0, 0, 2f * f * n / (n - f), 0);
        }
    }

    // Half sizes of the view at a distance of one unit (perspective) or at any distance (orthographic).
    private Vector2 HalfExtent(float distance)
    {
        float a = Aspect;
        if (Orthographic) return new Vector2(OrthographicSize * a, OrthographicSize);
        float h = MathF.Tan(FieldOfView * MathF.PI / 360f) * distance;
        return new Vector2(h * a, h);
    }

    private Vector3 ToCameraLocal(Vector3 world) =>
        Vector3.Transform(world - Transform.Position, Quaternion.Inverse(Transform.Rotation));

    private Vector3 FromCameraLocal(Vector3 local) =>
        Transform.Position + Vector3.Transform(local, Transform.Rotation);

    /// <summary>World point to viewport fractions; z is the distance in front of the camera.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var l = ToCameraLocal(world);
        var half = HalfExtent(Orthographic ? 1f : l.Z);
        // a point on the camera plane has no perspective projection; keep it finite
        float hx = half.X == 0f ? 1e-12f : half.X, hy = half.Y == 0f ? 1e-12f : half.Y;
        return new Vector3(0.5f + 0.5f * l.X / hx, 0.5f + 0.5f * l.Y / hy, l.Z);
    }

    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var half = HalfExtent(viewport.Z);
        var local = new Vector3((viewport.X * 2f - 1f) * half.X, (viewport.Y * 2f - 1f) * half.Y, viewport.Z);
        return FromCameraLocal(local);
    }

    public Vector3 ViewportToScreenPoint(Vector3 v)
    {
        var r = PixelRect;
        return new Vector3(r.X + v.X * r.Width, r.Y + v.Y * r.Height, v.Z);
    }

    public Vector3 ScreenToViewportPoint(Vector3 s)
    {
        var r = PixelRect;
        return new Vector3(r.Width == 0f ? 0f : (s.X - r.X) / r.Width, r.Height == 0f ? 0f : (s.Y - r.Y) / r.Height, s.Z);
    }

    public Vector3 WorldToScreenPoint(Vector3 world) => ViewportToScreenPoint(WorldToViewportPoint(world));

    /// <summary>Screen point (x, y in pixels, z = distance in front of the camera) to world space.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    /// <summary>A ray from the near plane through the screen point.</summary>
    public Ray ScreenPointToRay(Vector2 screen) => ViewportPointToRay(ScreenToViewportPoint(new Vector3(screen, 0f)));

    public Ray ScreenPointToRay(Vector3 screen) => ScreenPointToRay(new Vector2(screen.X, screen.Y));

    void IUiCamera.ScreenPointToRay(Vector2 screen, out Vector3 origin, out Vector3 direction)
    {
        var ray = ScreenPointToRay(screen);
        origin = ray.Origin;
        direction = ray.Direction;
    }

    public Ray ViewportPointToRay(Vector3 viewport)
    {
        var origin = ViewportToWorldPoint(new Vector3(viewport.X, viewport.Y, NearClipPlane));
        if (Orthographic) return new Ray(origin, Transform.Forward);
        // the ray leaves the eye, so its direction is the near-plane point seen from the camera
        var dir = origin - Transform.Position;
        return new Ray(origin, dir == Vector3.Zero ? Transform.Forward : dir);
    }

    /// <summary>True when the layer is in the culling mask.</summary>
    public bool Draws(int layer) => layer is >= 0 and < 32 && (CullingMask & (1 << layer)) != 0;

    internal override void InternalEnable()
    {
        base.InternalEnable();
        if (EnabledCalled) Context.Rendering.Add(this);
    }

    internal override void InternalDisable()
    {
        base.InternalDisable();
        Context.Rendering.Remove(this);
    }
}
