using System.Text.Json;
using System.Text.Json.Serialization;

namespace App;

/// <summary>Settings read from the --settings file. Unknown keys are refused so a typo does not pass silently.</summary>
public sealed class AppSettings
{
    /// <summary>The game language, e.g. "zh-CN"; null leaves the first scene's choice.</summary>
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

    /// <summary>Most bytes that may wait for the game server to read before the connection is ended.</summary>
    public int GameServerSendBacklog { get; set; } = VornGameFrame.Session.DefaultMaxSendBacklog;

    public int TargetFrameRate { get; set; } = 60;
    public int WindowWidth { get; set; } = 1280;
    public int WindowHeight { get; set; } = 720;

    public sealed class SettingsException(string message) : Exception(message);

    private static readonly JsonSerializerOptions Options = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    };

    /// <summary>The language setting as the game's language value; "zh-CN" and "zh_CN" both work.</summary>
    public VornGameFrame.LanguageType? LanguageValue(string path)
    {
        if (Language is null) return null;
        var name = Language.Replace('-', '_');
        foreach (var v in Enum.GetValues<VornGameFrame.LanguageType>())
            if (string.Equals(v.ToString(), name, StringComparison.OrdinalIgnoreCase)) return v;
        throw new SettingsException($"settings file '{path}': Language must be one of {string.Join(", ", Enum.GetNames<VornGameFrame.LanguageType>())}, got '{Language}'");
    }

    public VornGameFrame.LogManager.LogLevel? LogLevelValue() => LogLevel switch
    {
        "Debug" => VornGameFrame.LogManager.LogLevel.Debug,
        "Warn" => VornGameFrame.LogManager.LogLevel.Warning,
        "Error" => VornGameFrame.LogManager.LogLevel.Error,
        _ => null,
    };

    public static AppSettings Load(string path)
    {
        if (!File.Exists(path)) throw new SettingsException($"settings file '{path}' does not exist");
        AppSettings? s;
        try { s = JsonSerializer.Deserialize<AppSettings>(File.ReadAllText(path), Options); }
        catch (JsonException e) { throw new SettingsException($"settings file '{path}' is not valid: {e.Message}"); }
        catch (IOException e) { throw new SettingsException($"settings file '{path}' could not be read: {e.Message}"); }
        catch (UnauthorizedAccessException e) { throw new SettingsException($"settings file '{path}' could not be read: {e.Message}"); }
        if (s is null) throw new SettingsException($"settings file '{path}' holds no settings object");
        s.Validate(path);
        s.LanguageValue(path);
        return s;
    }

    private void Validate(string path)
    {
        if (WindowWidth <= 0 || WindowHeight <= 0) throw new SettingsException($"settings file '{path}': the window size must be positive");
        if (GameServer is not null && !VornGameFrame.GameServerSettings.TryParse(GameServer, out _, out _))
            throw new SettingsException($"settings file '{path}': GameServer must be \"host:port\" with a port from 1 to 65535, got '{GameServer}'");
        if (!(UpdateDeadlineSeconds > 0) || UpdateMinBytesPerSecond <= 0)
            throw new SettingsException($"settings file '{path}': UpdateDeadlineSeconds and UpdateMinBytesPerSecond must be positive");
        if (GameServerSendBacklog < 64 * 1024)
            throw new SettingsException($"settings file '{path}': GameServerSendBacklog must be at least 65536 bytes, got {GameServerSendBacklog}");
        if (LogLevel is not (null or "Debug" or "Warn" or "Error")) throw new SettingsException($"settings file '{path}': LogLevel must be Debug, Warn or Error, got '{LogLevel}'");
    }
}
