using System.Net;
using DevServices.GameHost;

namespace DevServices;

/// <summary>Local stand-ins for the maker's services: <c>DevServices &lt;service&gt; [options]</c>.</summary>
public static class Program
{
    private static readonly Dictionary<string, Func<string[], int>> Commands = new()
    {
        ["game-server"] = RunGameServer,
        ["update-server"] = UpdateServer.RunCli,
    };

    public static int Main(string[] args)
    {
        if (args.Length == 0 || !Commands.TryGetValue(args[0], out var command))
        {
            Console.Error.WriteLine("usage: DevServices <" + string.Join("|", Commands.Keys) + "> [options]");
            return 2;
        }
        return command(args[1..]);
    }

    /// <summary>Value of "--name V", or null.</summary>
    internal static string? Option(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    private static int RunGameServer(string[] args)
    {
        int port = 0;
        var text = Option(args, "--port");
        if (text is not null && (!int.TryParse(text, out port) || port is < 0 or > 65535))
        {
            Console.Error.WriteLine("game-server: --port needs a number from 0 to 65535");
            return 2;
        }
        using var server = GameServer.Start(port, new GameServerOptions { Log = Console.WriteLine }, IPAddress.Loopback);
        Console.WriteLine($"game-server listening on 127.0.0.1:{server.Port}");
        using var done = new ManualResetEventSlim();
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; done.Set(); };
        AppDomain.CurrentDomain.ProcessExit += (_, _) => done.Set();
        done.Wait();
        return 0;
    }
}
