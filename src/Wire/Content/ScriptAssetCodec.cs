using System.Text;

namespace VornGameFrame;

/// <summary>
/// The script-asset scrambling shared by the game and the bundle builder: every byte of the
/// script's UTF-8 text is raised by one constant modulo 256, then the bytes are base64 encoded.
/// Obfuscation only: it hides nothing from a determined reader and proves nothing about origin.
/// </summary>
public static class ScriptAssetCodec
{
    /// <summary>The script-asset offset; changing it invalidates every packed script.</summary>
    public const byte Offset = 0x5D;

    public static string ScrambleText(string script) => ScrambleBytes(Encoding.UTF8.GetBytes(script));

    public static string ScrambleBytes(byte[] plain)
    {
        var shifted = new byte[plain.Length];
        for (int i = 0; i < plain.Length; i++) shifted[i] = unchecked((byte)(plain[i] + Offset));
        return Convert.ToBase64String(shifted);
    }

    /// <summary>Base64 (white space skipped) minus the offset; invalid base64 raises a format failure.</summary>
    public static byte[] UnscrambleBase64(string base64)
    {
        var bytes = Convert.FromBase64String(base64);
        for (int i = 0; i < bytes.Length; i++) bytes[i] = unchecked((byte)(bytes[i] - Offset));
        return bytes;
    }
}
