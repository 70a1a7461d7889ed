/*
 * Takes an account from SDK start to game login. HandleNativeMessage turns SDK messages into
 * callbacks and goes no further; HandleSdkInitCallback and HandleSdkLoginCallback, called
 * separately, do the next step and start the matching service request. Both requests run through
 * Start, a coroutine on mMono, Finish and HandlePlatformResult, which passes the body to the
 * profile or login reader, and the outcome leaves through onClientInitCallback or
 * onClientLoginServerCallback. Start data has to be stored first, since isReady gates both
 * requests. StartData and ProfileData check a whole reply before writing to the shared
 * WuxSettings, while login results go into mVornPlayer.
 */
using System.Globalization;
using System.Text.Json;
using Engine;

namespace VornGameFrame;

/// <summary>
/// The account SDK helper: reads the native SDK's messages and raises the one callback of each
/// kind, keeps the start data and the account record, and makes the two account-service
/// requests (the profile, and the login server that turns the SDK ticket into the game's
/// passport, token and server list). Its log lines go to the console, never the game's log file.
/// </summary>
public sealed class WuxHelper
{
    private static WuxHelper? instance;

    /// <summary>
    /// Created at the first call; later calls get the same object, so callbacks, readiness and the
    /// account record are shared by all who use it.
    /// </summary>
    public static WuxHelper GetInstance() => instance ??= new WuxHelper();

    /// <summary>The component the request routines run on (the app driver).</summary>
    public MonoBehaviour? mMono;
    /// <summary>
    /// One object lives across logins: a new login empties and refills it in place, so a reference
    /// taken earlier sees the new account.
    /// </summary>
    public VornPlayer mVornPlayer = new();
    /// <summary>
    /// Set once the start data is stored, and not reset in this class. While it is false both
    /// requests return without sending.
    /// </summary>
    public bool isReady;
    /// <summary>
    /// HTTP status of the request that finished last, put back to 0 when another starts.
    /// HandlePlatformResult reads it from here and does not get it as an argument, so it must be
    /// set first.
    /// </summary>
    public int httpState;
    /// <summary>
    /// Kind of the request started last. Replies from Start carry their own kind; this one serves
    /// the public HandlePlatformResult, which is given a body alone.
    /// </summary>
    public WuxConsts.Request httpRequest;
    /// <summary>
    /// Body of the last reply with status 200; emptied when a request starts and when one fails.
    /// </summary>
    public string httpResult = "";

    /// <summary>How long an account-service request may take before it counts as unanswered.</summary>
    public TimeSpan requestTimeout = TimeSpan.FromSeconds(10);

    public Action<WuxConsts.State, string>? onSdkInitCallback;
    /// <summary>
    /// The texts after the state are token, uid, accountType, nickname and message, in that order;
    /// all are strings, so the compiler will not notice a swap.
    /// </summary>
    public Action<WuxConsts.State, string, string, string, string, string>? onSdkLoginCallback;
    public Action<WuxConsts.State>? onSdkLogoutCallback;
    public Action<WuxConsts.State>? onSdkUserCenterCallback;
    public Action<WuxConsts.State>? onSdkSwitchCallback;
    public Action<WuxConsts.State, bool>? onSdkFloateEnableCallback;
    public Action<WuxConsts.State>? onSdkCustomerServiceCallback;
    public Action<WuxConsts.State, string, string>? onSdkBindCallback;
    public Action<WuxConsts.State, string>? onSdkGetPlayerInfoCallback;
    public Action<WuxConsts.State, string>? onSdkShowAdCallback;
    /// <summary>
    /// The text is the reason for a failure. It is empty on success, and also when the profile was
    /// read but left the passport address empty.
    /// </summary>
    public Action<WuxConsts.State, string>? onClientInitCallback;
    /// <summary>
    /// SUCCESS here means the reply was read, not that the login was accepted: the number is then
    /// the service's own code, to be compared with SERVICE_SUCCESS_CODE. With ERROR the number is
    /// the HTTP status, or 0 when the SDK had not started. The last text is the reply's data as
    /// JSON text.
    /// </summary>
    public Action<WuxConsts.State, int, string, string>? onClientLoginServerCallback;

    /// <summary>
    /// Each setter replaces the handler before it and does not add to it; null switches the
    /// callback off, as every raise is null-conditional.
    /// </summary>
    public void SetOnSdkInitCallback(Action<WuxConsts.State, string>? cb) => onSdkInitCallback = cb;
    public void SetOnSdkLoginCallback(Action<WuxConsts.State, string, string, string, string, string>? cb) => onSdkLoginCallback = cb;
    public void SetOnSdkLogoutCallback(Action<WuxConsts.State>? cb) => onSdkLogoutCallback = cb;
    public void SetOnSdkUserCenterCallback(Action<WuxConsts.State>? cb) => onSdkUserCenterCallback = cb;
    public void SetOnSdkSwitchCallback(Action<WuxConsts.State>? cb) => onSdkSwitchCallback = cb;
    public void SetOnSdkFloateEnableCallback(Action<WuxConsts.State, bool>? cb) => onSdkFloateEnableCallback = cb;
    public void SetOnSdkCustomerServiceCallback(Action<WuxConsts.State>? cb) => onSdkCustomerServiceCallback = cb;
    public void SetOnSdkBindCallback(Action<WuxConsts.State, string, string>? cb) => onSdkBindCallback = cb;
    public void SetOnSdkGetPlayerInfoCallback(Action<WuxConsts.State, string>? cb) => onSdkGetPlayerInfoCallback = cb;
    public void SetOnSdkShowAdCallback(Action<WuxConsts.State, string>? cb) => onSdkShowAdCallback = cb;
    public void SetOnClientInitCallback(Action<WuxConsts.State, string>? cb) => onClientInitCallback = cb;
    public void SetOnClientLoginServerCallback(Action<WuxConsts.State, int, string, string>? cb) => onClientLoginServerCallback = cb;

    private static void Log(string line) => EngineLog.Info("WuxHelper -> " + line);

    /// <summary>One message of the native SDK; a message that cannot be read is dropped.</summary>
    public void HandleNativeMessage(string data)
    {
        Log("HandleNativeMessage(" + LogRedaction.Json(data) + ")");
        // The action may be a JSON number or its text, so 1001 and "1001" are read alike.
        if (!WuxFormatUtils.TryParseObject(data, out var msg) || !WuxFormatUtils.TryInt(msg, "action", out int action)) return;
        // This action is handled before the state is read, so it needs none. Without the key the
        // address keeps its value; a profile stored later overwrites it.
        if (action == 9000)
        {
            if (msg.TryGetProperty("passportUrl", out var url)) WuxSettings.passportUrl = WuxFormatUtils.ValueText(url);
            return;
        }
        // What passes is exactly the set of codes that have a case in the switch below.
        if (action is < 1000 or > 1012 or 1006 or 1010 or 1011) return;
        // A missing or unreadable state drops the message: no callback is raised, not even with
        // ERROR.
        if (!TryState(msg, out var state)) return;
        // An absent key gives the empty text, so handlers get no null; a nested object, such as
        // playerInfo may be, arrives as its JSON text.
        string Text(string key) => WuxFormatUtils.OptString(msg, key, "");
        switch (action)
        {
            case 1000: onSdkInitCallback?.Invoke(state, Text("message")); break;
            case 1001: onSdkLoginCallback?.Invoke(state, Text("token"), Text("uid"), Text("accountType"), Text("nickname"), Text("message")); break;
            case 1002: onSdkLogoutCallback?.Invoke(state); break;
            case 1003: onSdkUserCenterCallback?.Invoke(state); break;
            case 1004: onSdkSwitchCallback?.Invoke(state); break;
            case 1005:
                // No isShow counts as shown. One that is there must read as true or false: a 1
                // becomes the text "1", fails to parse, and the message is dropped.
                if (!bool.TryParse(WuxFormatUtils.OptString(msg, "isShow", "true"), out bool isShow)) return;
                onSdkFloateEnableCallback?.Invoke(state, isShow);
                break;
            case 1007: onSdkCustomerServiceCallback?.Invoke(state); break;
            case 1008: onSdkBindCallback?.Invoke(state, Text("accountType"), Text("nickname")); break;
            case 1009: onSdkGetPlayerInfoCallback?.Invoke(state, Text("playerInfo")); break;
            case 1012: onSdkShowAdCallback?.Invoke(state, Text("message")); break;
        }
    }

    // a state the byte cannot hold is no state
    private static bool TryState(JsonElement msg, out WuxConsts.State state)
    {
        state = WuxConsts.State.ERROR;
        // The range is checked before the cast because the enum is one byte: 256 would wrap to 0
        // and pass for SUCCESS. Values from 3 to 255 get through as states without a name.
        if (!WuxFormatUtils.TryInt(msg, "state", out int s) || s is < 0 or > byte.MaxValue) return false;
        state = (WuxConsts.State)s;
        return true;
    }

    /// <summary>The SDK start answer: on success the start data is read (once) and the profile asked for.</summary>
    public void HandleSdkInitCallback(MonoBehaviour host, WuxConsts.State state, string data, bool isMobilePlatform)
    {
        Log("HandleSdkInitCallback(" + state + "," + data + ")");
        // Any other state ends here without a callback from this method.
        if (state != WuxConsts.State.SUCCESS) return;
        // Has to come before the request, which needs the host, the readiness flag and the server
        // type this call puts in place. Off mobile it is skipped, and the request is then sent
        // only if the helper was made ready earlier.
        if (isMobilePlatform) InitOnMobilePlatform(host, data);
        RequestVornClientProfile();
    }

    /// <summary>Keeps the host and, the first time, stores the start data; start data that cannot be read leaves the helper not ready.</summary>
    public void InitOnMobilePlatform(MonoBehaviour host, string data)
    {
        // The host is replaced even when the data is already in, so later requests run on the
        // component passed last.
        mMono = host;
        if (isReady) return;
        Log("InitOnMobilePlatform(" + data + ")");
        // Nothing has been stored when the read fails and isReady stays false, so a later call can
        // try again with other data.
        if (StartData.Read(data) is not { } start)
        {
            Log("InitOnMobilePlatform():the start data cannot be read");
            return;
        }
        // Stored before the flag is raised, because isReady promises that the settings are filled.
        start.Store();
        isReady = true;
    }

    /// <summary>Asks the account service for the client policy; nothing before the start data is in.</summary>
    public void RequestVornClientProfile()
    {
        if (!isReady) return;
        // The region comes from the stored start data, which is why readiness is checked first.
        var url = WuxNetUtils.GetVornClientProfileUrl(WuxSettings.serverType);
        Log("RequestVornClientProfile():url = " + url);
        Start(WuxConsts.Request.CLIENT_REQUEST_POLICY, url);
    }

    /// <summary>The SDK login answer: on success the record is filled from it and the login server asked.</summary>
    public void HandleSdkLoginCallback(WuxConsts.State state, string token, string uid, string accountType, string nickname, string message)
    {
        // The token is the one argument left out of this line.
        Log("HandleSdkLoginCallback(" + state + "," + uid + "," + accountType + "," + nickname + "," + message + ")");
        if (state != WuxConsts.State.SUCCESS) return;
        // Drops what the previous login left, such as passport, account and levels. A login that
        // did not succeed has returned above and leaves the old record as it was.
        mVornPlayer.clear();
        mVornPlayer.token = token;
        mVornPlayer.uid = uid;
        mVornPlayer.type = accountType;
        mVornPlayer.nickname = nickname;
        // clear() sets both ids to null, so the "0" that a new record starts with is put back by
        // hand.
        mVornPlayer.serverId = "0";
        mVornPlayer.roleId = "0";
        // a login that cannot be sent on is said to be so, not left waiting
        if (!isReady) onClientLoginServerCallback?.Invoke(WuxConsts.State.ERROR, 0, "the account SDK has not started", "");
        else RequestVornClientLoginServer();
    }

    /// <summary>Exchanges the SDK ticket for the game's passport, token and server list; nothing before the start data is in.</summary>
    public void RequestVornClientLoginServer()
    {
        if (!isReady) return;
        var url = WuxNetUtils.GetVornClientLoginServerUrl();
        // Logged through the redaction helper, unlike the profile address.
        Log("RequestVornClientLoginServer():url = " + LogRedaction.Url(url));
        Start(WuxConsts.Request.CLIENT_LOGIN_SERVER, url);
    }

    /// <summary>
    /// Starts one request without cancelling an earlier one. Two may be under way together, and the
    /// shared http fields then describe whichever wrote to them last.
    /// </summary>
    private void Start(WuxConsts.Request kind, string url)
    {
        httpRequest = kind;
        // Without a host no request is made and no callback follows.
        if (mMono is null) return;
        httpResult = "";
        httpState = 0;
        // the reply is routed by the kind of its own request, not by whatever was asked last
        mMono.StartCoroutine(WuxNetUtils.HttpGet(url, requestTimeout, reply => Finish(kind, reply)));
    }

    /// <summary>
    /// Reduces a reply to a body and a status. A missing response or a status from 400 up loses its
    /// body; one such as 204 keeps it here but still fails the test for 200 that follows.
    /// </summary>
    private void Finish(WuxConsts.Request kind, AccountHttp.Reply reply)
    {
        string result = "";
        if (!reply.HasResponse || reply.Status >= 400) EngineLog.Info("WuxNetUtils -> HttpGet():error = " + reply.Error);
        else
        {
            result = reply.Body;
            EngineLog.Info("WuxNetUtils -> HttpGet():" + LogRedaction.Json(result));
        }
        // Must be set before the next call, which decides between success and failure by this
        // field.
        httpState = reply.Status;
        HandlePlatformResult(kind, result, reply.Error);
    }

    /// <summary>Routes a finished request's body by the kind of the request last started.</summary>
    public void HandlePlatformResult(string result) => HandlePlatformResult(httpRequest, result, "");

    private void HandlePlatformResult(WuxConsts.Request kind, string result, string error)
    {
        Log("handlePlatformResult():httpState = " + httpState.ToString(CultureInfo.InvariantCulture));
        Log("handlePlatformResult():result = " + LogRedaction.Json(result));
        // Only 200 counts as success. With 204 and no error text, the callback of that kind gets
        // ERROR and "HTTP 204".
        if (httpState == 200)
        {
            httpResult = result;
            if (kind == WuxConsts.Request.CLIENT_REQUEST_POLICY) AnalysisProfileData(result);
            else if (kind == WuxConsts.Request.CLIENT_LOGIN_SERVER) AnalysisLoginServerData(result);
            return;
        }
        // Reached for every other status, so the waiting caller gets an answer on failure too. A
        // kind of NONE raises nothing.
        httpResult = "";
        var why = error.Length > 0 ? error : "HTTP " + httpState.ToString(CultureInfo.InvariantCulture);
        if (kind == WuxConsts.Request.CLIENT_REQUEST_POLICY) onClientInitCallback?.Invoke(WuxConsts.State.ERROR, why);
        else if (kind == WuxConsts.Request.CLIENT_LOGIN_SERVER) onClientLoginServerCallback?.Invoke(WuxConsts.State.ERROR, httpState, why, "");
    }

    /// <summary>
    /// Hands out the live record, not a copy: writing to it changes what this class holds.
    /// </summary>
    public VornPlayer GetCurrentPlayer() => mVornPlayer;

    /// <summary>
    /// VORN is 0, the value sdkType keeps when the start data does not name it, so such a device
    /// counts as VORN.
    /// </summary>
    public bool isVornSDK() => WuxSettings.sdkType == WuxConsts.SdkType.VORN;

    /// <summary>
    /// HandlePlatformResult(string) judges a body by this status, so set it before passing one in
    /// directly.
    /// </summary>
    public void SetHttpState(int state) => httpState = state;

    private const string Unreadable = "the account service's reply cannot be read";

    private void AnalysisProfileData(string result)
    {
        // The read is all or nothing: one missing key or bad flag leaves the settings untouched.
        if (ProfileData.Read(result) is not { } profile)
        {
            // the start-up waits for this callback: a reply it cannot use ends the wait as a failure
            onClientInitCallback?.Invoke(WuxConsts.State.ERROR, Unreadable);
            return;
        }
        profile.Store(line => Log("analysisProfileData():" + line));
        // Judged after storing: a complete profile with an empty passport address is reported as
        // ERROR with no reason, though its other values are already in the settings.
        onClientInitCallback?.Invoke(string.IsNullOrEmpty(WuxSettings.passportUrl) ? WuxConsts.State.ERROR : WuxConsts.State.SUCCESS, "");
    }

    /// <summary>
    /// Reads the login reply in two layers: code and message outside, the account inside data. The
    /// record is written only when passport, token and isNew are all there, so it does not end up
    /// with half of a new login.
    /// </summary>
    private void AnalysisLoginServerData(string result)
    {
        if (!WuxFormatUtils.TryParseObject(result, out var reply) || !WuxFormatUtils.TryInt(reply, "code", out int code))
        {
            onClientLoginServerCallback?.Invoke(WuxConsts.State.ERROR, httpState, Unreadable, "");
            return;
        }
        var message = WuxFormatUtils.OptString(reply, "message", "");
        // Data may be a nested object or a string holding one; either way it becomes JSON text
        // here, which is parsed below and passed on to the callback.
        var data = WuxFormatUtils.OptString(reply, "data", "");
        if (WuxFormatUtils.TryParseObject(data, out var d) && d.TryGetProperty("passport", out var passport)
            && d.TryGetProperty("token", out var token) && d.TryGetProperty("isNew", out var isNew))
        {
            mVornPlayer.passport = WuxFormatUtils.ValueText(passport);
            // Replaces the SDK token kept since HandleSdkLoginCallback.
            mVornPlayer.token = WuxFormatUtils.ValueText(token);
            mVornPlayer.isNew = WuxFormatUtils.ValueText(isNew);
            // A reply without an account name uses the passport in its place.
            mVornPlayer.account = d.TryGetProperty("account", out var account) ? WuxFormatUtils.ValueText(account) : mVornPlayer.passport;
        }
        else if (code == WuxConsts.SERVICE_SUCCESS_CODE)
        {
            // a success without its data is no login; a refusal may come without data and keeps its reason
            onClientLoginServerCallback?.Invoke(WuxConsts.State.ERROR, httpState, Unreadable, "");
            return;
        }
        // Refusals come this way too: a reply with code 7, a message and no data gives SUCCESS, 7,
        // that message and the empty text.
        onClientLoginServerCallback?.Invoke(WuxConsts.State.SUCCESS, code, message, data);
    }

    /// <summary>The SDK start data, read whole before any of it is stored.</summary>
    private sealed class StartData
    {
        /// <summary>
        /// Each key must be present, though its value may be empty or null, which is kept as the
        /// empty text.
        /// </summary>
        private static readonly string[] Texts = ["vornAppId", "package", "clientVersion", "sdkVersion", "mac", "udid", "device", "brand", "chip", "platform", "platformVersion", "locale", "adid"];

        private readonly Dictionary<string, string> _text = new();
        /// <summary>
        /// The fields for optional keys keep these zero and false defaults when the key is absent.
        /// </summary>
        private int _serverType, _sdkType, _versionCode;
        private bool _isRoot, _buglyEnable, _buglyDebug;
        private string _versionName = "";

        public static StartData? Read(string data)
        {
            if (!WuxFormatUtils.TryParseObject(data, out var o)) return null;
            var d = new StartData();
            foreach (var key in Texts)
            {
                if (!o.TryGetProperty(key, out var v)) return null;
                d._text[key] = WuxFormatUtils.ValueText(v);
            }
            // Required, and held to one byte so that the cast in Store cannot wrap to another
            // region. Numbers above 9 pass but name no region.
            if (!WuxFormatUtils.TryInt(o, "serverType", out d._serverType) || d._serverType is < 0 or > byte.MaxValue) return null;
            if (!WuxFormatUtils.TryBool(o, "platformIsRoot", out d._isRoot)) return null;
            if (!Optional(o, "sdkType", ref d._sdkType) || d._sdkType is < 0 or > byte.MaxValue || !Optional(o, "versionCode", ref d._versionCode)) return null;
            if (!Optional(o, "buglyEnable", ref d._buglyEnable) || !Optional(o, "buglyDebug", ref d._buglyDebug)) return null;
            d._versionName = WuxFormatUtils.OptString(o, "versionName", "");
            return d;
        }

        /// <summary>
        /// An absent key is fine and leaves the value alone; one that is present must parse. So no
        /// versionCode gives 0, while a null versionCode reads as the empty text and fails the
        /// whole start data.
        /// </summary>
        private static bool Optional(JsonElement o, string key, ref int value) => !o.TryGetProperty(key, out _) || WuxFormatUtils.TryInt(o, key, out value);

        private static bool Optional(JsonElement o, string key, ref bool value) => !o.TryGetProperty(key, out _) || WuxFormatUtils.TryBool(o, key, out value);

        public void Store()
        {
            WuxSettings.vornAppId = _text["vornAppId"];
            // Must be set before the locale below, because GetGameLocale falls back on this
            // region. With "fr_FR" and region 4 the locale becomes "ja_JP".
            WuxSettings.serverType = (WuxConsts.ServerType)_serverType;
            WuxSettings.package = _text["package"];
            // Game and channel are not part of the start data; they stay empty until the profile's
            // appGame and appChannel are stored.
            WuxSettings.game = "";
            WuxSettings.channel = "";
            WuxSettings.clientVersion = _text["clientVersion"];
            WuxSettings.sdkType = (WuxConsts.SdkType)_sdkType;
            WuxSettings.sdkVersion = _text["sdkVersion"];
            WuxSettings.mac = _text["mac"];
            WuxSettings.udid = _text["udid"];
            WuxSettings.device = _text["device"];
            WuxSettings.brand = _text["brand"];
            WuxSettings.chip = _text["chip"];
            WuxSettings.platform = _text["platform"];
            WuxSettings.platformVersion = _text["platformVersion"];
            WuxSettings.platformIsRoot = _isRoot;
            // Taken once, as the start data is stored; this class does not refresh it when the
            // network changes.
            WuxSettings.wifi = WuxNetUtils.GetNetType() == 1;
            WuxSettings.locale = WuxFormatUtils.GetGameLocale(_text["locale"]);
            WuxSettings.adid = _text["adid"];
            WuxSettings.format = "JSON";
            WuxSettings.androidVersionCode = _versionCode;
            WuxSettings.androidVersionName = _versionName;
            WuxSettings.buglyEnable = _buglyEnable;
            WuxSettings.buglyDebug = _buglyDebug;
        }
    }

    /// <summary>The profile reply: every key is needed, the flags must read as true or false.</summary>
    private sealed class ProfileData
    {
        /// <summary>
        /// Parse throws on anything but true or false, which cannot happen here because Read has
        /// already turned each flag into "True" or "False".
        /// </summary>
        private static bool Flag(string v) => bool.Parse(v);

        // in the order they are stored and logged
        private static readonly (string Key, string Label, bool IsFlag, Action<string> Set)[] Fields =
        [
            ("checkurl", "checkUrl", false, v => WuxSettings.checkUrl = v),
            ("updateurl", "updateUrl", false, v => WuxSettings.updateUrl = v),
            ("notifyurl", "notifyUrl", false, v => WuxSettings.notifyUrl = v),
            ("passporturl", "passportUrl", false, v => WuxSettings.passportUrl = v),
            ("isNeedDownload", "isNeedDownload", true, v => WuxSettings.isNeedDownload = Flag(v)),
            ("downloadurl", "downloadUrl", false, v => WuxSettings.downloadUrl = v),
            ("appGame", "appGame", false, v => WuxSettings.game = v),
            ("appChannel", "appChannel", false, v => WuxSettings.channel = v),
            ("helperForce", "helperForce", true, v => WuxSettings.helperForce = Flag(v)),
            ("directDown", "directDown", true, v => WuxSettings.directDown = Flag(v)),
            ("downloadDesc", "downloadDesc", false, v => WuxSettings.downloadDesc = v),
            ("maintain", "maintain", true, v => WuxSettings.maintain = Flag(v)),
            ("notice", "notice", false, v => WuxSettings.notice = v),
            ("dataFormat", "dataFormat", false, v => WuxSettings.dataFormat = v),
            ("clientVersionStatus", "clientVersionStatus", false, v => WuxSettings.clientVersionStatus = v),
            ("shareTip", "shareTip", false, v => WuxSettings.shareTip = v),
            ("loginURI", "loginUri", false, v => WuxSettings.loginUri = v),
            ("policyURI", "policyUri", false, v => WuxSettings.policyUri = v),
            ("agreementURI", "agreementUri", false, v => WuxSettings.agreementUri = v),
            ("portalURL", "portalUrl", false, v => WuxSettings.portalUrl = v),
            ("vendorType", "vendorType", false, v => WuxSettings.vendorType = v),
        ];

        /// <summary>
        /// Runs parallel to Fields: the value at an index belongs to the key and setter at the same
        /// index.
        /// </summary>
        private readonly string[] _values = new string[Fields.Length];

        public static ProfileData? Read(string result)
        {
            if (!WuxFormatUtils.TryParseObject(result, out var o)) return null;
            var p = new ProfileData();
            for (int i = 0; i < Fields.Length; i++)
            {
                if (!o.TryGetProperty(Fields[i].Key, out var v)) return null;
                var text = WuxFormatUtils.ValueText(v);
                if (Fields[i].IsFlag)
                {
                    // Flags are checked while reading so that Store cannot stop halfway. A
                    // "maintain" of 1 reads as "1" and rejects the whole profile.
                    if (!bool.TryParse(text, out bool b)) return null;
                    // One spelling for both outcomes, so "true" and "TRUE" are stored and logged
                    // alike.
                    text = b ? "True" : "False";
                }
                p._values[i] = text;
            }
            return p;
        }

        /// <summary>Stores the values in the reply's order, logging each as it is stored.</summary>
        public void Store(Action<string> log)
        {
            for (int i = 0; i < Fields.Length; i++)
            {
                Fields[i].Set(_values[i]);
                log(Fields[i].Label + " = " + _values[i]);
            }
        }
    }
}
