/*
 * Routes the command line: "pack", "keygen" and "sign" hand their remaining arguments to
 * PackWriter or Signing, and anything else must be two folders for a plain build. Main returns the
 * exit code: 0 for success, 1 for a failure, 2 for wrong usage.
 */
using System.Text;
using VornGameFrame;

namespace BundleBuilder;

public static class Program
{
    public static int Main(string[] args)
    {
        // The command word is tested before the folder count, so a content folder called "pack"
        // has to be given as "./pack" to reach the plain build.
        if (args.Length > 0 && args[0] == "pack") return PackWriter.RunCli(args[1..], ScrambleScript);
        if (args.Length > 0 && args[0] == "keygen") return Signing.RunKeygen(args[1..]);
        if (args.Length > 0 && args[0] == "sign") return Signing.RunSign(args[1..]);
        if (args.Length != 2)
        {
            Console.Error.WriteLine("usage: BundleBuilder <content folder> <output folder> | pack ... | keygen --out <folder> | sign <file>... --sign-key key.pem");
            return 2;
        }
        var builder = new ContentBuilder(ScrambleScript);
        BuildResult result;
        try { result = builder.Build(args[0], args[1]); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"{args[1]} : error BB002: {e.Message}");
            return 1;
        }
        foreach (var e in result.Errors) Console.Error.WriteLine(e);
        if (!result.Ok) return 1;
        Console.WriteLine($"bundles: {result.Written.Count} written, {result.Unchanged} unchanged, {result.Removed.Count} removed");
        return 0;
    }

    /// <summary>The script asset is the ASCII base64 text the game's unscrambler reads.</summary>
    public static byte[] ScrambleScript(byte[] plain) => Encoding.ASCII.GetBytes(ScriptAssetCodec.ScrambleBytes(plain));
}
