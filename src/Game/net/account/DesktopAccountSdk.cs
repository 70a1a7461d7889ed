using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Engine;

namespace VornGameFrame;

/// <summary>
/// The native account SDK on the desktop, as the activity that takes "onHandleOrrinMessage". It
/// answers as the phone's SDK does, always on a later frame and never inside the call: the start
/// answer (action 1000) once the app driver's object exists, a login (1001) with a ticket that
/// the SDK's server (the account service's "/vorn_sdk/ticket") issues for this device, and the
/// other actions at once. The three activity methods of the platform manager are logged and kept.
/// </summary>
public sealed class DesktopAccountSdk : INativeActivity
{
    public const string TicketPath = "/vorn_sdk/ticket";

    /// <summary>What the stand-in says about the device and how it answers a login.</summary>
    public sealed class Options
    {
        /// <summary>The SDK's server, "host:port": where the login takes its ticket.</summary>
        public string SdkServer { get; set; } = "";
        public string VornAppId { get; set; } = "vorn-desktop";
        /// <summary>The region; 0, the sandbox, is the local account service.</summary>
        public int ServerType { get; set; }
        public string Package { get; set; } = "com.vorn.desktop";
        public string ClientVersion { get; set; } = "1.0.0";
        public string DeviceId { get; set; } = "desktop-" + System.Environment.MachineName;
        /// <summary>The device locale, as the phone names it ("en_US").</summary>
        public string Locale { get; set; } = DeviceLocale();
        /// <summary>The state a login answers with: success, or a cancel or error to try those roads.</summary>
        public WuxConsts.State LoginAnswer { get; set; } = WuxConsts.State.SUCCESS;
        public TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(10);
    }

    private readonly EngineContext _ctx;
    private readonly Options _options;
    private readonly List<string> _activityCalls = new();

    /// <summary>The three platform-manager activity methods asked so far, in order.</summary>
    public IReadOnlyList<string> ActivityCalls => _activityCalls;

    /// <summary>Starts the SDK: its start answer waits for the driver object of <paramref name="ctx"/>.</summary>
    public DesktopAccountSdk(EngineContext ctx, Options options)
    {
        _ctx = ctx;
        _options = options;
        Answer(StartAnswer());
    }

    private static string DeviceLocale()
    {
        var name = CultureInfo.CurrentUICulture.Name.Replace('-', '_');
        return name.Length > 0 ? name : "en_US";
    }

    public void Call(string method, params object?[] args)
    {
        LogManager.GetInstance().LogDebug("native activity call " + method);
        switch (method)
        {
            case "onHandleOrrinMessage" when args is [string message]:
                OnMessage(message);
                break;
            case "androidNativeBindAccount" or "androidOnEnterGame" or "androidUpdatePkgFromGooglePlay":
                _activityCalls.Add(method);
                break;
        }
    }

    private void OnMessage(string message)
    {
        int action;
        bool isEnable = true;
        try
        {
            using var doc = JsonDocument.Parse(message);
            var root = doc.RootElement;
            action = root.GetProperty("action").GetInt32();
            if (root.TryGetProperty("isEnable", out var e) && e.ValueKind is JsonValueKind.True or JsonValueKind.False) isEnable = e.GetBoolean();
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            LogManager.GetInstance().LogWarning("account SDK: a message it cannot read: " + e.Message);
            return;
        }
        switch (action)
        {
            case 1001: Login(); break;
            case 1002 or 1003 or 1004 or 1007: Answer(Json(w => Head(w, action, 0))); break;
            case 1005: Answer(Json(w => { Head(w, action, 0); w.WriteBoolean("isShow", isEnable); })); break;
            case 1008: Answer(Json(w => { Head(w, action, 0); w.WriteString("accountType", "3"); w.WriteString("nickname", ""); })); break;
            case 1009: Answer(Json(w => { Head(w, action, 0); w.WriteString("playerInfo", "{}"); })); break;
            case 1012:
                // a desktop has no ads: the ad is shown and closed at once
                Answer(Json(w => { Head(w, action, 0); w.WriteString("message", "{\"adEvent\":\"ad_show\"}"); }));
                Answer(Json(w => { Head(w, action, 0); w.WriteString("message", "{\"adEvent\":\"ad_close\"}"); }));
                break;
            // 1011, a tracked event, has no answer
        }
    }

    private string StartAnswer()
    {
        var o = _options;
        var start = Json(w =>
        {
            w.WriteString("vornAppId", o.VornAppId);
            w.WriteNumber("serverType", o.ServerType);
            w.WriteString("package", o.Package);
            w.WriteString("clientVersion", o.ClientVersion);
            w.WriteNumber("sdkType", 0);
            w.WriteString("sdkVersion", WuxConsts.SDK_VERSION);
            w.WriteString("mac", "00:00:00:00:00:00");
            w.WriteString("udid", o.DeviceId);
            w.WriteString("device", System.Environment.MachineName);
            w.WriteString("brand", "desktop");
            w.WriteString("chip", System.Environment.ProcessorCount.ToString(CultureInfo.InvariantCulture) + " cores");
            w.WriteString("platform", System.Environment.OSVersion.Platform.ToString());
            w.WriteString("platformVersion", System.Environment.OSVersion.Version.ToString());
            w.WriteBoolean("platformIsRoot", false);
            w.WriteString("locale", o.Locale);
            w.WriteString("adid", "");
            w.WriteNumber("versionCode", 1);
            w.WriteString("versionName", o.ClientVersion);
        });
        return Json(w =>
        {
            Head(w, 1000, 0);
            w.WritePropertyName("message");
            w.WriteRawValue(start);
        });
    }

    private void Login()
    {
        var o = _options;
        if (o.LoginAnswer != WuxConsts.State.SUCCESS)
        {
            Answer(Json(w => { Head(w, 1001, (int)o.LoginAnswer); w.WriteString("message", o.LoginAnswer == WuxConsts.State.CANCEL ? "cancelled" : "login failed"); }));
            return;
        }
        var body = Json(w => w.WriteString("udid", o.DeviceId));
        var request = AccountHttp.Send(HttpTransport.Client, HttpMethod.Post, "http://" + o.SdkServer + TicketPath, body, "application/json", o.Timeout);
        request.ContinueWith(t => Answer(LoginAnswer(t.Result)), TaskScheduler.Default);
    }

    private static string LoginAnswer(AccountHttp.Reply reply)
    {
        string? uid = null, ticket = null, nickname = null, accountType = null, why = null;
        if (reply.IsSuccess && WuxFormatUtils.TryParseObject(reply.Body, out var o))
        {
            why = WuxFormatUtils.OptString(o, "message", "");
            uid = WuxFormatUtils.OptString(o, "uid", "");
            ticket = WuxFormatUtils.OptString(o, "token", "");
            nickname = WuxFormatUtils.OptString(o, "nickname", "");
            accountType = WuxFormatUtils.OptString(o, "accountType", "");
        }
        if (string.IsNullOrEmpty(uid) || string.IsNullOrEmpty(ticket))
        {
            var reason = !reply.IsSuccess ? reply.Error : string.IsNullOrEmpty(why) ? "the SDK server's answer cannot be read" : why;
            return Json(w => { Head(w, 1001, (int)WuxConsts.State.ERROR); w.WriteString("message", reason); });
        }
        return Json(w =>
        {
            Head(w, 1001, 0);
            w.WriteString("token", ticket);
            w.WriteString("uid", uid);
            w.WriteString("accountType", accountType);
            w.WriteString("nickname", nickname);
            w.WriteString("message", "");
        });
    }

    private static void Head(Utf8JsonWriter w, int action, int state)
    {
        w.WriteNumber("action", action);
        w.WriteNumber("state", state);
    }

    private static string Json(Action<Utf8JsonWriter> members)
    {
        using var buffer = new MemoryStream();
        // plain text where the format allows it: the answers are read back by the bridge and logged
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            members(w);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>Delivers an answer to the driver object on a later frame, waiting frame by frame until the object exists.</summary>
    private void Answer(string json) => _ctx.MainThread.Post(() => Deliver(json));

    private void Deliver(string json)
    {
        if (_ctx.Scenes.Find(WuxManager.GAME_OBJECT, includeInactive: true) is { IsDestroyed: false } target) target.SendMessage("OnHandleNativeMessage", json);
        else Answer(json);
    }
}
