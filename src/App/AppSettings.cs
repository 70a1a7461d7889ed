using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.RegularExpressions;
using VornGameFrame;

namespace App;

/// <summary>
/// Settings read from the --settings file. Unknown keys and values out of range are refused when
/// the file is read, so a typo does not pass silently.
/// </summary>
public sealed partial class AppSettings
{
    /// <summary>The game language, e.g. "zh-CN"; null leaves the stored or the first scene's choice.</summary>
    public string? Language { get; set; }

    /// <summary>The log threshold: "Debug", "Warn" or "Error"; null leaves the first scene's choice.</summary>
    public string? LogLevel { get; set; }

    /// <summary>The hot-update address; null starts the local update server and points the game at it.</summary>
    public string? UpdateUrl { get; set; }

    /// <summary>The folder the local update server serves; null means "update-server" in the data folder.</summary>
    public string? UpdateServerRoot { get; set; }

    /// <summary>
    /// The public key (PEM file) update packs must be signed with. Null with the local update server
    /// means the key pair the app keeps in "update-signing" in the data folder; null with
    /// <see cref="UpdateUrl"/> leaves updates unauthenticated.
    /// </summary>
    public string? UpdatePublicKeyFile { get; set; }

    /// <summary>The grace time of each update file's deadline, in seconds: a file of n bytes must be in by this plus n / <see cref="UpdateMinBytesPerSecond"/>.</summary>
    public double UpdateDeadlineSeconds { get; set; } = 60;

    /// <summary>The slowest rate, in bytes per second, an update download may keep past its grace time.</summary>
    public long UpdateMinBytesPerSecond { get; set; } = 8192;

    /// <summary>The game server as "host:port"; null starts the local game server and points the game at it.</summary>
    public string? GameServer { get; set; }

    /// <summary>
    /// The account service as "host:port"; null starts the local one in-process, which lists the
    /// game server and the update address above. A remote service's profile names its own update address.
    /// </summary>
    public string? AccountService { get; set; }

    /// <summary>The analytics service's application key, 32 upper-case hex digits; none by default.</summary>
    public string? AnalyticsAppKey { get; set; }

    /// <summary>The crash-report service's application id, 10 lower-case hex digits; none by default.</summary>
    public string? CrashReportAppId { get; set; }

    /// <summary>Most bytes that may wait for the game server to read before the connection is ended.</summary>
    public int GameServerSendBacklog { get; set; } = VornGameFrame.Session.DefaultMaxSendBacklog;

    /// <summary>The frame-rate cap; when set it wins over what the scripts ask for.</summary>
    public int? TargetFrameRate { get; set; }

    public int WindowWidth { get; set; } = 1280;
    public int WindowHeight { get; set; } = 720;

    /// <summary>The key of the scripts' DES helpers, 8 characters; there is none built in.</summary>
    public string? DesKey { get; set; }

    /// <summary>The initialisation vector of the scripts' DES helpers, 8 bytes as 16 hex digits.</summary>
    public string? DesIV { get; set; }

    public const int MaxFrameRate = 1000;

    public sealed class SettingsException(string message) : Exception(message);

    private static readonly JsonSerializerOptions Options = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    };

    private static readonly string[] LanguageNames =
        Enumerable.Range(0, (int)LanguageType.format).Select(i => ((LanguageType)i).ToString()).ToArray();

    /// <summary>The language setting as one of the six languages ("zh-CN" and "zh_CN" both work); null when unset or none of them.</summary>
    public LanguageType? LanguageValue()
    {
        if (Language is null) return null;
        var name = Language.Replace('-', '_');
        int i = Array.FindIndex(LanguageNames, n => string.Equals(n, name, StringComparison.OrdinalIgnoreCase));
        return i >= 0 ? (LanguageType)i : null;
    }

    public LogManager.LogLevel? LogLevelValue() => LogLevel switch
    {
        "Debug" => VornGameFrame.LogManager.LogLevel.Debug,
        "Warn" => VornGameFrame.LogManager.LogLevel.Warning,
        "Error" => VornGameFrame.LogManager.LogLevel.Error,
        _ => null,
    };

    /// <summary>The update address as an http or https URL without a trailing slash; null when unset or not such a URL.</summary>
    public string? UpdateBaseUrl() => UpdateUrl is null ? null : NormaliseUpdateUrl(UpdateUrl);

    [GeneratedRegex("^[0-9A-F]{32}$")]
    private static partial Regex AnalyticsKey();

    [GeneratedRegex("^[0-9a-f]{10}$")]
    private static partial Regex CrashReportId();

    // "name:" before anything but a port number is a scheme
    [GeneratedRegex(@"^[A-Za-z][A-Za-z0-9+.\-]*:(?![0-9])")]
    private static partial Regex SchemePrefix();

    /// <summary>
    /// An address without a scheme ("host:port", "host/path") is taken as http; any other scheme,
    /// a query or fragment, or text that is no URL gives null. Trailing slashes are dropped, as
    /// the update paths are joined with one.
    /// </summary>
    public static string? NormaliseUpdateUrl(string text)
    {
        var t = text.Trim();
        if (t.Length == 0 || t.Any(char.IsWhiteSpace)) return null;
        if (!SchemePrefix().IsMatch(t)) t = "http://" + t;
        else if (!t.StartsWith("http://", StringComparison.OrdinalIgnoreCase) && !t.StartsWith("https://", StringComparison.OrdinalIgnoreCase)) return null;
        if (!Uri.TryCreate(t, UriKind.Absolute, out var uri) || uri.Host.Length == 0 || uri.Query.Length > 0 || uri.Fragment.Length > 0) return null;
        return t.TrimEnd('/');
    }

    /// <summary>The DES initialisation vector setting as bytes; null when unset or not 16 hex digits.</summary>
    public byte[]? DesIVBytes()
    {
        if (DesIV is not { Length: 16 } hex || !hex.All(Uri.IsHexDigit)) return null;
        return Convert.FromHexString(hex);
    }

    public static AppSettings Load(string path)
    {
        if (!File.Exists(path)) throw new SettingsException($"settings file '{path}' does not exist");
        AppSettings? s;
        try { s = JsonSerializer.Deserialize<AppSettings>(File.ReadAllText(path), Options); }
        catch (JsonException e) { throw new SettingsException($"settings file '{path}' is not valid: {e.Message}"); }
        catch (IOException e) { throw new SettingsException($"settings file '{path}' could not be read: {e.Message}"); }
        catch (UnauthorizedAccessException e) { throw new SettingsException($"settings file '{path}' could not be read: {e.Message}"); }
        if (s is null) throw new SettingsException($"settings file '{path}' holds no settings object");
        if (s.Problem() is { } problem) throw new SettingsException($"settings file '{path}': {problem}");
        return s;
    }

    /// <summary>The first setting that cannot be used, as a sentence; null when all can.</summary>
    public string? Problem()
    {
        if (WindowWidth <= 0 || WindowHeight <= 0) return "the window size must be positive";
        if (GameServer is not null && !GameServerSettings.TryParse(GameServer, out _, out _))
            return $"GameServer must be \"host:port\" with a port from 1 to 65535, got '{GameServer}'";
        if (AccountService is not null && !GameServerSettings.TryParse(AccountService, out _, out _))
            return $"AccountService must be \"host:port\" with a port from 1 to 65535, got '{AccountService}'";
        if (AnalyticsAppKey is not null && !AnalyticsKey().IsMatch(AnalyticsAppKey))
            return "AnalyticsAppKey must be 32 upper-case hex digits";
        if (CrashReportAppId is not null && !CrashReportId().IsMatch(CrashReportAppId))
            return $"CrashReportAppId must be 10 lower-case hex digits, got '{CrashReportAppId}'";
        if (!(UpdateDeadlineSeconds > 0) || UpdateMinBytesPerSecond <= 0)
            return "UpdateDeadlineSeconds and UpdateMinBytesPerSecond must be positive";
        if (GameServerSendBacklog < 64 * 1024)
            return $"GameServerSendBacklog must be at least 65536 bytes, got {GameServerSendBacklog.ToString(CultureInfo.InvariantCulture)}";
        if (LogLevel is not (null or "Debug" or "Warn" or "Error")) return $"LogLevel must be Debug, Warn or Error, got '{LogLevel}'";
        if (Language is not null && LanguageValue() is null)
            return $"Language must be one of {string.Join(", ", LanguageNames)}, got '{Language}'";
        if (TargetFrameRate is < 1 or > MaxFrameRate)
            return $"TargetFrameRate must be from 1 to {MaxFrameRate.ToString(CultureInfo.InvariantCulture)}, got {TargetFrameRate.Value.ToString(CultureInfo.InvariantCulture)}";
        if (UpdateUrl is not null && UpdateBaseUrl() is null)
            return $"UpdateUrl must be an http:// or https:// address (or host:port), got '{UpdateUrl}'";
        if (UpdateUrl is not null && UpdateServerRoot is not null)
            return "UpdateServerRoot is the folder of the local update server, which does not run when UpdateUrl names another; give one of them";
        if (UpdatePublicKeyFile is not null && !File.Exists(UpdatePublicKeyFile))
            return $"UpdatePublicKeyFile '{UpdatePublicKeyFile}' does not exist";
        if (DesKey is not null && System.Text.Encoding.UTF8.GetByteCount(DesKey) != 8) return "DesKey must be 8 characters (8 bytes in UTF-8)";
        if (DesIV is not null && DesIVBytes() is null) return $"DesIV must be 16 hex digits (8 bytes), got '{DesIV}'";
        return null;
    }
}
