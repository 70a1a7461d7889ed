/*
 * Checks how platform settings, SDK start, login and analytics pass through the singleton
 * managers. The settings are static and the managers outlive a single call, so tests that depend
 * on a fresh PlatformManager destroy it first and put changed settings back in a finally block.
 * Outgoing calls are caught by recording doubles set on NativePlatform, and the tests compare the
 * exact messages, including field order and number types.
 */
using System.Text.Json;
using VornGameFrame;

namespace Game.Tests.Core;

[Collection("game")]
public class AccountTests
{
    [Fact]
    public void Policy_values_come_from_the_settings_only_when_taken()
    {
        using var env = new TestEnv();
        // Drops an instance left by an earlier test, so the next GetInstance starts from the
        // default values checked below.
        PlatformManager.Destroy();
        var pm = PlatformManager.GetInstance();
        try
        {
            Assert.Equal("http://", pm.GetPlatformUpdateUrl());
            Assert.False(pm.IsNeedDownload);
            Assert.Equal(("1.0.0000", "1.00.00", "en_US", ""), (pm.mClientVersion, pm.ResourceVersion, pm.GetLocale(), pm.GetClientVersion()));
            WuxSettings.updateUrl = "127.0.0.1:8080/up";
            WuxSettings.isNeedDownload = true;
            // Changing the settings alone has no effect; the manager keeps its old values until
            // LoginPlatform_GetPolicy copies them.
            Assert.Equal("http://", pm.GetPlatformUpdateUrl());
            pm.LoginPlatform_GetPolicy();
            // The setting has no scheme, and the manager puts one in front when it takes the
            // value.
            Assert.Equal("http://127.0.0.1:8080/up", pm.GetPlatformUpdateUrl());
            Assert.True(pm.IsNeedDownload);
            Assert.False(pm.IsLoginPlatformWaitting("getPolicy"));
            Assert.False(pm.IsLoginPlatformWaitting("serverList"));
        }
        finally
        {
            // The settings are static, so they are put back even when an assertion fails;
            // otherwise later tests would start with these values.
            WuxSettings.updateUrl = null;
            WuxSettings.isNeedDownload = false;
        }
    }

    [Fact]
    public void Client_init_callback_on_the_driver_ends_the_sdk_start_whatever_its_state()
    {
        using var env = new TestEnv();
        PlatformManager.Destroy();
        var driver = GameBoot.CreateDriverObject();
        try
        {
            WuxSettings.clientVersion = "1.2.3";
            WuxSettings.locale = "ja_JP";
            Assert.False(PlatformManager.GetInstance()._isSdkInitOver);
            // Creating the driver must have registered this callback, or the call would fail on
            // null. It is given ERROR on purpose: the start still counts as over, and version and
            // locale are still taken from the settings.
            WuxHelper.GetInstance().onClientInitCallback!(WuxConsts.State.ERROR, "failed");
            var pm = PlatformManager.GetInstance();
            Assert.True(pm.IsSdkInitOVer());
            Assert.Equal("1.2.3", pm.GetClientVersion());
            Assert.Equal("ja_JP", pm.GetLocale());
            Assert.Contains("WuxManager -> OnClientInitCallback():state = ERROR", env.LogMessages());
        }
        finally
        {
            WuxSettings.clientVersion = null;
            WuxSettings.locale = null;
            Engine.EngineObject.DestroyImmediate(driver.GameObject);
        }
    }

    [Fact]
    public void Classic_login_sends_one_bridge_message_to_the_activity()
    {
        using var env = new TestEnv();
        var activity = new RecordingActivity();
        NativePlatform.CurrentActivity = activity;
        var driver = GameBoot.CreateDriverObject();
        driver.SdkLoginClassic(2);
        // Single fails on no call as well as on two, so exactly one message is allowed.
        var (method, args) = Assert.Single(activity.Calls);
        Assert.Equal("onHandleOrrinMessage", method);
        using var doc = JsonDocument.Parse((string)args[0]!);
        var root = doc.RootElement;
        // Compares the names as a sequence, so reordering the fields of the message fails the test
        // too.
        Assert.Equal(new[] { "action", "loginType", "loginMode", "accountType" }, root.EnumerateObject().Select(p => p.Name));
        Assert.Equal(1001, root.GetProperty("action").GetInt32());
        Assert.Equal("classic", root.GetProperty("loginType").GetString());
        // loginMode must be a JSON number; sent as the text "2" it would fail here.
        Assert.Equal(JsonValueKind.Number, root.GetProperty("loginMode").ValueKind);
        Assert.Equal(2, root.GetProperty("loginMode").GetInt32());
        Assert.Equal("", root.GetProperty("accountType").GetString());
        Engine.EngineObject.DestroyImmediate(driver.GameObject);
    }

    /// <summary>
    /// The expected text starts with a code for the funnel, not with the index: Download with index
    /// 007 begins with 004. The state appears twice, once in the event name and once as the key of
    /// its parameter.
    /// </summary>
    [Theory]
    [InlineData("GoogleObb", "001", "Begin", "Success", "002 - GoogleObb[001]Begin {Begin=Success}")]
    [InlineData("GetPolicy", "003", "GetPolicyOver", "Success", "003 - GetPolicy[003]GetPolicyOver {GetPolicyOver=Success}")]
    [InlineData("Download", "007", "CheckResource", "Begin", "004 - Download[007]CheckResource {CheckResource=Begin}")]
    [InlineData("Login", "001", "SdkLogin", "Begin", "005 - Login[001]SdkLogin {SdkLogin=Begin}")]
    public void Funnel_events_are_prefix_index_state_with_one_parameter(string funnel, string index, string state, string param, string expected)
    {
        using var env = new TestEnv();
        var sdk = new RecordingAnalytics();
        NativePlatform.Analytics = sdk;
        var td = TalkingDataManager.GetInstance();
        // All four methods share one signature, so one delegate serves each row; a funnel name not
        // listed falls through to Login.
        Action<string, string, string> send = funnel switch
        {
            "GoogleObb" => td.TalkingData_GoogleObb,
            "GetPolicy" => td.TalkingData_GetPolicy,
            "Download" => td.TalkingData_Download,
            _ => td.TalkingData_Login,
        };
        send(index, state, param);
        Assert.Equal(new[] { expected }, sdk.Log);
    }
}
