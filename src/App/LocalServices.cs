using DevServices;
using DevServices.Account;
using DevServices.GameHost;
using Engine;
using VornGameFrame;

namespace App;

/// <summary>
/// The maker's services stood in for on loopback, started with the app unless the settings name
/// real ones, so one command runs the whole game offline.
/// </summary>
public sealed class LocalServices : IDisposable
{
    private UpdateServer? _update;
    private GameServer? _game;
    private AccountService? _account;

    /// <summary>The in-process game server, or null when the settings name a real one or it did not start.</summary>
    public GameServer? Game => _game;

    /// <summary>The game server the local account service lists, "host:port"; null when there is none.</summary>
    public string? GameServerAddress { get; private set; }

    /// <summary>The in-process account service, or null when the settings name a real one or it did not start.</summary>
    public AccountService? Account => _account;

    /// <summary>The desktop stand-in of the native account SDK, installed as the platform's activity.</summary>
    public DesktopAccountSdk? AccountSdk { get; private set; }

    /// <summary>Starts the services the settings do not name, for the engine <paramref name="ctx"/> (the SDK answers on its frames).</summary>
    public static LocalServices Start(AppSettings settings, string dataDir, EngineContext ctx)
    {
        var s = new LocalServices();
        HttpDownload.DeadlineGrace = TimeSpan.FromSeconds(settings.UpdateDeadlineSeconds);
        HttpDownload.MinBytesPerSecond = settings.UpdateMinBytesPerSecond;
        // the key file was checked when the settings were read
        UpdateSigning.PublicKeyPem = settings.UpdatePublicKeyFile is { } keyFile ? Path.GetFullPath(keyFile) : null;
        if (settings.UpdateBaseUrl() is { } url)
        {
            WuxSettings.updateUrl = url;
            if (settings.UpdatePublicKeyFile is null)
                EngineLog.Warning($"UpdateUrl {url} has no UpdatePublicKeyFile: update packs from it are not authenticated");
        }
        else
        {
            if (settings.UpdatePublicKeyFile is null) TrustLocalKey(dataDir);
            var root = settings.UpdateServerRoot ?? Path.Combine(dataDir, "update-server");
            if (settings.UpdatePublicKeyFile is null) PublishEmptyList(root, dataDir);
            try
            {
                s._update = UpdateServer.Start(root);
                WuxSettings.updateUrl = s._update.BaseUrl;
                EngineLog.Info($"local update server on {s._update.BaseUrl} serving {Path.GetFullPath(root)}");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Net.Sockets.SocketException)
            {
                EngineLog.Warning($"local update server not started: {e.Message}");
            }
        }
        s.StartGameServer(settings);
        s.StartAccountService(settings, ctx);
        return s;
    }

    private void StartGameServer(AppSettings settings)
    {
        GameServerSettings.sendBacklog = settings.GameServerSendBacklog;
        if (settings.GameServer is { } address)
        {
            GameServerAddress = address;
            return;
        }
        try
        {
            _game = GameServer.Start(0, new GameServerOptions { Log = EngineLog.Info });
            GameServerAddress = "127.0.0.1:" + _game.Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
            EngineLog.Info($"local game server on {GameServerAddress}");
        }
        catch (System.Net.Sockets.SocketException e)
        {
            EngineLog.Warning($"local game server not started: {e.Message}");
        }
    }

    /// <summary>
    /// The account service is the sandbox host of the SDK's start data; the local one lists the
    /// game server and the update address chosen above. The SDK stand-in takes its tickets there.
    /// </summary>
    private void StartAccountService(AppSettings settings, EngineContext ctx)
    {
        var host = settings.AccountService;
        if (host is null)
        {
            var options = new AccountServiceOptions { UpdateUrl = WuxSettings.updateUrl ?? "", Log = EngineLog.Info };
            if (GameServerAddress is { } game) options.Regions.Add([new(101, game, "Local")]);
            try
            {
                _account = AccountService.Start(0, options);
                host = _account.HostAndPort;
                EngineLog.Info($"local account service on {host}");
            }
            catch (IOException e)
            {
                EngineLog.Warning($"local account service not started: {e.Message}");
            }
        }
        WuxNetUtils.SetPlatformHost(WuxConsts.ServerType.SANDBOX, host ?? "");
        AccountSdk = new DesktopAccountSdk(ctx, new DesktopAccountSdk.Options { SdkServer = host ?? "" });
        NativePlatform.CurrentActivity = AccountSdk;
    }

    /// <summary>The local server's packs are signed with a key pair kept in the data folder, made on first run.</summary>
    private static void TrustLocalKey(string dataDir)
    {
        var dir = Path.Combine(dataDir, SigningDir);
        try
        {
            UpdateSigning.PublicKeyPem = UpdateSigning.EnsureKeyPair(dir);
            EngineLog.Info($"update packs must be signed with {Path.Combine(Path.GetFullPath(dir), UpdateSigning.PrivateKeyFile)}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or System.Security.Cryptography.CryptographicException)
        {
            // fail closed: a key path that cannot be read refuses every update rather than trusting any
            UpdateSigning.PublicKeyPem = Path.Combine(dir, UpdateSigning.PublicKeyFile);
            EngineLog.Warning($"update signing key not available in {dir}: {e.Message}; updates will be refused");
        }
    }

    /// <summary>
    /// A server with nothing published yet answers with an empty patch list signed with the local
    /// key, so that a first run finds its resources current instead of a failed update.
    /// </summary>
    private static void PublishEmptyList(string root, string dataDir)
    {
        var list = Path.Combine(root, "patcher.txt");
        var key = Path.Combine(dataDir, SigningDir, UpdateSigning.PrivateKeyFile);
        if (File.Exists(list) || !File.Exists(key)) return;
        try
        {
            Directory.CreateDirectory(root);
            File.WriteAllText(list, "<packs />\n");
            UpdateSigning.SignFile(list, File.ReadAllText(key));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.Cryptography.CryptographicException)
        {
            EngineLog.Warning($"no empty update list published in {root}: {e.Message}");
        }
    }

    public const string SigningDir = "update-signing";

    public void Dispose()
    {
        _account?.Dispose();
        _update?.Dispose();
        _game?.Dispose();
    }
}
