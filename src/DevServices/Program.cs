/*
 * Command-line entry that starts one of the local services. Main looks up the first argument in
 * the Services table, turns the rest into name and value pairs with ParseOptions and hands them to
 * the service's Run, whose result becomes the exit code. The Port and Serve helpers are shared
 * with services that live in other classes. Serve blocks until the process is told to stop, then
 * disposes the server.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using DevServices.GameHost;

namespace DevServices;

/// <summary>Local stand-ins for the maker's services: <c>DevServices &lt;service&gt; [options]</c>.</summary>
public static class Program
{
    private const int ExitOk = 0, ExitFailure = 1, ExitUsage = 2;

    /// <summary>
    /// Known holds the option names ParseOptions accepts, while Options is only the help text; a
    /// new option has to go into both.
    /// </summary>
    private sealed record Service(string Name, string Options, string About, string[] Known, Func<Dictionary<string, string>, int> Run);

    /// <summary>
    /// Lookup and help text both come from this table, so a row is enough to add a service. Names
    /// are matched case-sensitively.
    /// </summary>
    private static readonly Service[] Services =
    {
        new("game-server", "[--port P]", "the game server on 127.0.0.1 (port 0, the default, picks a free one)",
            new[] { "--port" }, RunGameServer),
        new("update-server", "[--port P] [--root DIR]", "the update server on 127.0.0.1 (default port 8090), serving DIR (default update-root)",
            new[] { "--port", "--root" }, UpdateServer.RunCli),
        new("account-service", "[--port P] [--game-server HOST:PORT] [--update-url URL]",
            "the account service on 127.0.0.1 (default port 8091): profile, login with the server list, customer service",
            new[] { "--port", "--game-server", "--update-url" }, Account.AccountService.RunCli),
    };

    private static string Usage => "usage: DevServices <service> [options]\n\n"
        + string.Join("\n", Services.Select(s => $"  {s.Name} {s.Options}\n      {s.About}"))
        + "\n\n  DevServices <service> --help shows one service's options.";

    private static string UsageOf(Service s) => $"usage: DevServices {s.Name} {s.Options}\n  {s.About}";

    public static int Main(string[] args)
    {
        // The "or" belongs to the pattern, so the length check covers both spellings and an empty
        // command line never reaches args[0].
        if (args.Length > 0 && args[0] is "--help" or "-h")
        {
            Console.Out.WriteLine(Usage);
            return ExitOk;
        }
        var service = args.Length > 0 ? Services.FirstOrDefault(s => s.Name == args[0]) : null;
        if (service is null)
        {
            Console.Error.WriteLine(args.Length == 0 ? "error: no service named" : $"error: unknown service '{args[0]}'");
            Console.Error.WriteLine(Usage);
            return ExitUsage;
        }
        var rest = args[1..];
        // Help wins over errors elsewhere in the line: "game-server --port --help" prints the
        // usage and returns 0.
        if (rest.Any(a => a is "--help" or "-h"))
        {
            Console.Out.WriteLine(UsageOf(service));
            return ExitOk;
        }
        // ParseOptions has already written the reason, so only the usage is added.
        if (ParseOptions(rest, service.Known) is not { } options)
        {
            Console.Error.WriteLine(UsageOf(service));
            return ExitUsage;
        }
        return service.Run(options);
    }

    /// <summary>"--name value" pairs of the known names; null (the reason written) for anything else.</summary>
    private static Dictionary<string, string>? ParseOptions(string[] args, string[] known)
    {
        var options = new Dictionary<string, string>(StringComparer.Ordinal);
        for (int i = 0; i < args.Length; i++)
        {
            if (!known.Contains(args[i]))
            {
                Console.Error.WriteLine($"error: unknown option '{args[i]}'");
                return null;
            }
            // A value can't start with two dashes: "--port --root x" reports that --port needs a
            // value. A single dash passes, so "--port -5" is left for Port to refuse.
            if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal))
            {
                Console.Error.WriteLine($"error: {args[i]} needs a value");
                return null;
            }
            // The key is read before ++i moves on to the value, and the loop's own step then skips
            // past it. A repeated option keeps its last value.
            options[args[i]] = args[++i];
        }
        return options;
    }

    /// <summary>The port option, or <paramref name="fallback"/>; null (the reason written) when it is no port number.</summary>
    internal static int? Port(Dictionary<string, string> options, int fallback)
    {
        if (!options.TryGetValue("--port", out var text)) return fallback;
        // Only digits parse, so "-1", "+80" and " 80" fail, as does 70000 for its size; 0 is
        // accepted and lets the system pick.
        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int port) && port <= 65535) return port;
        Console.Error.WriteLine($"error: --port needs a number from 0 to 65535, got '{text}'");
        return null;
    }

    /// <summary>Starts a listening service; one line and a failure code when its port cannot be had.</summary>
    internal static int Serve<T>(string name, int port, Func<T> start, Func<T, string> ready) where T : IDisposable
    {
        T server;
        // The port is bound inside start, so a taken port shows up here. Exceptions of other kinds
        // are not caught.
        try { server = start(); }
        catch (Exception e) when (e is SocketException or IOException)
        {
            // a socket says so itself; Kestrel wraps it in its own exception
            var inUse = e is SocketException { SocketErrorCode: SocketError.AddressAlreadyInUse }
                        || e.InnerException is Microsoft.AspNetCore.Connections.AddressInUseException;
            var why = inUse ? "it is already in use" : e.Message;
            Console.Error.WriteLine($"error: {name} cannot listen on port {port}: {why}");
            return ExitFailure;
        }
        using (server)
        {
            // Built from the running server, because with port 0 the real number is known only
            // now.
            Console.WriteLine(ready(server));
            using var done = new ManualResetEventSlim();
            // Cancelling the default Ctrl+C action keeps the process alive long enough to leave
            // the using block, dispose the server and return 0.
            Console.CancelKeyPress += (_, e) => { e.Cancel = true; done.Set(); };
            AppDomain.CurrentDomain.ProcessExit += (_, _) => done.Set();
            done.Wait();
        }
        return ExitOk;
    }

    private static int RunGameServer(Dictionary<string, string> options)
    {
        if (Port(options, 0) is not { } port) return ExitUsage;
        // The ready line uses the server's own port, as the requested one may be 0.
        return Serve("game-server", port,
            () => GameServer.Start(port, new GameServerOptions { Log = Console.WriteLine }, IPAddress.Loopback),
            s => $"game-server listening on 127.0.0.1:{s.Port}");
    }
}
