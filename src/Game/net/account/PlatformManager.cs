using System.Globalization;
using System.Text.Json;
using Engine;
using M = VornGameFrame.CompactJson.Member;

namespace VornGameFrame;

/// <summary>
/// Holder of what the account SDK and the account service told the client, and the way from there
/// to the scripts: the server list to "LoginManager", the customer-service replies to "GmManager".
/// It answers the platform questions as the phone build does.
/// </summary>
public sealed class PlatformManager : Singleton<PlatformManager>
{
    public enum PlatformType { Editor = 0, Windows = 1, Ios = 2, Android = 3 }

    /// <summary>The crash-report service's application id, a deployment setting.</summary>
    public static string BuglyAppId { get; set; } = "";

    /// <summary>Put before an update address that comes without a scheme; "https://" for a secured server.</summary>
    public static string UpdateUrlScheme { get; set; } = "http://";

    public string mClientVersion = "1.0.0000";
    public string _appId = "";
    public string _buglyId = BuglyAppId;
    public bool _isSdkInitOver;
    public string _sdkUid = "";
    public string _sdkToken = "";
    public string _platformPassportUrl = "";
    public string _platformLoginUri = "/vorn_sdk/login";
    public string _platformNotifyUrl = "";
    public string _platformAgreementUrl = "";
    public string _platformUpdateUrl = "";
    public string _appGame = "";
    public string _appChannel = "windows";
    public string _locale = "en_US";
    public string _clientVersion = "";
    public string _platformName = "PC";
    public string _platformVersion = "";
    public string _accountType = "";
    public string _accountNickName = "";
    public string _subGameId = "";
    public string _macAddress = "";
    private HttpClient? _client;

    /// <summary>How long a customer-service request may take before it counts as unanswered.</summary>
    public TimeSpan feedbackTimeout = TimeSpan.FromSeconds(15);

    // the feedback replies are handled on the main thread of the engine the manager was made in
    private readonly MainThreadQueue _main = EngineContext.Current.MainThread;

    public string ClientVersion => mClientVersion;

    public string ResourceVersion => "1.00.00";

    /// <summary>True when the policy demands an update from the application store.</summary>
    public bool IsNeedDownload { get; set; }

    /// <summary>The HTTP client of the customer-service requests, made at the first one.</summary>
    public HttpClient Client => _client ??= new HttpClient { Timeout = Timeout.InfiniteTimeSpan };

    // ---- values

    /// <summary>Called when the SDK start is over; the start-up waits for it.</summary>
    public void InitPlatformManager(string? appId, string? clientVersion, string? mac, string? platform, string? platformVersion, string? locale)
    {
        _appId = appId ?? "";
        _locale = locale ?? "";
        _clientVersion = clientVersion ?? "";
        _macAddress = mac ?? "";
        _platformName = platform ?? "";
        _platformVersion = platformVersion ?? "";
        _isSdkInitOver = true;
    }

    public bool IsSdkInitOVer() => _isSdkInitOver;

    public void SetAppId(string appId) => _appId = appId ?? "";
    public string GetAppId() => _appId;
    public void SetClientVersion(string clientVersion) => _clientVersion = clientVersion ?? "";
    public string GetClientVersion() => _clientVersion;
    public void SetMacAddress(string mac) => _macAddress = mac ?? "";
    public string GetMacAddress() => _macAddress;
    public void SetPlatformName(string name) => _platformName = name ?? "";
    public void SetPlatformVersion(string version) => _platformVersion = version ?? "";
    public void SetSdkUid(string uid) => _sdkUid = uid ?? "";
    public string GetSdkUid() => _sdkUid;
    public void SetSdkToken(string token) => _sdkToken = token ?? "";
    public string GetSdkToken() => _sdkToken;
    public string GetAccountType() => _accountType;
    public string GetAccountNickName() => _accountNickName;
    public void SetLocale(string locale) => _locale = locale ?? "";
    public string GetLocale() => _locale;
    public string GetSubGameId() => _subGameId;
    public string GetBuglyId() => _buglyId;
    public string GetAppGame() => _appGame;
    public string GetAppChannel() => _appChannel;

    public void SetAccountType(string accountType)
    {
        _accountType = accountType ?? "";
        TalkingDataManager.GetInstance().TalkingData_SetAccountType(_accountType);
    }

    public void SetAccountNickName(string nickName)
    {
        _accountNickName = nickName ?? "";
        TalkingDataManager.GetInstance().TalkingData_SetAccountName(_accountNickName);
    }

    public void SetSubGameId(string subGameId)
    {
        _subGameId = subGameId ?? "";
        TalkingDataManager.GetInstance().TalkingData_SetGameServer(_subGameId);
    }

    // ---- addresses

    public string GetPlatformLoginUrl() => "http://" + _platformPassportUrl + _platformLoginUri;

    public string GetPlatformAgreementUrl() => "http://" + _platformPassportUrl + _platformAgreementUrl;

    public string GetPlatformQAUrl() => "http://" + _platformNotifyUrl;

    /// <summary>The update base address; an address with its own scheme is kept as it is.</summary>
    public string GetPlatformUpdateUrl()
    {
        var url = _platformUpdateUrl;
        bool hasScheme = url.StartsWith("http://", StringComparison.OrdinalIgnoreCase)
                         || url.StartsWith("https://", StringComparison.OrdinalIgnoreCase);
        return hasScheme ? url : UpdateUrlScheme + url;
    }

    // ---- build constants: the scripts were written for the phone build

    public bool IsEditor() => false;

    /// <summary>The desktop build: mouse-wheel zoom and desktop pointer positions.</summary>
    public bool IsWindows() => true;

    public bool IsIos() => false;
    public bool IsAndroid() => true;
    public bool IsLowDevice() => false;
    public PlatformType GetPlatformType() => PlatformType.Android;
    public string GetPlatformName() => "Android";
    public string GetPlatformVersion() => "1.0.0";

    /// <summary>No platform request is ever left pending.</summary>
    public bool IsLoginPlatformWaitting(string name) => false;

    // ---- policy and server list

    /// <summary>Takes the policy values the last profile reply left in the settings; nothing is requested.</summary>
    public void LoginPlatform_GetPolicy()
    {
        _appGame = WuxSettings.game ?? "";
        _appChannel = WuxSettings.channel ?? "";
        _platformPassportUrl = WuxSettings.passportUrl ?? "";
        _platformLoginUri = WuxSettings.loginUri ?? "";
        _platformNotifyUrl = WuxSettings.notifyUrl ?? "";
        _platformAgreementUrl = WuxSettings.agreementUri ?? "";
        _platformUpdateUrl = WuxSettings.updateUrl ?? "";
        IsNeedDownload = WuxSettings.isNeedDownload;
    }

    /// <summary>
    /// Hands the login server's reply to "LoginManager": ClearServerList, SetServerAddress for each
    /// sub-game of the first region, then OnLoginResult with passport and token. A failed or
    /// refused login goes to its OnLoginFailed with the code and the reason instead.
    /// </summary>
    public void LoginPlatform_ServerList(WuxConsts.State state, int code, string message, string dataStr)
    {
        var env = ScriptHost.Env;
        var table = env?.GetGlobal("LoginManager");
        object? Fn(string name) => table is null ? null : env!.GetField(table, name);

        JsonElement data = default;
        string? refusal = state != WuxConsts.State.SUCCESS ? message
            : code != WuxConsts.SERVICE_SUCCESS_CODE ? (string.IsNullOrEmpty(message) ? "refused" : message) + " (code " + code.ToString(CultureInfo.InvariantCulture) + ")"
            : !WuxFormatUtils.TryParseObject(dataStr, out data) ? "the login data cannot be read"
            : null;
        if (refusal is not null)
        {
            LogManager.GetInstance().LogWarning("login platform failed: " + refusal);
            if (Fn("OnLoginFailed") is { } failed) env!.Call(failed, table, code, refusal);
            return;
        }
        LogManager.GetInstance().LogDebug("login platform success");
        var passport = WuxFormatUtils.OptString(data, "passport", "");
        var token = WuxFormatUtils.OptString(data, "token", "");
        var clear = Fn("ClearServerList");
        var set = Fn("SetServerAddress");
        var result = Fn("OnLoginResult");
        if (clear is not null) env!.Call(clear, table);
        foreach (var entry in FirstRegionSubgames(data))
        {
            if (set is not null)
                env!.Call(set, table, WuxFormatUtils.OptString(entry, "subgame", ""), WuxFormatUtils.OptString(entry, "ip", ""), WuxFormatUtils.OptString(entry, "name", ""));
        }
        if (result is not null) env!.Call(result, table, passport, token);
    }

    // a list without regions or sub-games is an empty list; entries that are no objects are left out
    private static IEnumerable<JsonElement> FirstRegionSubgames(JsonElement data)
    {
        if (!data.TryGetProperty("regions", out var regions) || regions.ValueKind != JsonValueKind.Array || regions.GetArrayLength() == 0) yield break;
        var first = regions[0];
        if (first.ValueKind != JsonValueKind.Object || !first.TryGetProperty("subgames", out var subgames) || subgames.ValueKind != JsonValueKind.Array) yield break;
        foreach (var entry in subgames.EnumerateArray())
            if (entry.ValueKind == JsonValueKind.Object) yield return entry;
    }

    // ---- customer service

    private static M[] Publisher(string passport, string game, string subgame, string roleId, string roleName) =>
        [new("passport", passport), new("game", game), new("subgame", subgame), new("roleId", roleId), new("roleName", roleName)];

    /// <summary>Publishes a question; the reply goes to "OnHandlerSendOver".</summary>
    public void DoSendQuestion(string passport, string roleId, string roleName, string roleLevel, string subject, string content)
        => Feedback("/feedback/post/publish", true, "OnHandlerSendOver", CompactJson.Object(
            new("publisher", Publisher(passport, _appGame, _subGameId, roleId, roleName)),
            new("post", new M[] { new("subject", subject), new("type", "1") }),
            new("content", content), new("roleLevel", roleLevel), new("roleVIP", "0"), new("locale", _locale)));

    /// <summary>Lists the player's questions; the reply goes to "OnGetQuestions".</summary>
    public void DoGetAllMyQuestions(string passport, string roleId, string roleName)
        => Feedback("/feedback/post/list", false, "OnGetQuestions", CompactJson.Object(
            new("passport", passport), new("game", _appGame), new("subgame", _subGameId),
            new("roleId", roleId), new("roleName", roleName), new("locale", _locale)));

    /// <summary>Lists the replies to one question; the reply goes to "ShowQuestionContent". The title is not sent.</summary>
    public void DoGetQuestionReceive(string subjectId, string subjectTitle)
        => Feedback("/feedback/reply/list", false, "ShowQuestionContent", CompactJson.Object(new("id", subjectId), new("locale", _locale)));

    /// <summary>Answers a question as the player; the reply goes to "OnHandlerSendOver".</summary>
    public void DoSendQustionRespone(string passport, string roleId, string roleName, string roleLevel, string id, string content)
        => Feedback("/feedback/reply/publishByUser", true, "OnHandlerSendOver", CompactJson.Object(
            new("publisher", Publisher(passport, _appGame, _subGameId, roleId, roleName)),
            new("post", new M[] { new("id", id) }),
            new("content", content), new("roleLevel", roleLevel), new("roleVIP", "0"), new("locale", _locale)));

    private void Feedback(string path, bool isSend, string handler, string body)
    {
        var request = AccountHttp.Send(Client, HttpMethod.Post, GetPlatformQAUrl() + path, body, "text/plain", feedbackTimeout);
        request.ContinueWith(t => _main.Post(() => OnFeedback(isSend, handler, t.Result)), TaskScheduler.Default);
    }

    private static void OnFeedback(bool isSend, string handler, AccountHttp.Reply reply)
    {
        var env = ScriptHost.Env;
        var gm = env?.GetGlobal("GmManager");
        if (!reply.IsSuccess)
        {
            // a send that did not go through is not reported as sent
            if (!isSend) return;
            LogManager.GetInstance().LogError("FAIL " + reply.Error);
            if (gm is not null && env!.GetField(gm, "OnHandlerSendFailed") is { } failed)
                env.Call(failed, gm, reply.Status, reply.Error);
            return;
        }
        if (gm is null || !WuxFormatUtils.TryParseObject(reply.Body, out var obj) || env!.GetField(gm, handler) is not { } fn) return;
        env.Call(fn, gm, env.NewTable(ReplyDictionary.Of(obj)));
    }

    // ---- activity calls

    public void BindAccount() => NativePlatform.CurrentActivity.Call("androidNativeBindAccount");

    public void EnterGame() => NativePlatform.CurrentActivity.Call("androidOnEnterGame");

    public void UpdatePkgFromAppStore() => NativePlatform.CurrentActivity.Call("androidUpdatePkgFromGooglePlay");
}
