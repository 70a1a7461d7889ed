/*
 * Covers running and image output without a window. The first test drives a scene through
 * EngineHost on a HeadlessBackend and checks that frames and time advance although there is
 * nothing to capture; the second encodes pixels with PngFile and reads them back through
 * Texture2D.
 */
namespace Engine.Tests;

[Collection("engine")]
public class HeadlessBackendTests
{
    [Fact]
    public void RunsTheSameLoopAndHasNothingToCapture()
    {
        var ctx = EngineContext.Reset();
        using var backend = new HeadlessBackend();
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.TargetTexture = new RenderTexture(64, 64);
        var box = PrimitiveMeshes.CreatePrimitive(PrimitiveType.Cube);
        int frames = 0;
        ctx.Loop.BeforeRender += () => frames++;
        // A fixed delta makes engine time independent of the machine's speed: ten frames of 0.05 s
        // give 0.5 s.
        var host = new EngineHost(ctx, backend) { FixedFrameDelta = 0.05f };
        Assert.Equal(10, host.Run(10));
        Assert.Equal(10, frames);
        Assert.Equal(0.5f, ctx.Time.TimeSinceStart, 4);

        Assert.False(backend.TrySaveScreenshot(Path.Combine(Path.GetTempPath(), "never.png"), out var reason));
        Assert.Contains("headless", reason);
        Assert.False(cam.TargetTexture.IsCreated); // device resources are never made without a device
        cam.TargetTexture.Release(); // and releasing one that was never made is harmless
        Assert.False(box.IsDestroyed);
    }

    [Fact]
    public void PngEncodingKeepsOrientationAndCanForceOpaque()
    {
        // 2x2, bottom row first: red, green / blue, half-transparent white
        var px = new byte[] { 255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255, 255, 255, 255, 128 };
        var png = PngFile.Encode(2, 2, px, bottomRowFirst: true, opaque: false);
        var back = Texture2D.FromImageBytes(png);
        // Pixel (0, 0) is the bottom left, so red here and white at (1, 1) prove that the rows
        // were not flipped.
        Assert.Equal(new Color32(255, 0, 0, 255), (Color32)back.GetPixel(0, 0));
        Assert.Equal(new Color32(255, 255, 255, 128), (Color32)back.GetPixel(1, 1));
        var opaque = Texture2D.FromImageBytes(PngFile.Encode(2, 2, px, true, opaque: true));
        Assert.Equal(255, ((Color32)opaque.GetPixel(1, 1)).A);
        // A 3 by 2 image needs 24 bytes and px has 16, so the encoder refuses it.
        Assert.Throws<ArgumentException>(() => PngFile.Encode(3, 2, px, true, false));
    }
}
