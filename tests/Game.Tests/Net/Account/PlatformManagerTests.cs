/*
 * Checks PlatformManager from three sides: the values and addresses it takes from WuxSettings, the
 * login and feedback results it passes to Lua, and its calls to analytics and the current
 * activity. Lua installs script tables that write each call down as a line of text, and Calls
 * reads those lines back. The feedback tests use Manager to point the manager at a local
 * AccountService, then step the loop through AccountKit until the reply has been handled. Settings
 * count only once LoginPlatform_GetPolicy has run, so it comes before any request.
 */
using DevServices.Account;
using Game.Tests.Core;
using Game.Tests.Scripting;
using VornGameFrame;

namespace Game.Tests.Net.Account;

/// <summary>
/// Kept from running in parallel with the other "game" tests, since the manager instance,
/// WuxSettings, ScriptHost and NativePlatform are shared by the whole process.
/// </summary>
[Collection("game")]
public class PlatformManagerTests
{
    // the script tables the manager calls, each call written down as one line in "calls"
    private const string Scripts = """
        calls = {}
        local function show(v)
            if type(v) ~= "table" then return math.type(v) == "integer" and ("i" .. v) or tostring(v) end
            local keys, parts = {}, {}
            for k in pairs(v) do keys[#keys + 1] = k end
            table.sort(keys, function(a, b) return tostring(a) < tostring(b) end)
            for _, k in ipairs(keys) do parts[#parts + 1] = tostring(k) .. "=" .. show(v[k]) end
            return "{" .. table.concat(parts, ",") .. "}"
        end
        local function recorder(name)
            return function(self, ...)
                local args = {}
                for i = 1, select("#", ...) do args[i] = show((select(i, ...))) end
                calls[#calls + 1] = name .. "(" .. table.concat(args, ",") .. ")"
            end
        end
        LoginManager = {}
        for _, n in ipairs({ "ClearServerList", "SetServerAddress", "OnLoginResult", "OnLoginFailed" }) do LoginManager[n] = recorder(n) end
        GmManager = {}
        for _, n in ipairs({ "OnHandlerSendOver", "OnHandlerSendFailed", "OnGetQuestions", "ShowQuestionContent" }) do GmManager[n] = recorder(n) end
        """;

    /// <summary>
    /// Makes a Lua state with the recording tables and has ScriptHost hand it out, so it must run
    /// before the manager calls a script. In the recorded lines an integer gets the prefix "i" (500
    /// becomes i500, the string "500" stays 500), and table keys are sorted so that the text does
    /// not depend on their order in the table.
    /// </summary>
    private static LuaFixture Lua()
    {
        var lua = new LuaFixture();
        lua.Eval(Scripts);
        ScriptHost.EnvProvider = () => lua.Env;
        return lua;
    }

    /// <summary>
    /// Reads the global table afresh each time, so it can serve as the condition of a wait.
    /// </summary>
    private static string[] Calls(LuaFixture lua) =>
        ((NLua.LuaTable)lua.Eval("return calls")!).Values.Cast<object>().Select(o => (string)o).ToArray();

    [Fact]
    public void Values_and_addresses_before_and_after_the_policy()
    {
        using var env = new TestEnv();
        var pm = PlatformManager.GetInstance();
        Assert.Equal(("1.0.0000", "1.00.00", "en_US", "", "windows"), (pm.ClientVersion, pm.ResourceVersion, pm.GetLocale(), pm.GetClientVersion(), pm.GetAppChannel()));
        Assert.Equal(("http:///vorn_sdk/login", "http://", "http://"), (pm.GetPlatformLoginUrl(), pm.GetPlatformQAUrl(), pm.GetPlatformUpdateUrl()));
        WuxSettings.updateUrl = "127.0.0.1:8080/up";
        WuxSettings.passportUrl = "pass:1";
        WuxSettings.notifyUrl = "notify:2";
        WuxSettings.agreementUri = "/agree";
        WuxSettings.isNeedDownload = true;
        // Changing WuxSettings is not enough: the flag stays false here and turns true only after
        // LoginPlatform_GetPolicy.
        Assert.False(pm.IsNeedDownload);
        pm.LoginPlatform_GetPolicy();
        // the profile did not say where to log in: the address has no path now
        Assert.Equal(("http://pass:1", "http://pass:1/agree", "http://notify:2", "http://127.0.0.1:8080/up"),
            (pm.GetPlatformLoginUrl(), pm.GetPlatformAgreementUrl(), pm.GetPlatformQAUrl(), pm.GetPlatformUpdateUrl()));
        Assert.True(pm.IsNeedDownload);
        Assert.False(pm.IsLoginPlatformWaitting("getPolicy") || pm.IsLoginPlatformWaitting("serverList"));
        pm.InitPlatformManager("a", "1.2", "m", "Windows", "10", "ja_JP");
        // The arguments "Windows", "1.2" and "10" do not show in these getters; name and type say
        // Android and the version reads 1.0.0.
        Assert.Equal(("Android", PlatformManager.PlatformType.Android, "1.0.0"), (pm.GetPlatformName(), pm.GetPlatformType(), pm.GetPlatformVersion()));
        Assert.True(pm.IsAndroid() && !pm.IsIos() && !pm.IsEditor() && !pm.IsLowDevice());
    }

    [Fact]
    public void The_account_setters_report_to_analytics()
    {
        using var env = new TestEnv();
        var sdk = new RecordingAnalytics();
        // The recorder has to be in place before Init, or the first entries would go elsewhere.
        NativePlatform.Analytics = sdk;
        TalkingDataManager.GetInstance().Init();
        var pm = PlatformManager.GetInstance();
        pm.SetAccountType("3");
        pm.SetAccountNickName("Nick");
        pm.SetSubGameId("101");
        // The first two entries were logged before the setters ran; after them each setter adds
        // one line, in the order of the calls.
        Assert.Equal(new[] { "AccountType {Success=3}", "name dev-1 Nick", "server dev-1 101" }, sdk.Log.Skip(2));
        Assert.Equal(("3", "Nick", "101"), (pm.GetAccountType(), pm.GetAccountNickName(), pm.GetSubGameId()));
    }

    [Fact]
    public void The_server_list_of_the_first_region_reaches_the_scripts_in_order()
    {
        using var env = new TestEnv();
        using var lua = Lua();
        // Mixed on purpose: a numeric token, subgame ids as number and as string, an entry that is
        // no object, one without a name, and a second region.
        const string data = """
            {"passport":"vp1","token":7,"regions":[
              {"subgames":[{"subgame":101,"ip":"10.0.0.1:7000","name":"One"},"not an entry",{"subgame":"102","ip":"10.0.0.2:7000"}]},
              {"subgames":[{"subgame":201,"ip":"10.0.0.9:7000","name":"Other region"}]}]}
            """;
        PlatformManager.GetInstance().LoginPlatform_ServerList(WuxConsts.State.SUCCESS, 0, "ok", data);
        // The list is cleared first and the login result comes last, so the scripts hear of the
        // login when the servers are already set. The token 7 and the id 101 arrive as strings,
        // since they lack the "i" prefix; the missing name becomes an empty string, and the entry
        // that is no object is skipped.
        Assert.Equal(new[]
        {
            "ClearServerList()", "SetServerAddress(101,10.0.0.1:7000,One)", "SetServerAddress(102,10.0.0.2:7000,)", "OnLoginResult(vp1,7)",
        }, Calls(lua));
        Assert.Contains("login platform success", env.LogMessages());
    }

    /// <summary>
    /// In state ERROR the message is passed on as it is. In state SUCCESS a code other than 0 is a
    /// refusal even if data came along: the code is added to the text, and "refused" stands in for
    /// an empty message. Code 0 with an array for data counts as unreadable.
    /// </summary>
    [Theory]
    [InlineData(WuxConsts.State.ERROR, 500, "HTTP 500", "", "OnLoginFailed(i500,HTTP 500)")]
    [InlineData(WuxConsts.State.ERROR, 0, "no answer within 10 s", "", "OnLoginFailed(i0,no answer within 10 s)")]
    [InlineData(WuxConsts.State.SUCCESS, 1003, "may not log in", "", "OnLoginFailed(i1003,may not log in (code 1003))")]
    [InlineData(WuxConsts.State.SUCCESS, 7, "", "{\"passport\":\"p\"}", "OnLoginFailed(i7,refused (code 7))")]
    [InlineData(WuxConsts.State.SUCCESS, 0, "ok", "[]", "OnLoginFailed(i0,the login data cannot be read)")]
    public void A_login_that_failed_or_was_refused_goes_to_the_scripts_with_its_reason(WuxConsts.State state, int code, string message, string data, string expected)
    {
        using var env = new TestEnv();
        using var lua = Lua();
        PlatformManager.GetInstance().LoginPlatform_ServerList(state, code, message, data);
        Assert.Equal(new[] { expected }, Calls(lua));
    }

    [Fact]
    public void Without_the_scripts_table_nothing_is_called_and_nothing_fails()
    {
        using var env = new TestEnv();
        // This state never runs the recording scripts, so LoginManager is nil in it. Both the
        // success and the error path must return without throwing.
        using var lua = new LuaFixture();
        ScriptHost.EnvProvider = () => lua.Env;
        PlatformManager.GetInstance().LoginPlatform_ServerList(WuxConsts.State.SUCCESS, 0, "ok", "{\"passport\":\"p\",\"token\":\"t\",\"regions\":[]}");
        PlatformManager.GetInstance().LoginPlatform_ServerList(WuxConsts.State.ERROR, 0, "down", "");
    }

    /// <summary>A manager with the policy of a local service and its role data set.</summary>
    private static PlatformManager Manager(AccountService service)
    {
        // The host and the game must be set before LoginPlatform_GetPolicy takes them over. The
        // subgame and locale are written straight into the manager and appear in the request
        // bodies below.
        WuxSettings.notifyUrl = service.HostAndPort;
        WuxSettings.game = "vorn";
        var pm = PlatformManager.GetInstance();
        pm.LoginPlatform_GetPolicy();
        pm._subGameId = "101";
        pm._locale = "zh_CN";
        return pm;
    }

    public static TheoryData<string, string, string> Bodies => new()
    {
        { "send", "/feedback/post/publish",
            """{"publisher":{"passport":"vp1","game":"vorn","subgame":"101","roleId":"r1","roleName":"\u540d"},"post":{"subject":"S\"},{\\","type":"1"},"content":"\u4f60\u597d\u000a\ud83d\ude00","roleLevel":"9","roleVIP":"0","locale":"zh_CN"}""" },
        { "list", "/feedback/post/list", """{"passport":"vp1","game":"vorn","subgame":"101","roleId":"r1","roleName":"\u540d","locale":"zh_CN"}""" },
        { "replies", "/feedback/reply/list", """{"id":"1","locale":"zh_CN"}""" },
        { "answer", "/feedback/reply/publishByUser",
            """{"publisher":{"passport":"vp1","game":"vorn","subgame":"101","roleId":"r1","roleName":"\u540d"},"post":{"id":"1"},"content":"ok","roleLevel":"9","roleVIP":"0","locale":"zh_CN"}""" },
    };

    [Theory]
    [MemberData(nameof(Bodies))]
    public void Feedback_requests_are_compact_JSON_with_lower_case_escapes(string operation, string path, string body)
    {
        using var env = new TestEnv();
        using var service = AccountService.Start();
        using var lua = Lua();
        var pm = Manager(service);
        switch (operation)
        {
            // The subject holds a quote, braces and a backslash, which would end the JSON string
            // early if they were pasted in unescaped.
            case "send": pm.DoSendQuestion("vp1", "r1", "名", "9", "S\"},{\\", "你好\n😀"); break;
            case "list": pm.DoGetAllMyQuestions("vp1", "r1", "名"); break;
            case "replies": pm.DoGetQuestionReceive("1", "title not sent"); break;
            default: pm.DoSendQustionRespone("vp1", "r1", "名", "9", "1", "ok"); break;
        }
        AccountKit.Until(env, () => !service.Requests.IsEmpty, "the request");
        // its reply (a 404 for the reply list of a question that is not there) is handled too
        AccountKit.Settle(env);
        // Checked after settling, so a second request sent in the meantime would fail the test.
        var request = Assert.Single(service.Requests);
        Assert.Equal(("POST", path, body), (request.Method, request.Path, request.Body));
    }

    [Fact]
    public void Feedback_replies_reach_GmManager_as_tables_of_their_values()
    {
        using var env = new TestEnv();
        using var service = AccountService.Start();
        using var lua = Lua();
        var pm = Manager(service);
        pm.DoSendQuestion("vp1", "r1", "n", "1", "Help", "It broke.");
        // Each wait is needed before the next call: the list can only hold a question that has
        // been published, and the reply list asks for the id 1 it was given.
        AccountKit.Until(env, () => Calls(lua).Length == 1, "the publish reply");
        pm.DoGetAllMyQuestions("vp1", "r1", "n");
        AccountKit.Until(env, () => Calls(lua).Length == 2, "the question list");
        pm.DoGetQuestionReceive("1", "Help");
        AccountKit.Until(env, () => Calls(lua).Length == 3, "the reply list");
        var calls = Calls(lua);
        Assert.Equal("OnHandlerSendOver({code=i0,id=i1,message=ok})", calls[0]);
        // The two replies counted here are the player's own text and the service's thanks, the two
        // entries of the reply list below.
        Assert.Matches(@"^OnGetQuestions\(\{code=i0,list=\{1=\{id=i1,replies=i2,subject=Help,time=[0-9: -]+\}\},message=ok\}\)$", calls[1]);
        Assert.Matches(@"^ShowQuestionContent\(\{code=i0,id=1,list=\{1=\{content=It broke\.,from=player,time=.+\},2=\{content=Thank you.+,from=service,time=.+\}\},message=ok\}\)$", calls[2]);
    }

    [Fact]
    public void A_failed_list_calls_nothing_and_a_failed_send_is_not_reported_as_sent()
    {
        using var env = new TestEnv();
        using var service = AccountService.Start();
        using var lua = Lua();
        var pm = Manager(service);
        // no such question: the service answers 404
        pm.DoGetQuestionReceive("99", "");
        service.SetFault(AccountEndpoint.Feedback, AccountFault.ServerError);
        pm.DoSendQuestion("vp1", "r1", "n", "1", "s", "c");
        AccountKit.Until(env, () => Calls(lua).Length == 1, "the send's reply");
        // Gives a late reply to the list request time to arrive; only then does a single recorded
        // call show that a failed list calls nothing.
        AccountKit.Settle(env);
        Assert.Equal(new[] { "OnHandlerSendFailed(i500,HTTP 500)" }, Calls(lua));
        Assert.Contains("FAIL HTTP 500", env.LogMessages());
    }

    [Fact]
    public void A_feedback_request_without_an_answer_ends_at_its_time_out()
    {
        using var env = new TestEnv();
        using var service = AccountService.Start();
        using var lua = Lua();
        service.SetFault(AccountEndpoint.Feedback, AccountFault.NoAnswer);
        var pm = Manager(service);
        // Shortened to keep the test quick; the same figure returns in the reason. The code is 0
        // because no HTTP status ever came.
        pm.feedbackTimeout = TimeSpan.FromSeconds(0.3);
        pm.DoSendQustionRespone("vp1", "r1", "n", "1", "1", "c");
        AccountKit.Until(env, () => Calls(lua).Length == 1, "the time-out");
        Assert.Equal("OnHandlerSendFailed(i0,no answer within 0.3 s)", Calls(lua)[0]);
    }

    [Fact]
    public void The_activity_calls_go_to_the_current_activity()
    {
        using var env = new TestEnv();
        var activity = new RecordingActivity();
        NativePlatform.CurrentActivity = activity;
        var pm = PlatformManager.GetInstance();
        pm.BindAccount();
        pm.EnterGame();
        pm.UpdatePkgFromAppStore();
        // Each method passes one fixed name to the activity, in the order called and without
        // arguments.
        Assert.Equal(new[] { "androidNativeBindAccount", "androidOnEnterGame", "androidUpdatePkgFromGooglePlay" }, activity.Calls.Select(c => c.Method));
        Assert.All(activity.Calls, c => Assert.Empty(c.Args));
    }
}
