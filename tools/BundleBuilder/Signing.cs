/*
 * Handles the signing key for the command line: RunKeygen makes a key pair, RunSign signs files,
 * and TryReadKey loads and checks a key for RunSign and for PackWriter.RunCli. The cryptographic
 * work is left to UpdateSigning; the methods here check arguments, print errors and return exit
 * codes.
 */
using VornGameFrame;

namespace BundleBuilder;

/// <summary>The "keygen" and "sign" commands and the key reading shared with "pack". Key material is never printed.</summary>
public static class Signing
{
    /// <summary>
    /// On true, pem holds text that passed the key check; on false it is null and the error has
    /// been printed, so callers just return. An empty path makes ReadAllText throw
    /// ArgumentException, hence that type in the filter.
    /// </summary>
    public static bool TryReadKey(string path, out string? pem)
    {
        pem = null;
        try { pem = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Console.Error.WriteLine($"{path} : error BB004: the signing key cannot be read: {e.Message}");
            return false;
        }
        if (UpdateSigning.IsPrivateKeyPem(pem)) return true;
        Console.Error.WriteLine($"{path} : error BB004: not an RSA private key in PEM form");
        pem = null;
        return false;
    }

    /// <summary>"keygen --out DIR".</summary>
    public static int RunKeygen(string[] args)
    {
        if (args.Length != 2 || args[0] != "--out")
        {
            Console.Error.WriteLine("usage: BundleBuilder keygen --out <folder>");
            return 2;
        }
        try
        {
            var (priv, pub) = UpdateSigning.GenerateKeyPair(args[1]);
            Console.WriteLine($"private key {priv} (keep it secret: it signs the updates)");
            Console.WriteLine($"public key {pub} (give it to the clients)");
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"{args[1]} : error BB005: {e.Message}");
            return 1;
        }
    }

    /// <summary>"sign FILE... --sign-key PEM": writes FILE.sig next to each file (lists and packs of the extra resources).</summary>
    public static int RunSign(string[] args)
    {
        var files = new List<string>();
        string? keyPath = null;
        for (int i = 0; i < args.Length; i++)
        {
            // A trailing "--sign-key" without a value falls through to the files; with no earlier
            // key, keyPath stays null and the usage is shown.
            if (args[i] == "--sign-key" && i + 1 < args.Length) keyPath = args[++i];
            else files.Add(args[i]);
        }
        if (keyPath is null || files.Count == 0)
        {
            Console.Error.WriteLine("usage: BundleBuilder sign <file>... --sign-key key.pem");
            return 2;
        }
        if (!TryReadKey(keyPath, out var pem)) return 1;
        // Stops at the first file that fails; the ones before it stay signed.
        foreach (var f in files)
        {
            try { UpdateSigning.SignFile(f, pem!); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"{f} : error BB006: {e.Message}");
                return 1;
            }
            Console.WriteLine($"signed {f}");
        }
        return 0;
    }
}
