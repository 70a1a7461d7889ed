/*
 * Runs a small HTTP account service in memory: a client reads the profile, trades a device id for
 * a ticket, trades the ticket for a passport and token, then uses the feedback paths. A request
 * first passes Record, which reads the body and keeps it for later steps, then Faults, which may
 * answer in place of the handler, and then reaches the routed handler. Ticket and Login share the
 * ticket table, and the feedback handlers share one FeedbackBoard. The Rejected fault is left to
 * the handlers, since its reply differs per endpoint.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace DevServices.Account;

/// <summary>
/// Local stand-in for the maker's account service: the client profile, the SDK's guest ticket,
/// the login server (ticket in, passport, token and server list out) and the four customer-service
/// paths, with a fault switch per endpoint. Tickets are the service's own, random and good for one
/// login; tokens are random per login.
/// </summary>
public sealed class AccountService : IDisposable
{
    /// <summary>
    /// Used for the route, the fault lookup and, for clients, the address to call, so a change here
    /// moves them together.
    /// </summary>
    public const string ProfilePath = "/passport/vorn/client/profile";
    public const string TicketPath = "/vorn_sdk/ticket";
    /// <summary>
    /// Codes sent in the reply's "code" field, where 0 means success. These refusals travel with
    /// HTTP 200, so a client has to read the code and not the status. TicketRefused serves both a
    /// refused device and an unusable login ticket.
    /// </summary>
    public const int TicketRefused = 1001, TicketNotTheAccounts = 1002, LoginRefused = 1003, ServiceClosed = 1004;

    /// <summary>
    /// Default options write property names exactly as spelled, so the names in the anonymous
    /// objects below are the wire format; renaming one changes the protocol.
    /// </summary>
    private static readonly JsonSerializerOptions Json = new();

    private readonly LoopbackHost _host;
    private readonly AccountServiceOptions _options;
    /// <summary>
    /// An endpoint without an entry counts as None. Concurrent, because a switch can be set while
    /// requests are being served.
    /// </summary>
    private readonly ConcurrentDictionary<AccountEndpoint, AccountFault> _faults = new();
    /// <summary>
    /// Tickets handed out but not yet used, each mapped to its account. Login removes an entry as
    /// it redeems it.
    /// </summary>
    private readonly ConcurrentDictionary<string, Account> _tickets = new(StringComparer.Ordinal);
    /// <summary>
    /// Accounts by device id. Entries stay for the life of the service, so the same device gets the
    /// same uid again; a new instance starts empty.
    /// </summary>
    private readonly ConcurrentDictionary<string, Account> _devices = new(StringComparer.Ordinal);
    /// <summary>
    /// Raised before use, so the first account gets uid 10001.
    /// </summary>
    private int _nextUid = 10000;

    private sealed record Account(string Uid, string Nickname)
    {
        /// <summary>
        /// A field and not a property, because Interlocked.Increment needs a reference to it. It
        /// counts successful logins.
        /// </summary>
        public int Logins;
    }

    /// <summary>One request as the service saw it; the body as text.</summary>
    public sealed record Request(string Method, string Path, string Query, string Body);

    public ConcurrentQueue<Request> Requests { get; } = new();

    public FeedbackBoard Feedback { get; } = new();

    /// <summary>What the service tells; changes show in the replies from then on.</summary>
    public AccountServiceOptions Options => _options;

    public int Port => _host.Port;

    /// <summary>"127.0.0.1:port": the sandbox host of the clients' host table.</summary>
    public string HostAndPort => _host.HostAndPort;

    /// <summary>
    /// Options are stored before the host is made, because request handling reads them. Middleware
    /// order matters: Record comes before Faults so that faulted requests are recorded too. The
    /// login route is taken from the options once, here, while the profile and EndpointOf read
    /// LoginUri per request, so set it before starting.
    /// </summary>
    private AccountService(int port, AccountServiceOptions options)
    {
        _options = options;
        _host = new LoopbackHost(port, app =>
        {
            app.Use(Record);
            app.Use(Faults);
            app.UseRouting();
            app.MapGet(ProfilePath, Profile);
            app.MapPost(TicketPath, Ticket);
            app.MapGet(options.LoginUri, Login);
            app.MapPost("/feedback/post/publish", Publish);
            app.MapPost("/feedback/post/list", ListQuestions);
            app.MapPost("/feedback/reply/list", ListReplies);
            app.MapPost("/feedback/reply/publishByUser", AnswerQuestion);
        });
    }

    /// <summary>Starts the service on 127.0.0.1; port 0 picks a free one.</summary>
    public static AccountService Start(int port = 0, AccountServiceOptions? options = null) => new(port, options ?? new AccountServiceOptions());

    /// <summary>Makes an endpoint misbehave from the next request on; <see cref="AccountFault.None"/> mends it.</summary>
    public void SetFault(AccountEndpoint endpoint, AccountFault fault) => _faults[endpoint] = fault;

    public void Dispose() => _host.Dispose();

    /// <summary>"account-service [--port P] [--game-server HOST:PORT] [--update-url URL]": serves until the process is stopped.</summary>
    internal static int RunCli(Dictionary<string, string> options)
    {
        // Without a usable port the run ends with exit code 2 before anything starts.
        if (Program.Port(options, 8091) is not { } port) return 2;
        var o = new AccountServiceOptions { UpdateUrl = options.GetValueOrDefault("--update-url", ""), Log = Console.WriteLine };
        // Adds one region holding one server. Without the switch the region list stays empty, and
        // so does the one in the login reply.
        if (options.TryGetValue("--game-server", out var server)) o.Regions.Add([new(101, server, "Local")]);
        return Program.Serve("account-service", port, () => Start(port, o),
            s => $"account service on http://{s.HostAndPort}" + (server is null ? " listing no game server" : " listing the game server " + server));
    }

    // ---- middleware

    private async Task Record(HttpContext ctx, RequestDelegate next)
    {
        // The body stream can be read just once, so the text is put in ctx.Items and handlers
        // fetch it through BodyOf; reading Request.Body again would give them nothing.
        using var reader = new StreamReader(ctx.Request.Body);
        var body = await reader.ReadToEndAsync(ctx.RequestAborted).ConfigureAwait(false);
        ctx.Items["body"] = body;
        Requests.Enqueue(new Request(ctx.Request.Method, ctx.Request.Path.Value ?? "", ctx.Request.QueryString.Value ?? "", body));
        // Logs the path without the query string, because a login carries its ticket there.
        _options.Log?.Invoke($"account-service: {ctx.Request.Method} {ctx.Request.Path}");
        await next(ctx).ConfigureAwait(false);
    }

    /// <summary>
    /// Matches by path alone, whatever the HTTP method. All feedback paths share one switch through
    /// their prefix; an unknown path gives null and is passed on without a fault.
    /// </summary>
    private AccountEndpoint? EndpointOf(string path) =>
        path == ProfilePath ? AccountEndpoint.Profile
        : path == TicketPath ? AccountEndpoint.Ticket
        : path == _options.LoginUri ? AccountEndpoint.Login
        : path.StartsWith("/feedback/", StringComparison.Ordinal) ? AccountEndpoint.Feedback
        : null;

    /// <summary>
    /// A missing key yields the enum's default, which is None because it is declared first.
    /// </summary>
    private AccountFault FaultOf(AccountEndpoint endpoint) => _faults.GetValueOrDefault(endpoint);

    /// <summary>
    /// Answers in place of the handler for the faults that look alike on any endpoint. None and
    /// Rejected fall to the default branch and go on to the handler.
    /// </summary>
    private async Task Faults(HttpContext ctx, RequestDelegate next)
    {
        switch (EndpointOf(ctx.Request.Path.Value ?? "") is { } e ? FaultOf(e) : AccountFault.None)
        {
            case AccountFault.ServerError:
                ctx.Response.StatusCode = StatusCodes.Status500InternalServerError;
                await ctx.Response.WriteAsync("internal error", ctx.RequestAborted).ConfigureAwait(false);
                return;
            case AccountFault.NoAnswer:
                // The wait ends when the client gives up or the host is stopping. Aborting then
                // drops the connection; merely returning would send an empty 200, which is an
                // answer.
                using (var hang = CancellationTokenSource.CreateLinkedTokenSource(ctx.RequestAborted, _host.Stopping))
                {
                    try { await Task.Delay(Timeout.Infinite, hang.Token).ConfigureAwait(false); }
                    catch (OperationCanceledException) { ctx.Abort(); }
                }
                return;
            case AccountFault.MalformedJson:
                ctx.Response.ContentType = "application/json";
                // The JSON breaks off after "data":, so it starts like a success but fails to
                // parse at the end of the text.
                await ctx.Response.WriteAsync("{\"code\":0,\"data\":", ctx.RequestAborted).ConfigureAwait(false);
                return;
            default:
                await next(ctx).ConfigureAwait(false);
                return;
        }
    }

    /// <summary>
    /// Serialises before it returns, so lazy sequences in the value are evaluated during this call.
    /// </summary>
    private static Task Reply(HttpContext ctx, object value, int status = StatusCodes.Status200OK)
    {
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = "application/json; charset=utf-8";
        return ctx.Response.WriteAsync(JsonSerializer.Serialize(value, Json), ctx.RequestAborted);
    }

    private static string BodyOf(HttpContext ctx) => ctx.Items["body"] as string ?? "";

    /// <summary>
    /// Invariant culture keeps digits and separators the same on any machine. The text carries no
    /// time zone.
    /// </summary>
    private static string Stamp(DateTime t) => t.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);

    // ---- profile, ticket, login

    private Task Profile(HttpContext ctx)
    {
        // A refusal here is still a 200 with the full profile; just the passport address is blank.
        bool refused = FaultOf(AccountEndpoint.Profile) == AccountFault.Rejected;
        var o = _options;
        return Reply(ctx, new Dictionary<string, object>
        {
            ["checkurl"] = "", ["updateurl"] = o.UpdateUrl, ["notifyurl"] = HostAndPort,
            ["passporturl"] = refused ? "" : HostAndPort, ["isNeedDownload"] = false, ["downloadurl"] = "",
            ["appGame"] = o.AppGame, ["appChannel"] = o.AppChannel, ["helperForce"] = false, ["directDown"] = false,
            ["downloadDesc"] = "", ["maintain"] = false, ["notice"] = "", ["dataFormat"] = "JSON",
            ["clientVersionStatus"] = "0", ["shareTip"] = "", ["loginURI"] = o.LoginUri, ["policyURI"] = "/policy",
            ["agreementURI"] = "/agreement", ["portalURL"] = "", ["vendorType"] = "vorn",
        });
    }

    /// <summary>The SDK's guest login: one account per device, a new one-time ticket per call.</summary>
    private Task Ticket(HttpContext ctx)
    {
        // Stays empty when the body is no JSON, no object, or has no string "udid"; these cases
        // end in the same 400 below.
        string udid = "";
        try
        {
            using var doc = JsonDocument.Parse(BodyOf(ctx));
            if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("udid", out var u) && u.ValueKind == JsonValueKind.String)
                udid = u.GetString() ?? "";
        }
        catch (JsonException) { }
        if (udid.Length == 0) return Reply(ctx, new { code = 400, message = "a device id is needed" }, StatusCodes.Status400BadRequest);
        if (FaultOf(AccountEndpoint.Ticket) == AccountFault.Rejected) return Reply(ctx, new { code = TicketRefused, message = "the SDK server refuses this device" });
        // Two first calls from one device at once may both run the factory, but one account is
        // stored and both get it. The loser's uid is skipped, so uids are unique but may have
        // gaps.
        var account = _devices.GetOrAdd(udid, _ =>
        {
            var uid = Interlocked.Increment(ref _nextUid).ToString(CultureInfo.InvariantCulture);
            return new Account(uid, "Guest " + uid);
        });
        var ticket = RandomNumberGenerator.GetHexString(32, lowercase: true);
        _tickets[ticket] = account;
        _options.Log?.Invoke($"account-service: ticket for uid {account.Uid}");
        return Reply(ctx, new { code = 0, uid = account.Uid, token = ticket, nickname = account.Nickname, accountType = "3" });
    }

    /// <summary>
    /// Order matters: a Rejected fault answers before the ticket is touched, so the ticket still
    /// works once the fault is mended. TryRemove then redeems it in one atomic step, so of two
    /// logins with the same ticket one succeeds.
    /// </summary>
    private Task Login(HttpContext ctx)
    {
        var q = ctx.Request.Query;
        var ticket = q["ticket"].ToString();
        if (FaultOf(AccountEndpoint.Login) == AccountFault.Rejected)
            return Reply(ctx, new { code = LoginRefused, message = "this account may not log in now" });
        // a ticket is good for one login
        if (ticket.Length == 0 || !_tickets.TryRemove(ticket, out var account))
            return Reply(ctx, new { code = TicketRefused, message = "the login ticket is not valid" });
        // The uid is optional, but if sent it must match. The ticket is already gone by now, so a
        // mismatch uses it up and the client needs a new one.
        if (q.TryGetValue("uid", out var uid) && uid.ToString() != account.Uid)
            return Reply(ctx, new { code = TicketNotTheAccounts, message = "the ticket belongs to another account" });
        // The first successful login returns 1 and gives isNew "1"; the second returns 2 and gives
        // "0". Uid 10001 gets passport "vp10001".
        int logins = Interlocked.Increment(ref account.Logins);
        var passport = "vp" + account.Uid;
        var token = RandomNumberGenerator.GetHexString(32, lowercase: true);
        _options.Log?.Invoke($"account-service: login of uid {account.Uid} as {passport}");
        var regions = _options.Regions.Select(r => new
        {
            subgames = r.Select(s => new { subgame = s.SubGame, ip = s.Address, name = s.Name }),
        });
        return Reply(ctx, new
        {
            code = 0,
            message = "ok",
            data = new { passport, token, isNew = logins == 1 ? "1" : "0", account = "vorn_" + account.Uid, regions },
        });
    }

    // ---- customer service

    private static JsonElement? ObjectOf(HttpContext ctx)
    {
        try
        {
            using var doc = JsonDocument.Parse(BodyOf(ctx));
            // Cloned because the document is disposed on return and its elements become unusable
            // with it.
            return doc.RootElement.ValueKind == JsonValueKind.Object ? doc.RootElement.Clone() : null;
        }
        catch (JsonException) { return null; }
    }

    /// <summary>
    /// Follows the keys inward, reusing o as the current element. For
    /// {"publisher":{"passport":"vp10001"}} the path publisher, passport gives "vp10001". A missing
    /// key, a non-object on the way or a value that is no string gives "".
    /// </summary>
    private static string Text(JsonElement o, params string[] path)
    {
        foreach (var key in path)
        {
            if (o.ValueKind != JsonValueKind.Object || !o.TryGetProperty(key, out o)) return "";
        }
        return o.ValueKind == JsonValueKind.String ? o.GetString() ?? "" : "";
    }

    /// <summary>
    /// Null means open; otherwise the refusal is already being written and the handler must return
    /// this task without replying again.
    /// </summary>
    private Task? Closed(HttpContext ctx) => FaultOf(AccountEndpoint.Feedback) == AccountFault.Rejected
        ? Reply(ctx, new { code = ServiceClosed, message = "customer service is closed for maintenance" })
        : null;

    private static Task BadRequest(HttpContext ctx, string why) => Reply(ctx, new { code = 400, message = why }, StatusCodes.Status400BadRequest);

    private Task Publish(HttpContext ctx)
    {
        if (Closed(ctx) is { } closed) return closed;
        // A passport is required, while a missing subject or content goes to the board as empty
        // text.
        if (ObjectOf(ctx) is not { } o || Text(o, "publisher", "passport") is not { Length: > 0 } passport) return BadRequest(ctx, "a publisher passport is needed");
        var q = Feedback.Publish(passport, Text(o, "post", "subject"), Text(o, "content"));
        return Reply(ctx, new { code = 0, message = "ok", id = q.Id });
    }

    private Task ListQuestions(HttpContext ctx)
    {
        if (Closed(ctx) is { } closed) return closed;
        if (ObjectOf(ctx) is not { } o || Text(o, "passport") is not { Length: > 0 } passport) return BadRequest(ctx, "a passport is needed");
        var list = Feedback.Of(passport).Select(q => new { id = q.Id, subject = q.Subject, time = Stamp(q.Time), replies = q.Replies.Count });
        return Reply(ctx, new { code = 0, message = "ok", list });
    }

    private Task ListReplies(HttpContext ctx)
    {
        if (Closed(ctx) is { } closed) return closed;
        // An unreadable body becomes an empty id and takes the same lookup as any other.
        var id = ObjectOf(ctx) is { } o ? Text(o, "id") : "";
        if (Feedback.RepliesOf(id) is not { } replies) return Reply(ctx, new { code = 404, message = "no such question" }, StatusCodes.Status404NotFound);
        return Reply(ctx, new { code = 0, message = "ok", id, list = replies.Select(r => new { from = r.From, content = r.Content, time = Stamp(r.Time) }) });
    }

    private Task AnswerQuestion(HttpContext ctx)
    {
        if (Closed(ctx) is { } closed) return closed;
        if (ObjectOf(ctx) is not { } o) return BadRequest(ctx, "a JSON object is needed");
        var id = Text(o, "post", "id");
        // The board decides whether the question and passport fit. A missing passport is passed on
        // as "", and false becomes a 404, not a 400.
        if (!Feedback.Answer(id, Text(o, "publisher", "passport"), Text(o, "content")))
            return Reply(ctx, new { code = 404, message = "no such question of this player" }, StatusCodes.Status404NotFound);
        return Reply(ctx, new { code = 0, message = "ok", id });
    }
}
