/*
 * Runs a camera's post effects by drawing it into an offscreen picture and playing recorded
 * command lists over that. Draw is the way in: it sizes the picture with EnsureCamera, has RlScene
 * render the clear and opaque phases, plays one list, renders the blended phase against the same
 * depth, then plays the second list. Play turns commands into pool moves or a Blit, which looks up
 * source and target and draws a Quad with a program from RlShaders. Temporary targets move between
 * _held and _free, and Trim unloads stale ones. The raylib graphics context must be current
 * throughout.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine;

/// <summary>
/// Draws a camera that has post effects: into a picture of its own with a depth texture, the
/// opaque geometry, the draws recorded before the see-through ones, the see-through ones, then
/// the final draws into the camera's output. Temporary targets come from a pool kept across
/// frames; ones not asked for in a while are freed.
/// </summary>
internal sealed class RlPost : IDisposable
{
    private const uint GlDepthBufferBit = 0x100;
    /// <summary>
    /// Counted in calls of Draw, not screen frames: with two cameras drawn through one instance per
    /// frame, 120 lasts 60 frames.
    /// </summary>
    private const int KeepUnusedFrames = 120;
    private readonly RlDevice _device;
    private readonly RlShaders _shaders;
    private readonly RlScene _scene;
    /// <summary>
    /// Targets in use, by the name id the effect gave them. A Temp is either here or in _free, not
    /// in both, so Dispose can unload the two together without freeing one twice.
    /// </summary>
    private readonly Dictionary<int, Temp> _held = new();
    private readonly List<Temp> _free = new();
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);
    private RenderTexture2D _camera;
    private bool _hasCamera;
    private uint _depthTexture;
    private int _frame;

    private sealed class Temp
    {
        public RenderTexture2D Target;
        /// <summary>
        /// Part of the pool match in Take, because the filter is set on the texture only when it is
        /// made.
        /// </summary>
        public FilterMode Filter;
        public int LastUsed;
    }

    /// <summary>Where the finished picture goes: a target and the rect of it, in its pixels from the bottom-left.</summary>
    public readonly record struct Output(RenderTexture2D Target, int X, int Y, int W, int H);

    public RlPost(RlDevice device, RlShaders shaders, RlScene scene) { _device = device; _shaders = shaders; _scene = scene; }

    [DllImport("libGL.so.1", EntryPoint = "glClear")]
    private static extern void GlClear(uint mask);

    /// <summary>Draws the camera and its effects; the output's target must not be bound.</summary>
    public void Draw(EngineContext ctx, Camera cam, PostEffectFrame frame, Output output)
    {
        _frame++;
        int w = frame.Width, h = frame.Height;
        EnsureCamera(w, h);
        Raylib.BeginTextureMode(_camera);
        if (cam.ClearFlags is CameraClearFlags.Depth or CameraClearFlags.Nothing)
        {
            // a camera that draws over what is there starts from that part of its output
            var o = output.Target.Texture;
            // The uv is the output rect as fractions of its texture: X = 800 and W = 800 in a 1600
            // wide target give 0.5 and 0.5, the right half. The quad fills the whole camera
            // picture, so a differing size is scaled.
            Quad(Copy, o.Id, new Vector4((float)output.X / o.Width, (float)output.Y / o.Height, (float)output.W / o.Width, (float)output.H / o.Height), 0, 0, w, h, null);
            // The copy brings colour only, and RlScene's own clear returns early for Nothing, so
            // old depth from the last use of this picture would hide new geometry. For Depth the
            // scene clears it itself.
            if (cam.ClearFlags == CameraClearFlags.Nothing) GlClear(GlDepthBufferBit);
        }
        _scene.Render(ctx, cam, 0, 0, w, h, w, h, RlScene.Phase.Clear | RlScene.Phase.Opaque);
        Raylib.EndTextureMode();
        // Played with the camera picture unbound, since blits bind their own targets and may read
        // that picture.
        Play(frame.Opaque, cam, output);
        Raylib.BeginTextureMode(_camera);
        // No Clear phase here: the see-through draws need the colour and depth that the opaque
        // phase left behind.
        _scene.Render(ctx, cam, 0, 0, w, h, w, h, RlScene.Phase.Blended);
        Raylib.EndTextureMode();
        Play(frame.Final, cam, output);
        // an effect that forgot a target must not keep it from the next frame
        foreach (var t in _held.Values) _free.Add(t);
        _held.Clear();
        Trim();
    }

    private void Play(PostEffectCommandBuffer cmd, Camera cam, Output output)
    {
        foreach (var c in cmd.Commands)
        {
            switch (c)
            {
                case GetTemporaryCommand g: Take(g); break;
                case ReleaseTemporaryCommand r:
                    // Releasing a name that is not held does nothing. A released target can be
                    // handed out again by the very next Take.
                    if (_held.Remove(r.NameId, out var t)) _free.Add(t);
                    break;
                case BlitCommand b: Blit(b, cam, output); break;
            }
        }
    }

    private void Blit(BlitCommand b, Camera cam, Output output)
    {
        // An unreadable source skips the blit and leaves the destination as it was. The effect's
        // name is the report key, so an effect logs this once, even if it later fails on another
        // source.
        if (Texture(b.Source) is not { } src) { Report(b.Effect, $"post effect '{b.Effect}' reads {b.Source}, which it cannot"); return; }
        // a shader that is missing or broken passes the picture on
        var program = (b.Sheet.Shader is { } asset ? _shaders.Get(asset, b.Pass) : _shaders.GetBuiltIn(b.Sheet.ShaderName, b.Pass)) ?? Copy;
        RenderTexture2D dst;
        int x = 0, y = 0, w, h;
        switch (b.Destination.Kind)
        {
            // Only the output is drawn into at an offset; the other kinds are filled from corner
            // to corner.
            case PostTarget.TargetKind.Output: dst = output.Target; x = output.X; y = output.Y; w = output.W; h = output.H; break;
            case PostTarget.TargetKind.Camera: dst = _camera; w = dst.Texture.Width; h = dst.Texture.Height; break;
            case PostTarget.TargetKind.Temporary when _held.TryGetValue(b.Destination.Id, out var t): dst = t.Target; w = dst.Texture.Width; h = dst.Texture.Height; break;
            case PostTarget.TargetKind.Texture when b.Destination.Texture is { IsDestroyed: false } rt:
                dst = _device.TargetOf(rt).Target; w = rt.Width; h = rt.Height; rt.MarkDrawn(); break;
            default: Report(b.Effect + "dst", $"post effect '{b.Effect}' writes {b.Destination}, which is not there"); return;
        }
        Raylib.BeginTextureMode(dst);
        if (b.Clear) Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
        // The values go in as a callback because uniforms can be set only after Quad has bound the
        // program.
        Quad(program, src.Id, new Vector4(0, 0, 1, 1), x, y, w, h, p => SetValues(p, b, cam, src));
        Raylib.EndTextureMode();
    }

    private void SetValues(RlShaders.Program p, BlitCommand b, Camera cam, Raylib_cs.Texture2D src)
    {
        // One texel's size, then the size in texels: a 640x360 source gives (1/640, 1/360, 640,
        // 360).
        p.SetVector("_MainTex_TexelSize", new Vector4(1f / src.Width, 1f / src.Height, src.Width, src.Height));
        p.SetVector("_ScreenParams", new Vector4(_camera.Texture.Width, _camera.Texture.Height, 1f / _camera.Texture.Width, 1f / _camera.Texture.Height));
        p.SetVector("_CameraParams", new Vector4(cam.NearClipPlane, cam.FarClipPlane, cam.Orthographic ? 1f : 0f, 0f));
        // half the view's size at one unit in front (or at any depth, orthographic)
        float halfH = cam.Orthographic ? cam.OrthographicSize : MathF.Tan(cam.FieldOfView * MathF.PI / 360f);
        p.SetVector("_CameraFrustum", new Vector4(halfH * cam.Aspect, halfH, 0f, 0f));
        float time = cam.Context.Time.TimeSinceStart;
        p.SetVector("_Time", new Vector4(time / 20f, time, time * 2f, time * 3f));
        p.SetTexture("_CameraDepthTexture", _depthTexture);
        // The sheet's values come after the engine's, so an entry with the same name as one set
        // above wins.
        foreach (var (name, v) in b.Sheet.Floats) p.SetFloat(name, v);
        foreach (var (name, v) in b.Sheet.Vectors) p.SetVector(name, v);
        foreach (var (name, target) in b.Sheet.Textures)
        {
            // A texture that cannot be found is skipped without a report, and its texel size with
            // it; the blit still runs.
            if (Texture(target) is not { } t) continue;
            p.SetTexture(name, t.Id);
            p.SetVector(name + "_TexelSize", new Vector4(1f / t.Width, 1f / t.Height, t.Width, t.Height));
        }
    }

    /// <summary>
    /// Null when the copy program itself does not compile; Quad then draws with the shader the
    /// batch already has.
    /// </summary>
    private RlShaders.Program? Copy => _shaders.GetBuiltIn(PostEffectSystem.CopyShader, 0);

    /// <summary>
    /// One quad over the viewport of the bound target, reading the part <paramref name="uv"/>
    /// (x, y, width, height) of a texture with a program; no blending, depth or culling.
    /// </summary>
    private static void Quad(RlShaders.Program? program, uint texture, Vector4 uv, int x, int y, int w, int h, Action<RlShaders.Program>? values)
    {
        // rlgl queues vertices and draws them later, so whatever is pending must go out before the
        // viewport and matrices change under it.
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(x, y, w, h);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        // With both matrices at identity, the corners from -1 to 1 below are clip space and cover
        // the viewport exactly.
        Rlgl.LoadIdentity();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.DisableColorBlend();
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        if (program is not null)
        {
            // BeginShaderMode picks the shader the batch will draw with; Bind makes it current in
            // the device now, which setting uniforms needs. Both must come before the values.
            Raylib.BeginShaderMode(program.Shader);
            program.Bind();
            values?.Invoke(program);
        }
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        // Counter-clockwise from the bottom-left, with v rising upwards: render textures start at
        // the bottom row, so nothing is flipped.
        Rlgl.TexCoord2f(uv.X, uv.Y); Rlgl.Vertex2f(-1, -1);
        Rlgl.TexCoord2f(uv.X + uv.Z, uv.Y); Rlgl.Vertex2f(1, -1);
        Rlgl.TexCoord2f(uv.X + uv.Z, uv.Y + uv.W); Rlgl.Vertex2f(1, 1);
        Rlgl.TexCoord2f(uv.X, uv.Y + uv.W); Rlgl.Vertex2f(-1, 1);
        Rlgl.End();
        // The quad is drawn here, while its shader, texture and matrices still hold; after the
        // restoring below it would come out wrong.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        if (program is not null) Raylib.EndShaderMode();
        Rlgl.EnableColorBlend();
        Rlgl.EnableBackfaceCulling();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.PopMatrix();
    }

    /// <summary>
    /// Null means not readable: a temporary that is not held, or the output, which falls to the
    /// last arm.
    /// </summary>
    private Raylib_cs.Texture2D? Texture(PostTarget t) => t.Kind switch
    {
        PostTarget.TargetKind.Camera => _camera.Texture,
        PostTarget.TargetKind.Temporary => _held.TryGetValue(t.Id, out var h) ? h.Target.Texture : null,
        PostTarget.TargetKind.Texture => _device.Resolve(t.Texture),
        _ => null,
    };

    private void Take(GetTemporaryCommand g)
    {
        // Taking a name again returns its old target first, so the search below may pick that same
        // one. A reused target keeps its last picture; nothing here clears it.
        if (_held.Remove(g.NameId, out var old)) _free.Add(old);
        int i = _free.FindIndex(t => t.Target.Texture.Width == g.Width && t.Target.Texture.Height == g.Height && t.Filter == g.Filter);
        Temp temp;
        if (i >= 0) { temp = _free[i]; _free.RemoveAt(i); }
        else
        {
            var target = Raylib.LoadRenderTexture(g.Width, g.Height);
            Raylib.SetTextureFilter(target.Texture, g.Filter == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
            Raylib.SetTextureWrap(target.Texture, TextureWrap.Clamp);
            temp = new Temp { Target = target, Filter = g.Filter };
        }
        temp.LastUsed = _frame;
        _held[g.NameId] = temp;
    }

    private void Trim()
    {
        // Backwards, so RemoveAt shifts only entries already looked at. A target last taken at
        // count 10 survives count 129 and is unloaded at 130. Held targets are not in this list,
        // which is why Draw returns them first.
        for (int i = _free.Count - 1; i >= 0; i--)
        {
            if (_frame - _free[i].LastUsed < KeepUnusedFrames) continue;
            Raylib.UnloadRenderTexture(_free[i].Target);
            _free.RemoveAt(i);
        }
    }

    /// <summary>The camera's own picture: a colour texture and a depth texture the effects can read.</summary>
    private unsafe void EnsureCamera(int w, int h)
    {
        // Kept between calls while the size stays the same.
        if (_hasCamera && _camera.Texture.Width == w && _camera.Texture.Height == h) return;
        FreeCamera();
        uint fbo = Rlgl.LoadFramebuffer();
        Rlgl.EnableFramebuffer(fbo);
        uint color = Rlgl.LoadTexture(null, w, h, PixelFormat.UncompressedR8G8B8A8, 1);
        // False asks for a texture and not a renderbuffer. LoadRenderTexture would make a
        // renderbuffer, which shaders cannot sample, hence the framebuffer built by hand.
        _depthTexture = Rlgl.LoadTextureDepth(w, h, false);
        Rlgl.FramebufferAttach(fbo, color, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.FramebufferAttach(fbo, _depthTexture, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        bool complete = Rlgl.FramebufferComplete(fbo);
        Rlgl.DisableFramebuffer();
        if (!complete) throw new InvalidOperationException($"the device cannot make a {w}x{h} picture with depth for post effects");
        var colorTex = new Raylib_cs.Texture2D { Id = color, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        Raylib.SetTextureFilter(colorTex, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(colorTex, TextureWrap.Clamp);
        _camera = new RenderTexture2D { Id = fbo, Texture = colorTex, Depth = new Raylib_cs.Texture2D { Id = _depthTexture, Width = w, Height = h } };
        _hasCamera = true;
    }

    private void FreeCamera()
    {
        if (!_hasCamera) return;
        // The colour texture does not go with the framebuffer, so it is unloaded by itself.
        Rlgl.UnloadTexture(_camera.Texture.Id);
        Rlgl.UnloadFramebuffer(_camera.Id); // frees the depth texture attached to it
        _hasCamera = false;
    }

    private void Report(string key, string message)
    {
        if (_reported.Add(key)) EngineLog.Error(message);
    }

    public void Dispose()
    {
        FreeCamera();
        // _held is empty between completed draws; it is included for a Draw that an exception cut
        // short.
        foreach (var t in _held.Values.Concat(_free)) Raylib.UnloadRenderTexture(t.Target);
        _held.Clear();
        _free.Clear();
    }
}
