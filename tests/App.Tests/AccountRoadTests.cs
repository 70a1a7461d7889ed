/*
 * Plays the shipped game headless through its login and its customer-service form against services
 * running in the same process. xUnit builds the class anew for each case, so a case gets its own
 * GameRun and disposes it at the end. A case sets up faults or watchers, steps the run until a
 * condition holds, then checks three sides: the Lua table "LoginManager", the text on the form,
 * and the requests that the account service recorded. Faults and watchers have to be in place
 * before the login starts, because the run's AutoLogin presses the button without help from the
 * test.
 */
using System.Text.RegularExpressions;
using DevServices.Account;
using Engine;
using GameMain;
using NLua;
using VornGameFrame;

namespace App.Tests;

/// <summary>
/// The account road of the shipped game against the app's in-process services: the login button
/// starts the account SDK's login, the login server's list reaches "LoginManager", the game
/// connects to the listed server; failed logins leave a line and a working button; the
/// customer-service form sends and shows its answers; no secret reaches game.log.
/// </summary>
[Collection("app")]
public sealed partial class AccountRoadTests : IDisposable
{
    private const string LoginForm = "Prefabs/UI/Login/LoginMain.prefab";
    private const string HudForm = "Prefabs/UI/Main/MainHud.prefab";
    private const string FeedbackForm = "Prefabs/UI/Main/Feedback.prefab";

    private readonly GameRun _run = new();

    public void Dispose() => _run.Dispose();

    private AccountService Account => _run.Services.Account!;

    private static LuaTable Table(string name) => (LuaTable)LuaManager.Env.GetGlobal(name)!;

    private static object? Field(string table, string field) => LuaManager.Env.GetField(Table(table), field);

    /// <summary>Runs until the login screen waits for its button (the scripts have started by then).</summary>
    private GameObject ReachLogin()
    {
        // Waiting on both the procedure and the form is what makes the non-null lookup on the next
        // line hold.
        _run.RunUntilNet(() => GameRun.Current is ProcedureLogin && UIManager.GetInstance().GetUI(LoginForm) is not null, "the login screen", 30);
        return UIManager.GetInstance().GetUI(LoginForm)!;
    }

    /// <summary>Writes down, in Lua, each call the host makes on "LoginManager", with its arguments and their types.</summary>
    private static LuaTable WatchLoginManager()
    {
        // The wrappers replace the functions inside the LoginManager table, so this must run once
        // the scripts have created it and before the login begins. Each wrapper forwards its
        // arguments to the function it replaced, so the login goes on as usual. Counting with
        // select("#", ...) keeps nil arguments in the record, and the type prefix tells the text
        // "101" (string:101) from the number 101 (number:101).
        var calls = (LuaTable)LuaManager.Env.DoString("""
            local calls = {}
            for _, name in ipairs({ "ClearServerList", "SetServerAddress", "OnLoginResult", "OnLoginFailed" }) do
                local f = LoginManager[name]
                LoginManager[name] = function(self, ...)
                    local args = {}
                    for i = 1, select("#", ...) do
                        local v = select(i, ...)
                        args[i] = type(v) .. ":" .. tostring(v)
                    end
                    calls[#calls + 1] = name .. "(" .. table.concat(args, ",") .. ")"
                    return f(self, ...)
                end
            end
            return calls
            """, "watch login")![0]!;
        return calls;
    }

    /// <summary>
    /// The caller compares order as well as content, so the entries have to come out in the order
    /// in which the calls were appended.
    /// </summary>
    private static string[] Calls(LuaTable calls) => calls.Values.Cast<object>().Select(o => (string)o).ToArray();

    /// <summary>
    /// Group 1 is the bare value: the match stops at the next "&amp;", so "?ticket=abc&amp;x=1"
    /// yields "abc".
    /// </summary>
    [GeneratedRegex("[?&]ticket=([^&]+)")]
    private static partial Regex TicketParam();

    [Fact]
    public void The_login_lists_the_first_regions_servers_and_the_game_plays_on_the_first_with_no_secret_in_the_log()
    {
        // a second region, whose servers the client must not take
        Account.Options.Regions.Add([new(201, "127.0.0.1:1", "Elsewhere")]);
        ReachLogin();
        // Installed between the two steps: LoginManager exists once the login screen is up, and
        // ReachGame plays through the login whose calls are to be recorded.
        var calls = WatchLoginManager();
        _run.ReachGame();

        var token = (string)Field("LoginManager", "token")!;
        var passport = (string)Field("LoginManager", "passport")!;
        // The list must match whole and in order. A second SetServerAddress, for region 201, would
        // fail it, as would an id passed as a number instead of text.
        Assert.Equal(new[]
        {
            "ClearServerList()",
            $"SetServerAddress(string:101,string:127.0.0.1:{_run.Server.Port},string:Local)",
            $"OnLoginResult(string:{passport},string:{token})",
        }, Calls(calls));
        Assert.Equal("101", PlatformManager.GetInstance().GetSubGameId());
        // The server notes the account when the message reaches it over the connection, so the
        // test steps on until then instead of asserting at once.
        _run.RunUntilNet(() => _run.Server.Connections.Any(c => c.Account == passport), "the game server's login");

        // the road left the SDK's ticket and the game token out of the log
        var ticket = TicketParam().Match(Account.Requests.Single(r => r.Path == "/vorn_sdk/login").Query).Groups[1].Value;
        // The two length checks make sure that complete values are searched for below; a cut-off
        // or wrong value could be missing from the log for the wrong reason.
        Assert.Equal(32, ticket.Length);
        Assert.Equal(32, token.Length);
        var log = File.ReadAllText(_run.LogPath);
        // This line proves that the login reply was logged with its token masked, so the absence
        // checks that follow are not met merely by a log that lacks the reply.
        Assert.Contains("OnClientLoginServerCallback():data = {\"passport\":\"" + passport + "\",\"token\":\"<hidden>\"", log);
        Assert.DoesNotContain(ticket, log);
        Assert.DoesNotContain(token, log);
        Assert.Contains("analytics event 005 - Login[003]ServerList {ServerList=CallBack}", _run.LogMessages());
    }

    /// <summary>
    /// Each row gives the endpoint that fails, how it fails, and the exact text expected on the
    /// form. The "0.5 s" in the NoAnswer row repeats the requestTimeout that the test sets, so the
    /// two must change together.
    /// </summary>
    public static TheoryData<AccountEndpoint, AccountFault, string> Faults => new()
    {
        { AccountEndpoint.Login, AccountFault.ServerError, "Login failed: HTTP 500" },
        { AccountEndpoint.Login, AccountFault.NoAnswer, "Login failed: no answer within 0.5 s" },
        { AccountEndpoint.Login, AccountFault.MalformedJson, "Login failed: the account service's reply cannot be read" },
        { AccountEndpoint.Login, AccountFault.Rejected, $"Login failed: this account may not log in now (code {AccountService.LoginRefused})" },
        { AccountEndpoint.Ticket, AccountFault.ServerError, "Login failed: the account SDK did not log in" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_failed_login_leaves_one_line_with_its_reason_and_the_button_works_again(AccountEndpoint endpoint, AccountFault fault, string line)
    {
        WuxHelper.GetInstance().requestTimeout = TimeSpan.FromSeconds(0.5);
        // Set before the login screen is reached, since the automatic press may follow at once and
        // must already meet the fault.
        Account.SetFault(endpoint, fault);
        var form = ReachLogin();
        var button = form.Transform.Find("Panel/LoginButton")!.GameObject;
        // The one press counted here is AutoLogin's; the test itself has not clicked yet. The
        // "failure" field turns non-nil when the script has taken in the failed login, and the two
        // frames after it give the form time to show the result.
        _run.RunUntilNet(() => _run.AutoLogin.Presses == 1 && Field("LoginManager", "failure") is not null, "the failed login");
        _run.Host.Run(2);
        Assert.Equal(line, GameRun.Text(form, "Panel/Result"));
        Assert.True(button.GetComponent<Button>()!.Interactable);
        // The reason may be logged from Lua, with the "LUA: " prefix, or by the host without it.
        // Joining both in one predicate demands exactly one line in total, so a failure reported
        // by both sides fails the test.
        Assert.Single(_run.LogMessages(), m => m.StartsWith("LUA: login failed (", StringComparison.Ordinal) || m.StartsWith("login failed (", StringComparison.Ordinal));
        Assert.IsType<ProcedureLogin>(GameRun.Current);

        // mended, the same button lets the player in
        Account.SetFault(endpoint, AccountFault.None);
        // The click must take effect before ReachGame: the form changes its text and the button
        // goes dead, which keeps further presses out while this login is under way.
        _run.Click(button);
        Assert.Equal("Logging in…", GameRun.Text(form, "Panel/Result"));
        Assert.False(button.GetComponent<Button>()!.Interactable);
        _run.ReachGame();
    }

    [Theory]
    [InlineData(AccountFault.ServerError)]
    [InlineData(AccountFault.Rejected)]
    public void A_profile_that_failed_still_reaches_the_login_screen_where_the_login_fails_with_a_line(AccountFault fault)
    {
        // no profile: no passport host, so the login has nowhere to go
        Account.SetFault(AccountEndpoint.Profile, fault);
        var form = ReachLogin();
        _run.RunUntilNet(() => _run.AutoLogin.Presses == 1 && Field("LoginManager", "failure") is not null, "the failed login");
        _run.Host.Run(2);
        Assert.Equal("Login failed: the address of the request cannot be used", GameRun.Text(form, "Panel/Result"));
        Assert.True(form.Transform.Find("Panel/LoginButton")!.GameObject.GetComponent<Button>()!.Interactable);
        // Shows that the login failed before any request left the game, not through an answer from
        // the service.
        Assert.DoesNotContain(Account.Requests, r => r.Path == "/vorn_sdk/login");
    }

    [Fact]
    public void The_customer_service_form_sends_what_was_typed_and_shows_the_answers()
    {
        _run.ReachGame();
        var passport = (string)Field("LoginManager", "passport")!;
        var hud = UIManager.GetInstance().GetUI(HudForm)!;
        _run.Click(hud.Transform.Find("FeedbackButton")!.GameObject);
        var form = UIManager.GetInstance().GetUI(FeedbackForm);
        Assert.NotNull(form);
        // Opening the form sends a list request by itself; it is the first entry in the request
        // list compared at the end.
        _run.RunUntilNet(() => Account.Requests.Any(r => r.Path == "/feedback/post/list"), "the question list asked at opening");
        Assert.Equal("You have not asked anything yet.", GameRun.Text(form!, "Panel/Questions"));

        // nothing typed: nothing sent
        _run.Click(form.Transform.Find("Panel/SendButton")!.GameObject);
        Assert.Equal("Write a subject and a message first.", GameRun.Text(form, "Panel/Status"));

        _run.Click(form.Transform.Find("Panel/Subject")!.GameObject);
        _run.Type("Lag");
        _run.Click(form.Transform.Find("Panel/Content")!.GameObject);
        _run.Type("The town is slow \"慢\"");
        // The field still has the focus, so its text component shows the caret after the typed
        // text.
        Assert.Equal("The town is slow \"慢\"" + InputField.Caret, GameRun.Text(form, "Panel/Content/Text"));
        _run.Click(form.Transform.Find("Panel/SendButton")!.GameObject);
        // The answers come last in a chain of publish, question list and reply list. Waiting for
        // them means that the status, the question line and the recorded requests below are
        // complete.
        _run.RunUntilNet(() => GameRun.Text(form, "Panel/Answers").Contains(FeedbackBoard.AutoAnswer, StringComparison.Ordinal), "the answers");
        Assert.Equal("Sent. The answers are below.", GameRun.Text(form, "Panel/Status"));
        Assert.Equal("> #1 Lag", GameRun.Text(form, "Panel/Questions"));
        Assert.Equal("Me: The town is slow \"慢\"\nService: " + FeedbackBoard.AutoAnswer, GameRun.Text(form, "Panel/Answers"));
        Assert.Equal("", GameRun.Text(form, "Panel/Subject/Text"));

        var locale = PlatformManager.GetInstance().GetLocale();
        // The same identity fields open the list bodies and form the publisher object of the post.
        // Bodies are compared as text, so the order of the keys matters too.
        var who = $"\"passport\":\"{passport}\",\"game\":\"vorn\",\"subgame\":\"101\",\"roleId\":\"1\",\"roleName\":\"Guest 10001\"";
        Assert.Equal(new[]
        {
            ("/feedback/post/list", "{" + who + ",\"locale\":\"" + locale + "\"}"),
            ("/feedback/post/publish", "{\"publisher\":{" + who + "},\"post\":{\"subject\":\"Lag\",\"type\":\"1\"},"
                + "\"content\":\"The town is slow \\\"\\u6162\\\"\",\"roleLevel\":\"1\",\"roleVIP\":\"0\",\"locale\":\"" + locale + "\"}"),
            ("/feedback/post/list", "{" + who + ",\"locale\":\"" + locale + "\"}"),
            ("/feedback/reply/list", "{\"id\":\"1\",\"locale\":\"" + locale + "\"}"),
        }, Account.Requests.Where(r => r.Path.StartsWith("/feedback/", StringComparison.Ordinal)).Select(r => (r.Path, r.Body)));
    }
}
