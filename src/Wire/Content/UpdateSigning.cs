using System.Runtime.Versioning;
using System.Security.Cryptography;
using System.Text;

namespace VornGameFrame;

/// <summary>
/// Authenticates what the update server hands out: a list file ("patcher.txt",
/// "highResourceVersion.txt") or an extra pack comes with a side file of the same name plus ".sig",
/// the base64 of an RSA PKCS#1 v1.5 SHA-256 signature over the file's exact bytes. The update
/// channel is plain HTTP, so without this anyone on the path could swap the Lua scripts in a pack.
/// </summary>
public static class UpdateSigning
{
    public const string SignatureSuffix = ".sig";
    public const string PrivateKeyFile = "update-signing-key.pem";
    public const string PublicKeyFile = "update-signing-key.pub.pem";
    public const int KeyBits = 3072;

    /// <summary>
    /// The trusted public key: PEM text, or the path of a PEM file. Null or blank leaves updates
    /// unauthenticated (with a warning), for old setups and tests.
    /// </summary>
    public static string? PublicKeyPem { get; set; }

    public static bool IsKeySet => !string.IsNullOrWhiteSpace(PublicKeyPem);

    public sealed class SignatureException(string message) : Exception(message);

    /// <summary>The configured key; throws <see cref="SignatureException"/> when it is set but unusable.</summary>
    private static RSA LoadPublicKey()
    {
        var setting = PublicKeyPem;
        if (string.IsNullOrWhiteSpace(setting)) throw new SignatureException("no update signing key is set");
        string pem;
        if (setting.Contains("-----BEGIN", StringComparison.Ordinal)) pem = setting;
        else
        {
            try { pem = File.ReadAllText(setting); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                throw new SignatureException("update signing key file '" + setting + "' cannot be read: " + e.Message);
            }
        }
        var rsa = RSA.Create();
        try { rsa.ImportFromPem(pem); }
        catch (Exception e) when (e is ArgumentException or CryptographicException)
        {
            rsa.Dispose();
            throw new SignatureException("update signing key is not an RSA public key in PEM form");
        }
        return rsa;
    }

    /// <summary>Checks a detached signature over a file; throws <see cref="SignatureException"/> when it does not hold.</summary>
    public static void VerifyFile(string file, string signatureFile, string what)
    {
        byte[] hash;
        try
        {
            using var fs = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
            hash = SHA256.HashData(fs);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SignatureException(what + " cannot be read for its signature check: " + e.Message);
        }
        VerifyHash(hash, ReadSignature(signatureFile, what), what);
    }

    /// <summary>Checks a detached signature against the SHA-256 of the signed bytes.</summary>
    public static void VerifyDigest(byte[] sha256, string signatureFile, string what)
        => VerifyHash(sha256, ReadSignature(signatureFile, what), what);

    private static byte[] ReadSignature(string signatureFile, string what)
    {
        string text;
        try { text = File.ReadAllText(signatureFile, Encoding.ASCII); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SignatureException(what + " has no readable signature: " + e.Message);
        }
        try { return Convert.FromBase64String(text.Trim()); }
        catch (FormatException) { throw new SignatureException(what + " signature is not base64"); }
    }

    private static void VerifyHash(byte[] hash, byte[] signature, string what)
    {
        using var rsa = LoadPublicKey();
        bool ok;
        try { ok = rsa.VerifyHash(hash, signature, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1); }
        catch (CryptographicException) { ok = false; }
        if (!ok) throw new SignatureException(what + " signature is not valid");
    }

    // ---- publishing side: the pack builder and the app's local server ----

    /// <summary>The base64 signature of <paramref name="data"/> with a private key in PEM form.</summary>
    public static string Sign(byte[] data, string privateKeyPem)
    {
        using var rsa = RSA.Create();
        rsa.ImportFromPem(privateKeyPem);
        return Convert.ToBase64String(rsa.SignData(data, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1));
    }

    /// <summary>Writes "<paramref name="file"/>.sig" next to the file, replacing an old one.</summary>
    public static void SignFile(string file, string privateKeyPem)
    {
        var sig = Sign(File.ReadAllBytes(file), privateKeyPem);
        var path = file + SignatureSuffix;
        var tmp = path + ".tmp";
        File.WriteAllText(tmp, sig + "\n", Encoding.ASCII);
        File.Move(tmp, path, true);
    }

    /// <summary>Checks that a PEM text holds an RSA private key, without saying anything about it.</summary>
    public static bool IsPrivateKeyPem(string pem)
    {
        try
        {
            using var rsa = RSA.Create();
            rsa.ImportFromPem(pem);
            rsa.ExportParameters(true);
            return true;
        }
        catch (Exception e) when (e is ArgumentException or CryptographicException) { return false; }
    }

    /// <summary>
    /// Writes a new key pair into <paramref name="dir"/>; the private file is owner-only where the
    /// OS allows. Refuses to replace existing key files, since clients may already trust them.
    /// </summary>
    public static (string PrivatePath, string PublicPath) GenerateKeyPair(string dir)
    {
        var priv = Path.Combine(dir, PrivateKeyFile);
        var pub = Path.Combine(dir, PublicKeyFile);
        if (File.Exists(priv) || File.Exists(pub)) throw new IOException("key files already exist in " + dir);
        Directory.CreateDirectory(dir);
        using var rsa = RSA.Create(KeyBits);
        WriteNew(priv, rsa.ExportPkcs8PrivateKeyPem(), ownerOnly: true);
        WriteNew(pub, rsa.ExportSubjectPublicKeyInfoPem(), ownerOnly: false);
        return (priv, pub);
    }

    /// <summary>Makes a key pair in <paramref name="dir"/> unless its public key is already there; returns the public key path.</summary>
    public static string EnsureKeyPair(string dir)
    {
        var pub = Path.Combine(dir, PublicKeyFile);
        if (File.Exists(pub)) return pub;
        var priv = Path.Combine(dir, PrivateKeyFile);
        if (!File.Exists(priv)) return GenerateKeyPair(dir).PublicPath;
        // the public half was lost: derive it again rather than replace a key packs are signed with
        using var rsa = RSA.Create();
        rsa.ImportFromPem(File.ReadAllText(priv));
        WriteNew(pub, rsa.ExportSubjectPublicKeyInfoPem(), ownerOnly: false);
        return pub;
    }

    private static void WriteNew(string path, string text, bool ownerOnly)
    {
        var opts = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (ownerOnly && !OperatingSystem.IsWindows()) SetOwnerOnly(opts);
        using var fs = new FileStream(path, opts);
        using var w = new StreamWriter(fs, new UTF8Encoding(false));
        w.Write(text);
        w.Write('\n');
    }

    [UnsupportedOSPlatform("windows")]
    private static void SetOwnerOnly(FileStreamOptions opts) => opts.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
}
