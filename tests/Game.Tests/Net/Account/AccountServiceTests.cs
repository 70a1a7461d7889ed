/*
 * Drives a running AccountService over HTTP, with no game environment, and checks the status codes
 * and JSON it sends back. Ticket and Login build the address from the service's HostAndPort and
 * hand the request to Json, which returns the parsed body for the test to read. The client is
 * shared, but each test starts a service for itself and ends it by disposing. A fault is set
 * before the request it is to spoil.
 */
using System.Net.Http.Json;
using System.Text.Json;
using DevServices.Account;

namespace Game.Tests.Net.Account;

/// <summary>The local account service on its own: tickets, logins and the fault switches at the HTTP level.</summary>
public class AccountServiceTests
{
    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(10) };

    /// <summary>
    /// The status is not checked, so a refusal is parsed like a success, and a body that is not
    /// JSON throws here. The clone keeps the element usable apart from its document.
    /// </summary>
    private static async Task<JsonElement> Json(Task<HttpResponseMessage> request)
    {
        using var r = await request;
        return JsonDocument.Parse(await r.Content.ReadAsStringAsync()).RootElement.Clone();
    }

    private static Task<JsonElement> Ticket(AccountService s, string udid) =>
        Json(Http.PostAsJsonAsync($"http://{s.HostAndPort}{AccountService.TicketPath}", new { udid }));

    private static Task<JsonElement> Login(AccountService s, string query) => Json(Http.GetAsync($"http://{s.HostAndPort}/vorn_sdk/login?{query}"));

    [Fact]
    public async Task A_ticket_is_good_for_one_login_of_its_own_account()
    {
        using var s = AccountService.Start(0, new AccountServiceOptions { Regions = { new() { new(101, "127.0.0.1:7000", "Local") }, new() } });
        var t = await Ticket(s, "dev-a");
        var uid = t.GetProperty("uid").GetString();
        Assert.Equal(uid, (await Ticket(s, "dev-a")).GetProperty("uid").GetString());
        Assert.NotEqual(uid, (await Ticket(s, "dev-b")).GetProperty("uid").GetString());

        var wrongUid = await Login(s, $"ticket={t.GetProperty("token").GetString()}&uid=999");
        Assert.Equal(AccountService.TicketNotTheAccounts, wrongUid.GetProperty("code").GetInt32());
        // A new ticket is taken after the wrong uid, so the test does not depend on whether the
        // failed login used up the first one.
        var again = (await Ticket(s, "dev-a")).GetProperty("token").GetString()!;
        var ok = await Login(s, $"ticket={again}&format=JSON");
        Assert.Equal(0, ok.GetProperty("code").GetInt32());
        var data = ok.GetProperty("data");
        Assert.Equal("vp" + uid, data.GetProperty("passport").GetString());
        Assert.Equal(32, data.GetProperty("token").GetString()!.Length);
        Assert.Equal(101, data.GetProperty("regions")[0].GetProperty("subgames")[0].GetProperty("subgame").GetInt32());
        Assert.Equal(AccountService.TicketRefused, (await Login(s, $"ticket={again}")).GetProperty("code").GetInt32());
    }

    [Theory]
    [InlineData(AccountFault.ServerError, 500)]
    [InlineData(AccountFault.MalformedJson, 200)]
    [InlineData(AccountFault.Rejected, 200)]
    public async Task A_switched_endpoint_misbehaves_and_mends(AccountFault fault, int status)
    {
        using var s = AccountService.Start();
        s.SetFault(AccountEndpoint.Profile, fault);
        var url = $"http://{s.HostAndPort}{AccountService.ProfilePath}";
        using (var r = await Http.GetAsync(url))
        {
            Assert.Equal(status, (int)r.StatusCode);
            var body = await r.Content.ReadAsStringAsync();
            // A rejection is still readable JSON, with an empty address; the other two faults must
            // give a body that does not parse, even where the status is 200.
            if (fault == AccountFault.Rejected) Assert.Equal("", JsonDocument.Parse(body).RootElement.GetProperty("passporturl").GetString());
            else Assert.ThrowsAny<JsonException>(() => JsonDocument.Parse(body));
        }
        s.SetFault(AccountEndpoint.Profile, AccountFault.None);
        Assert.Equal(s.HostAndPort, (await Json(Http.GetAsync(url))).GetProperty("passporturl").GetString());
    }

    [Fact]
    public async Task A_request_left_unanswered_ends_when_the_service_stops()
    {
        var s = AccountService.Start();
        s.SetFault(AccountEndpoint.Login, AccountFault.NoAnswer);
        var pending = Http.GetAsync($"http://{s.HostAndPort}/vorn_sdk/login?ticket=x");
        // Without this wait the service could stop before the request arrived, and the test would
        // only show a failed connection.
        Wait.Until(() => !s.Requests.IsEmpty, "the request to arrive");
        Assert.False(pending.IsCompleted);
        // Only Dispose is timed: it must not wait for the request it holds open.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        s.Dispose();
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(3), "stopping took " + clock.Elapsed);
        await Assert.ThrowsAnyAsync<Exception>(() => pending);
    }
}
