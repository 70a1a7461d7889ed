using System.Numerics;

namespace Engine;

public enum FilterMode { Point, Bilinear, Trilinear }
public enum TextureWrapMode { Repeat, Clamp }

/// <summary>Base of the textures. Backends keep their device copy in <see cref="NativeHandle"/>.</summary>
public abstract class Texture : EngineObject
{
    public int Width { get; protected set; }
    public int Height { get; protected set; }
    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;
    public TextureWrapMode WrapMode { get; set; } = TextureWrapMode.Clamp;

    /// <summary>Changes with the pixels, so a backend knows to upload again.</summary>
    public int Revision { get; protected set; }
    public object? NativeHandle { get; set; }

    internal override void DestroyNow()
    {
        IsDestroyed = true;
        (NativeHandle as IDisposable)?.Dispose();
        NativeHandle = null;
    }
}

/// <summary>A CPU-side RGBA image (rows bottom to top, as the engine's y-up screen).</summary>
public sealed class Texture2D : Texture
{
    private byte[] _pixels;

    public Texture2D(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "texture size must be positive");
        Width = width; Height = height;
        _pixels = new byte[width * height * 4];
    }

    public Texture2D(int width, int height, byte[] rgbaTopDown) : this(width, height)
    {
        if (rgbaTopDown.Length != width * height * 4) throw new ArgumentException("pixel data does not match the size", nameof(rgbaTopDown));
        for (int y = 0; y < height; y++)
            Buffer.BlockCopy(rgbaTopDown, (height - 1 - y) * width * 4, _pixels, y * width * 4, width * 4);
    }

    /// <summary>Decodes a PNG or JPEG; throws <see cref="InvalidDataException"/> when the bytes are not an image.</summary>
    public static Texture2D FromImageBytes(byte[] data, string name = "")
    {
        StbImageSharp.ImageResult img;
        try { img = StbImageSharp.ImageResult.FromMemory(data, StbImageSharp.ColorComponents.RedGreenBlueAlpha); }
        catch (Exception e) { throw new InvalidDataException($"image '{name}' could not be decoded: {e.Message}", e); }
        return new Texture2D(img.Width, img.Height, img.Data) { Name = name };
    }

    /// <summary>Pixels bottom row first, 4 bytes per pixel.</summary>
    public ReadOnlySpan<byte> Pixels => _pixels;

    public byte[] GetTopDownRgba()
    {
        var o = new byte[_pixels.Length];
        for (int y = 0; y < Height; y++)
            Buffer.BlockCopy(_pixels, (Height - 1 - y) * Width * 4, o, y * Width * 4, Width * 4);
        return o;
    }

    public Color GetPixel(int x, int y)
    {
        x = Math.Clamp(x, 0, Width - 1); y = Math.Clamp(y, 0, Height - 1);
        int i = (y * Width + x) * 4;
        return new Color32(_pixels[i], _pixels[i + 1], _pixels[i + 2], _pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= Width || (uint)y >= Height) return;
        Color32 c32 = c;
        int i = (y * Width + x) * 4;
        _pixels[i] = c32.R; _pixels[i + 1] = c32.G; _pixels[i + 2] = c32.B; _pixels[i + 3] = c32.A;
    }

    /// <summary>Replaces every pixel with RGBA bytes, bottom row first; <see cref="Apply"/> makes it show.</summary>
    public void LoadRawTextureData(ReadOnlySpan<byte> rgbaBottomUp)
    {
        if (rgbaBottomUp.Length != _pixels.Length) throw new ArgumentException("pixel data does not match the size", nameof(rgbaBottomUp));
        rgbaBottomUp.CopyTo(_pixels);
    }

    public void Apply() => Revision++;

    public static Texture2D Solid(Color c, string name = "solid")
    {
        var t = new Texture2D(1, 1) { Name = name };
        t.SetPixel(0, 0, c);
        return t;
    }
}

/// <summary>A region of a texture used by UI images; <see cref="Border"/> is the 9-slice inset (left, bottom, right, top).</summary>
public sealed class Sprite : EngineObject
{
    public Texture2D Texture { get; }
    public Rect Rect { get; }
    public Vector4 Border { get; init; }
    public Vector2 Pivot { get; init; } = new(0.5f, 0.5f);
    public float PixelsPerUnit { get; init; } = 100f;

    public Sprite(Texture2D texture, Rect rect, string name = "")
    {
        Texture = texture; Rect = rect; Name = name == "" ? texture.Name : name;
    }

    public static Sprite Create(Texture2D texture) => new(texture, new Rect(0, 0, texture.Width, texture.Height));

    internal override void DestroyNow() => IsDestroyed = true;
}

/// <summary>A font file; backends load glyphs from <see cref="Data"/> on demand.</summary>
public sealed class Font : EngineObject
{
    public byte[] Data { get; }
    public object? NativeHandle { get; set; }

    public Font(byte[] data, string name) { Data = data; Name = name; }

    /// <summary>Used for text that names no font; the app sets it from its shipped font.</summary>
    public static Font? Default { get; set; }

    public static Font FromFile(string path) => new(File.ReadAllBytes(path), Path.GetFileNameWithoutExtension(path));

    internal override void DestroyNow()
    {
        IsDestroyed = true;
        (NativeHandle as IDisposable)?.Dispose();
        NativeHandle = null;
    }
}
