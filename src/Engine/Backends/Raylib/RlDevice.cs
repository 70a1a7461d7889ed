using Raylib_cs;
using RlTexture = Raylib_cs.Texture2D;
using RlImage = Raylib_cs.Image;

namespace Engine;

/// <summary>
/// Device copies of engine textures. Each lives in the texture's NativeHandle; the device tracks
/// them so closing the window frees the rest, and a handle disposed after that does nothing.
/// </summary>
internal sealed class RlDevice
{
    private readonly HashSet<RlHandle> _live = new();
    public bool Open { get; private set; } = true;

    internal abstract class RlHandle : IDisposable
    {
        protected readonly RlDevice Device;
        private bool _disposed;
        protected RlHandle(RlDevice d) { Device = d; d._live.Add(this); }

        public void Dispose()
        {
            if (_disposed) return;
            _disposed = true;
            Device._live.Remove(this);
            if (Device.Open) Free();
        }

        protected abstract void Free();
        public abstract RlTexture Texture { get; }
    }

    private sealed class ImageHandle : RlHandle
    {
        public RlTexture Tex;
        public int Revision;
        public ImageHandle(RlDevice d, RlTexture t, int rev) : base(d) { Tex = t; Revision = rev; }
        public override RlTexture Texture => Tex;
        protected override void Free() => Raylib.UnloadTexture(Tex);
    }

    internal sealed class TargetHandle : RlHandle
    {
        public RenderTexture2D Target;
        public TargetHandle(RlDevice d, RenderTexture2D t) : base(d) { Target = t; }
        public override RlTexture Texture => Target.Texture;
        protected override void Free() => Raylib.UnloadRenderTexture(Target);
    }

    /// <summary>The device texture of any engine texture, uploading or creating it when needed.</summary>
    public RlTexture? Resolve(Texture? t)
    {
        switch (t)
        {
            case null: return null;
            case { IsDestroyed: true }: return null;
            case RenderTexture rt: return TargetOf(rt).Target.Texture;
            case Texture2D img: return Upload(img);
            default: return null;
        }
    }

    public TargetHandle TargetOf(RenderTexture rt)
    {
        if (rt.NativeHandle is TargetHandle h && h.Target.Texture.Width == rt.Width && h.Target.Texture.Height == rt.Height) return h;
        (rt.NativeHandle as IDisposable)?.Dispose();
        // making a target unbinds whatever target is bound; this may run inside another target's
        // pass (the UI showing a texture no camera drew yet), so note it and bind it again
        Rlgl.DrawRenderBatchActive();
        uint bound = Rlgl.GetActiveFramebuffer();
        var target = Raylib.LoadRenderTexture(rt.Width, rt.Height);
        Raylib.SetTextureFilter(target.Texture, rt.FilterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        // a fresh target shows as transparent, never as leftover video memory
        Rlgl.EnableFramebuffer(target.Id);
        Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
        if (bound != 0) Rlgl.EnableFramebuffer(bound); else Rlgl.DisableFramebuffer();
        var nh = new TargetHandle(this, target);
        rt.NativeHandle = nh;
        return nh;
    }

    private unsafe RlTexture Upload(Texture2D img)
    {
        if (img.NativeHandle is ImageHandle h && h.Revision == img.Revision) return h.Tex;
        fixed (byte* p = img.Pixels)
        {
            if (img.NativeHandle is ImageHandle old && old.Tex.Width == img.Width && old.Tex.Height == img.Height)
            {
                Raylib.UpdateTexture(old.Tex, p);
                old.Revision = img.Revision;
                return old.Tex;
            }
            (img.NativeHandle as IDisposable)?.Dispose();
            // rows go up bottom first, so texture t runs with the engine's v
            var image = new Raylib_cs.Image { Data = p, Width = img.Width, Height = img.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var tex = Raylib.LoadTextureFromImage(image);
            Raylib.SetTextureFilter(tex, img.FilterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
            Raylib.SetTextureWrap(tex, img.WrapMode == TextureWrapMode.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
            img.NativeHandle = new ImageHandle(this, tex, img.Revision);
            return tex;
        }
    }

    /// <summary>Frees every device copy still held; later disposals are no-ops.</summary>
    public void Close()
    {
        foreach (var h in _live.ToArray()) h.Dispose();
        Open = false;
    }
}
