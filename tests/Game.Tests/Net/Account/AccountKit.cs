using System.Text.Json.Nodes;
using DevServices.Account;
using Engine;
using Game.Tests.Core;
using VornGameFrame;

namespace Game.Tests.Net.Account;

/// <summary>A component to run the helper's request routines on.</summary>
public sealed class RoutineHost : MonoBehaviour;

/// <summary>What the account tests share: the start data, a frame pump, a local account service.</summary>
internal static class AccountKit
{
    /// <summary>Start data with every required key; <paramref name="change"/> edits it (a null value removes the key).</summary>
    public static string StartData(Action<JsonObject>? change = null)
    {
        var o = new JsonObject
        {
            ["vornAppId"] = "app-1", ["serverType"] = 0, ["package"] = "com.vorn.test", ["clientVersion"] = "1.2.0",
            ["sdkVersion"] = "2.2.3", ["mac"] = "aa:bb", ["udid"] = "dev 1", ["device"] = "Pixel 9", ["brand"] = "b",
            ["chip"] = "c", ["platform"] = "Android", ["platformVersion"] = "14", ["platformIsRoot"] = false,
            ["locale"] = "en_GB", ["adid"] = "ad",
        };
        change?.Invoke(o);
        return o.ToJsonString();
    }

    /// <summary>Steps frames until the condition holds, giving the loopback requests time between them.</summary>
    public static void Until(TestEnv env, Func<bool> done, string what) =>
        Wait.Until(done, what, () => env.Ctx.Loop.Step(1f / 60f));

    /// <summary>Steps a few frames with a moment between them, so that anything late shows.</summary>
    public static void Settle(TestEnv env, int frames = 20) => Wait.Settle(frames, () => env.Ctx.Loop.Step(1f / 60f));

    /// <summary>A local account service whose host is the sandbox entry of the host table.</summary>
    public static AccountService Service(AccountServiceOptions? options = null)
    {
        var s = AccountService.Start(0, options);
        WuxNetUtils.SetPlatformHost(WuxConsts.ServerType.SANDBOX, s.HostAndPort);
        return s;
    }

    /// <summary>The helper started with the start data, its requests running on a host of the test's engine.</summary>
    public static WuxHelper ReadyHelper(string? startData = null)
    {
        var helper = WuxHelper.GetInstance();
        var host = new GameObject("Host").AddComponent<RoutineHost>();
        helper.InitOnMobilePlatform(host, startData ?? StartData());
        Assert.True(helper.isReady);
        return helper;
    }
}
