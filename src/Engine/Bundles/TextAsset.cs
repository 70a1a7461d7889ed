using System.Text;

namespace Engine;

/// <summary>Text or raw bytes shipped in a bundle; <see cref="Text"/> reads the bytes as UTF-8.</summary>
public sealed class TextAsset : EngineObject
{
    private readonly byte[] _bytes;
    private string? _text;

    public TextAsset(byte[] bytes, string name = "") { _bytes = bytes; Name = name; }
    public TextAsset(string text, string name = "") : this(Encoding.UTF8.GetBytes(text), name) { _text = text; }

    /// <summary>A copy, so callers cannot change what the bundle holds.</summary>
    public byte[] Bytes => (byte[])_bytes.Clone();

    public int Length => _bytes.Length;

    public string Text => _text ??= DecodeUtf8(_bytes);

    private static string DecodeUtf8(byte[] b)
    {
        // a leading byte-order mark is not part of the text
        int skip = b.Length >= 3 && b[0] == 0xEF && b[1] == 0xBB && b[2] == 0xBF ? 3 : 0;
        return Encoding.UTF8.GetString(b, skip, b.Length - skip);
    }

    internal override void DestroyNow() => IsDestroyed = true;
}
