namespace Engine;

/// <summary>PNG writing for screenshots and captured textures.</summary>
public static class PngFile
{
    /// <summary>Encodes RGBA pixels; <paramref name="opaque"/> forces alpha to 255 so captures never come out see-through.</summary>
    public static byte[] Encode(int width, int height, byte[] rgba, bool bottomRowFirst, bool opaque)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException("pixel data does not match the size", nameof(rgba));
        var top = new byte[rgba.Length];
        int stride = width * 4;
        for (int y = 0; y < height; y++)
            Buffer.BlockCopy(rgba, (bottomRowFirst ? height - 1 - y : y) * stride, top, y * stride, stride);
        if (opaque) for (int i = 3; i < top.Length; i += 4) top[i] = 255;
        using var ms = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WritePng(top, width, height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }
}
