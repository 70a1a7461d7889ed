/*
 * Draws a camera's renderers through rlgl's vertex batch. RenderCamera passes the camera's rect to
 * Render, which RlPost also calls with chosen phases. Render sets viewport, matrices and culling,
 * gathers and sorts opaque meshes for DrawMesh, hands the rest to DrawBlended, then resets the
 * device state. DrawMesh lights vertices into scratch arrays before sending triangles, with Use
 * and Done around them when the material has a compiled program. Since rlgl defers its draws,
 * flushes stand around state changes, which would otherwise reach triangles queued earlier. The
 * scratch arrays are shared between calls, so one instance can run one Render at a time.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine;

/// <summary>
/// Draws what one camera sees. Geometry goes to the device in world space with the camera's own
/// view and projection matrices, which already turn this left-handed world into the device's
/// right-handed clip space; lighting is computed per vertex here.
/// </summary>
internal sealed class RlScene
{
    private const int CullFaceFront = 0, CullFaceBack = 1;
    private const uint GlDepthBufferBit = 0x100;
    private readonly RlDevice _device;
    private readonly RlShaders _shaders;
    /// <summary>
    /// Indexed by vertex, like _lit. DrawMesh replaces the two together, so checking the length of
    /// one is enough; entries past the current mesh are left over from earlier ones.
    /// </summary>
    private Vector3[] _worldPos = new Vector3[256];
    private Color32[] _lit = new Color32[256];
    /// <summary>
    /// Static, so one failed lookup of the native function stops further tries from every instance.
    /// </summary>
    private static bool _glClearMissing;
    private Item[] _order = new Item[64];
    private Blended[] _blended = new Blended[64];
    private readonly WorldGeometry _geometry = new();

    /// <summary>
    /// Seq is the place in the gathered list. Span.Sort is not stable, so without it equal orders
    /// could swap from frame to frame.
    /// </summary>
    private readonly record struct Item(int Order, int Seq, MeshRenderer Renderer, Mesh Mesh);

    private readonly struct ItemOrder : IComparer<Item>
    {
        public int Compare(Item a, Item b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Seq.CompareTo(b.Seq);
    }

    private readonly record struct Blended(int Order, float Distance, int Seq, Renderer Renderer);

    /// <summary>Lower sorting orders first; within one, the farthest first, so nearer ones blend over them.</summary>
    private readonly struct BlendedOrder : IComparer<Blended>
    {
        /// <summary>
        /// The distance operands are swapped to sort downwards: squared distances 9 and 25 in the
        /// same order come out as 25, 9.
        /// </summary>
        public int Compare(Blended a, Blended b) =>
            a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Distance != b.Distance ? b.Distance.CompareTo(a.Distance) : a.Seq.CompareTo(b.Seq);
    }

    public RlScene(RlDevice device, RlShaders shaders) { _device = device; _shaders = shaders; }

    [DllImport("libGL.so.1", EntryPoint = "glClear")]
    private static extern void GlClear(uint mask);

    /// <summary>Renders one camera into the currently bound target of the given size, at the camera's rect.</summary>
    public void RenderCamera(EngineContext ctx, Camera cam, int targetW, int targetH)
    {
        var pr = cam.PixelRect;
        Render(ctx, cam, (int)MathF.Round(pr.X), (int)MathF.Round(pr.Y), (int)MathF.Round(pr.Width), (int)MathF.Round(pr.Height), targetW, targetH, Phase.All);
    }

    /// <summary>
    /// Flags, so a picture can be split over calls: RlPost asks for Clear | Opaque, plays effects,
    /// then asks for Blended.
    /// </summary>
    [Flags]
    public enum Phase { Clear = 1, Opaque = 2, Blended = 4, All = Clear | Opaque | Blended }

    /// <summary>Renders parts of one camera's picture into the bound target, at the given viewport.</summary>
    public unsafe void Render(EngineContext ctx, Camera cam, int x, int y, int w, int h, int targetW, int targetH, Phase phase)
    {
        if (w <= 0 || h <= 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(x, y, w, h);
        if ((phase & Phase.Clear) != 0) Clear(cam, x, y, w, h, targetW, targetH);

        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        var proj = cam.ProjectionMatrix;
        Rlgl.MultMatrixf(&proj.M11); // a row-vector matrix in memory is the device's column-major form
        Rlgl.MatrixMode(MatrixMode.ModelView);
        // Loaded without a push on purpose: after a push in this mode rlgl transforms the vertices
        // itself, and shaders would no longer receive world positions. Nothing is saved, so Render
        // leaves identity here at the end.
        Rlgl.LoadIdentity();
        var view = cam.WorldToCameraMatrix;
        Rlgl.MultMatrixf(&view.M11);
        Rlgl.EnableDepthTest();
        // front faces wind clockwise on screen here; the device calls counter-clockwise "front"
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullFaceFront);

        var reg = ctx.Rendering;
        // meshes wholly outside the view are lit and sent for nothing
        var frustum = new Frustum(view * proj);
        int count = 0;
        bool ordered = true;
        // Without the Opaque flag the loop does not run and count stays 0, which makes the sort,
        // draw and clear below do nothing.
        for (int i = 0; (phase & Phase.Opaque) != 0 && i < reg.Renderers.Count; i++)
        {
            if (reg.Renderers[i] is not MeshRenderer r || !r.Enabled || r.IsDestroyed || !r.GameObject.ActiveInHierarchy || r.SeeThrough) continue;
            if (!cam.Draws(r.GameObject.Layer)) continue;
            if (r.Mesh is not { } mesh || mesh.VertexCount == 0) continue;
            if (!frustum.Intersects(r.Bounds)) continue;
            if (count == _order.Length) Array.Resize(ref _order, count * 2);
            _order[count] = new Item(r.SortingOrder, count, r, mesh);
            // Notes whether a sort is needed at all: orders 0, 0, 5 are already right, while 0, 5,
            // 2 clear the flag at the 2.
            if (count > 0 && _order[count - 1].Order > r.SortingOrder) ordered = false;
            count++;
        }
        // lower sorting orders draw first; equal ones keep their registration order
        if (!ordered) _order.AsSpan(0, count).Sort(default(ItemOrder));
        for (int i = 0; i < count; i++) DrawMesh(ctx, cam, _order[i].Renderer, _order[i].Mesh);
        // Drops the references, so the reused array does not keep renderers and meshes alive.
        Array.Clear(_order, 0, count);
        if ((phase & Phase.Blended) != 0) DrawBlended(ctx, cam);

        // Sends the last triangles while the camera's matrices and culling still apply; everything
        // after this line undoes them.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(CullFaceBack);
        Rlgl.DisableDepthTest();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.Viewport(0, 0, targetW, targetH);
    }

    /// <summary>
    /// Sprites, tiles, particles, trails, lines and see-through meshes (skeletons) after the opaque
    /// meshes: tested against their depth but not writing it, unlit, from both sides.
    /// </summary>
    private void DrawBlended(EngineContext ctx, Camera cam)
    {
        var reg = ctx.Rendering;
        var eye = cam.Transform.Position;
        int count = 0;
        for (int i = 0; i < reg.Renderers.Count; i++)
        {
            var r = reg.Renderers[i];
            // The pattern turns away only opaque meshes; other renderer types pass. There is no
            // view test here, so renderers out of sight are built too.
            if (r is MeshRenderer { SeeThrough: false } || !r.Enabled || r.IsDestroyed || !r.GameObject.ActiveInHierarchy || !cam.Draws(r.GameObject.Layer)) continue;
            if (count == _blended.Length) Array.Resize(ref _blended, count * 2);
            // Squared distance sorts the same as the true one and saves the root. It is taken to
            // the transform's position, so a large object sorts as a single point.
            _blended[count] = new Blended(r.SortingOrder, Vector3.DistanceSquared(eye, r.Transform.Position), count, r);
            count++;
        }
        if (count == 0) return;
        _blended.AsSpan(0, count).Sort(default(BlendedOrder));
        Rlgl.DrawRenderBatchActive();
        // With depth writes off, a see-through surface cannot hide another one drawn after it; the
        // depth test still hides both behind opaque meshes.
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        for (int i = 0; i < count; i++)
        {
            var r = _blended[i].Renderer;
            _geometry.Clear();
            // Caught per renderer, so one that throws is reported and the rest still draw, and the
            // depth mask and culling below are restored.
            try { if (r.BuildGeometry(cam, _geometry)) DrawGeometry(_geometry); }
            catch (Exception e) { ctx.ReportError(e, r); }
        }
        Array.Clear(_blended, 0, count);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    private void DrawGeometry(WorldGeometry g)
    {
        foreach (var (texture, start, length) in g.Sections)
        {
            // rlgl's default texture is a single white pixel, so a section without a texture shows
            // its plain vertex colours.
            uint texId = _device.Resolve(texture)?.Id ?? Rlgl.GetTextureIdDefault();
            // The batch buffer has a fixed size, so long sections go in pieces. 3000 divides by 3,
            // so no triangle is split: 7500 indices go as 3000, 3000 and 1500.
            for (int from = start; from < start + length; from += 3000)
            {
                int end = Math.Min(start + length, from + 3000);
                // Flushes the batch if this piece would not fit. It must come before Begin, not in
                // the middle of a piece.
                Rlgl.CheckRenderBatchLimit(end - from);
                Rlgl.SetTexture(texId);
                Rlgl.Begin(DrawMode.Triangles);
                Rlgl.SetTexture(texId); // again: Begin resets the texture when the draw mode changes
                for (int k = from; k < end; k++)
                {
                    int vi = g.Indices[k];
                    var c = g.Colors[vi];
                    Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                    var uv = g.Uvs[vi];
                    Rlgl.TexCoord2f(uv.X, uv.Y);
                    var p = g.Positions[vi];
                    Rlgl.Vertex3f(p.X, p.Y, p.Z);
                }
                Rlgl.End();
            }
        }
        Rlgl.SetTexture(0);
    }

    private static void Clear(Camera cam, int x, int y, int w, int h, int tw, int th)
    {
        if (cam.ClearFlags == CameraClearFlags.Nothing) return;
        bool partial = x != 0 || y != 0 || w != tw || h != th;
        // Clearing ignores the viewport, so without the scissor it would wipe the whole target,
        // other cameras' parts included.
        if (partial) { Rlgl.EnableScissorTest(); Rlgl.Scissor(x, y, w, h); }
        if (cam.ClearFlags == CameraClearFlags.Depth)
        {
            if (!_glClearMissing)
            {
                try { GlClear(GlDepthBufferBit); }
                catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { _glClearMissing = true; }
            }
        }
        else
        {
            var c = (Color32)cam.BackgroundColor;
            // Clears depth as well as colour. Every flag other than Nothing and Depth ends up
            // here, and the background's alpha is replaced by 255.
            Raylib.ClearBackground(new Raylib_cs.Color(c.R, c.G, c.B, (byte)255));
        }
        if (partial) Rlgl.DisableScissorTest();
    }

    private void DrawMesh(EngineContext ctx, Camera cam, MeshRenderer r, Mesh mesh)
    {
        var verts = mesh.VertexSpan;
        var normals = mesh.NormalSpan;
        var uvs = mesh.UvSpan;
        var colors = mesh.ColorSpan;
        var tris = mesh.TriangleSpan;
        // Grown to twice the need, so slightly larger meshes do not allocate again: 300 vertices
        // against 256 slots make 600.
        if (_worldPos.Length < verts.Length) { _worldPos = new Vector3[verts.Length * 2]; _lit = new Color32[verts.Length * 2]; }

        // The first material serves for the whole mesh; with none it draws white and lit.
        var material = r.MaterialSpan.Length > 0 ? r.MaterialSpan[0] : null;
        var baseColor = material?.Color ?? Color.White;
        var tex = _device.Resolve(material?.MainTexture);
        bool unlit = material is not null && material.Shader.Contains("Unlit", StringComparison.OrdinalIgnoreCase);
        // a program of our own takes the lit colour and does its own fog
        var program = material?.ShaderAsset is { } asset ? _shaders.Get(asset, 0) : null;

        var m = r.Transform.LocalToWorldMatrix;
        var rot = r.Transform.Rotation;
        var scale = r.Transform.LossyScale;
        // For scale (2, 1, 1) this is (0.5, 1, 1), so a normal (1, 1, 0) becomes (0.5, 1, 0)
        // before it is rotated and normalised.
        var inv = new Vector3(Inv(scale.X), Inv(scale.Y), Inv(scale.Z));
        var lights = ctx.Rendering.Lights;
        var lighting = ctx.Rendering.Lighting;
        bool fog = lighting.Fog && program is null;
        var eye = cam.Transform.Position;
        var forward = cam.Transform.Forward;
        var lightmaps = ctx.Rendering.Lightmaps;
        // An index outside the array means no lightmap, leaving the vertex with live light alone.
        var lightmap = r.LightmapIndex >= 0 && r.LightmapIndex < lightmaps.Length ? lightmaps[r.LightmapIndex] : null;
        var scaleOffset = r.LightmapScaleOffset;

        for (int i = 0; i < verts.Length; i++)
        {
            var wp = Vector3.Transform(verts[i], m);
            _worldPos[i] = wp;
            var albedo = baseColor;
            if (i < colors.Length) albedo *= colors[i];
            Color lit;
            if (unlit) lit = albedo;
            else
            {
                var n = i < normals.Length ? normals[i] : Vector3.UnitY;
                // normals follow the inverse scale, so squashed shapes still shade the right way
                n = Vector3.Transform(n * inv, rot);
                n = n.LengthSquared() > 0 ? Vector3.Normalize(n) : Vector3.UnitY;
                var light = VertexLighting.Incoming(wp, n, r.GameObject.Layer, lights, lighting.Ambient(n));
                lit = new Color(albedo.R * light.X, albedo.G * light.Y, albedo.B * light.Z, albedo.A);
            }
            if (lightmap is not null)
            {
                // baked light over the live one, read at the vertex
                var baked = lightmap.Sample(i < uvs.Length ? uvs[i] : Vector2.Zero, scaleOffset);
                lit = new Color(lit.R * baked.X, lit.G * baked.Y, lit.B * baked.Z, lit.A);
            }
            if (fog)
            {
                // Depth along the view direction, not straight-line distance, so fog is even
                // across a plane facing the camera.
                float seen = lighting.FogVisibility(Vector3.Dot(wp - eye, forward));
                var f = lighting.FogColor;
                // Blends from the fog colour towards the lit one: fog 0.8, lit 0.4 and seen 0.25
                // give 0.8 - 0.4 * 0.25 = 0.7. Alpha is kept.
                lit = new Color(f.R + (lit.R - f.R) * seen, f.G + (lit.G - f.G) * seen, f.B + (lit.B - f.B) * seen, lit.A);
            }
            _lit[i] = lit;
        }

        if (program is not null) Use(ctx, cam, program, material!);
        uint texId = tex?.Id ?? Rlgl.GetTextureIdDefault();
        // Stops before an incomplete last triangle, so one or two stray indices are ignored.
        for (int t = 0; t + 2 < tris.Length; t += 3)
        {
            if (t % 3000 == 0) 
            {
                Rlgl.CheckRenderBatchLimit(3000);
                Rlgl.SetTexture(texId);
                Rlgl.Begin(DrawMode.Triangles);
                Rlgl.SetTexture(texId); // again: Begin resets the texture when the draw mode changes
            }
            for (int k = 0; k < 3; k++)
            {
                int vi = tris[t + k];
                var c = _lit[vi];
                Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                var uv = vi < uvs.Length ? uvs[vi] : Vector2.Zero;
                Rlgl.TexCoord2f(uv.X, uv.Y);
                var p = _worldPos[vi];
                Rlgl.Vertex3f(p.X, p.Y, p.Z);
            }
            // Closes what t % 3000 == 0 opened, at a full piece or the last triangle. With 4500
            // indices, Begin runs at 0 and 3000, and End after t = 2997 and t = 4497.
            if ((t + 3) % 3000 == 0 || t + 5 >= tris.Length) Rlgl.End();
        }
        Rlgl.SetTexture(0);
        if (program is not null) Done(material!);
    }

    /// <summary>
    /// Draws the next triangles with a material's own program: its numbers, colours and textures
    /// go to the uniforms of their names, beside the camera position, the time and the fog.
    /// </summary>
    private void Use(EngineContext ctx, Camera cam, RlShaders.Program program, Material material)
    {
        // Triangles queued earlier must be drawn before the shader and its uniforms change.
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginShaderMode(program.Shader);
        program.Bind();
        foreach (var (name, v) in material.Floats) program.SetFloat(name, v);
        foreach (var (name, c) in material.Colors) program.SetVector(name, new Vector4(c.R, c.G, c.B, c.A));
        // _MainTex is left out because DrawMesh sends the main texture as the batch's own.
        foreach (var (name, t) in material.Textures)
            if (name != "_MainTex" && _device.Resolve(t) is { } dt) program.SetTexture(name, dt.Id);
        // From here on the engine's values overwrite material entries of the same name, the
        // reverse of the order in RlPost.
        program.SetVector("_WorldSpaceCameraPos", cam.Transform.Position);
        float time = ctx.Time.TimeSinceStart;
        program.SetVector("_Time", new Vector4(time / 20f, time, time * 2f, time * 3f));
        var l = ctx.Rendering.Lighting;
        program.SetVector("_FogColor", new Vector4(l.FogColor.R, l.FogColor.G, l.FogColor.B, l.FogColor.A));
        program.SetVector("_FogParams", new Vector4(l.FogStartDistance, l.FogEndDistance, l.Fog ? 1f : 0f, 0f));
        // ShaderAsset is not null here, since DrawMesh gets a program only from one. Done turns
        // culling back on under the same condition.
        if (material.ShaderAsset!.CullOff) Rlgl.DisableBackfaceCulling();
    }

    private static void Done(Material material)
    {
        // Draws the mesh while its program and culling are still set.
        Rlgl.DrawRenderBatchActive();
        Raylib.EndShaderMode();
        if (material.ShaderAsset!.CullOff) Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// A flattened axis gives 0 instead of infinity, which would turn the normal into NaN. If all
    /// of the normal is lost, DrawMesh falls back to straight up.
    /// </summary>
    private static float Inv(float s) => MathF.Abs(s) < 1e-12f ? 0f : 1f / s;
}
