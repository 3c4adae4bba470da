/*
 * Runs NetworkServerService's account operations over a fake transport and checks both the request
 * that went out and the result made from the reply. A test sets a reply, which stays in force
 * until the next one is set, calls an operation, and reads the last request's address, headers and
 * body. Two places can hold a session token: the service keeps one from a login or resume, and the
 * static SessionData is used when the service has none. The operations also differ in how they
 * treat an unusable reply: some turn it into a result, others throw, and the tests fix which does
 * which.
 */
using Velmora.Client.Net;
using Velmora.Engine;

namespace Velmora.Client.Tests.Net;

/// <summary>
/// SessionData is static, so these tests must not run beside others that change it; xUnit runs the
/// classes of one collection one after another.
/// </summary>
[Collection(SessionStateCollection.Name)]
public sealed class AccountOperationTests : IDisposable
{
    /// <summary>
    /// A full successful reply. Its token "tok-1" differs from the tokens the tests put in
    /// SessionData, so a header shows which source was used.
    /// </summary>
    const string LoginReply =
        "{\"success\":true,\"sessionToken\":\"tok-1\",\"playerId\":\"p1\",\"username\":\"Ada\",\"hasNation\":true," +
        "\"nationName\":\"Northwind\",\"nationId\":\"n1\",\"colorR\":0.5,\"colorG\":0.25,\"colorB\":1,\"emblemId\":\"emblem_lion\"," +
        "\"emblemColorR\":1,\"emblemColorG\":0.5,\"emblemColorB\":0,\"rank\":6,\"sovereignNationId\":\"n1\"," +
        "\"sovereignNationName\":\"Northwind\",\"isNewPlayer\":true,\"hasRebirthed\":true,\"chatFilter\":true," +
        "\"termsVersion\":1,\"neverHadNation\":false,\"blocked\":false}";

    readonly FakeTransport _net = new();
    readonly NetworkServerService _service;

    /// <summary>
    /// The session is cleared before as well as after each test, so a token left by an earlier test
    /// cannot sign a request here.
    /// </summary>
    public AccountOperationTests()
    {
        SessionData.Clear();
        _service = new NetworkServerService(_net);
    }

    public void Dispose() => SessionData.Clear();

    [Fact]
    public async Task Every_request_names_the_client_and_signs_in_only_when_asked()
    {
        _net.Answer("{\"success\":true}");

        // A forgotten password is reported by someone who is not signed in, so this request
        // carries the client headers but no token.
        await _service.ForgotPasswordAsync("ada");
        Assert.Equal("POST", _net.Last.Method);
        Assert.Equal(NetworkServerService.BaseUrl + "/forgot-password", _net.Last.Url);
        Assert.Equal("1.0.89", _net.Last.GetHeader("x-client-version"));
        Assert.Equal("android", _net.Last.GetHeader("x-client-platform"));
        Assert.Equal("application/json", _net.Last.GetHeader("Content-Type"));
        Assert.Null(_net.Last.GetHeader("x-session-token"));

        // Signed-in request with no token anywhere: it goes without the header.
        await _service.SaveCameraAsync("world_1", 1, 2, 3);
        Assert.Null(_net.Last.GetHeader("x-session-token"));

        // The service holds no token of its own yet, so it falls back to the one in SessionData.
        SessionData.SessionToken = "from-store";
        await _service.SaveCameraAsync("world_1", 1, 2, 3);
        Assert.Equal("from-store", _net.Last.GetHeader("x-session-token"));

        _net.Answer(LoginReply);
        await _service.LoginAsync("Ada", "pw");
        _net.Answer("{\"success\":true}");
        // The login has given the service its own token, which now goes before the stored
        // "from-store".
        await _service.SaveCameraAsync("world_1", 1, 2, 3);
        Assert.Equal("tok-1", _net.Last.GetHeader("x-session-token"));

        // Logout drops only the service's own token. SessionData is left alone, so the next
        // request falls back to it.
        _service.Logout();
        await _service.SaveCameraAsync("world_1", 1, 2, 3);
        Assert.Equal("from-store", _net.Last.GetHeader("x-session-token"));
    }

    [Fact]
    public async Task Login_sends_the_password_only_when_there_is_one_and_keeps_the_session()
    {
        _net.Answer(LoginReply);

        // An empty password and a missing one give the same body: the field is left out, not sent
        // as an empty string.
        await _service.LoginAsync("Ada", "");
        Assert.Equal("{\"username\":\"Ada\"}", _net.LastBody);
        await _service.LoginAsync("Ada");
        Assert.Equal("{\"username\":\"Ada\"}", _net.LastBody);

        // A quote and a backslash in the input must be escaped, or the body would not be valid
        // JSON.
        var result = await _service.LoginAsync("A\"da", "p\\w");
        Assert.Equal("{\"username\":\"A\\\"da\",\"password\":\"p\\\\w\"}", _net.LastBody);
        // The earlier logins already left a token in the service, yet a login request does not
        // carry it.
        Assert.Null(_net.Last.GetHeader("x-session-token"));

        Assert.True(result.Success);
        Assert.Equal(("tok-1", "p1"), (_service.SessionToken, _service.PlayerId));
        Assert.Equal(("tok-1", "p1", "Ada", "Northwind", "n1"), (result.SessionToken, result.PlayerId, result.Username, result.NationName, result.NationId));
        Assert.Equal((0.5f, 0.25f, 1f), (result.ColorR, result.ColorG, result.ColorB));
        Assert.Equal(("emblem_lion", 1f, 0.5f, 0f), (result.EmblemId, result.EmblemColorR, result.EmblemColorG, result.EmblemColorB));
        Assert.Equal((6, "n1", "Northwind"), (result.Rank, result.SovereignNationId, result.SovereignNationName));
        Assert.True(result.HasNation && result.IsNewPlayer && result.HasRebirthed && result.ChatFilter);
        Assert.Equal(1, result.TermsVersion);
        Assert.False(result.SessionRejected || result.Unreachable || result.Blocked);
    }

    /// <summary>
    /// Nothing, a web page and a cut-off object all fail to parse. Login turns each into the same
    /// message instead of throwing, and keeps no token.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("<html><body>Bad gateway</body></html>")]
    [InlineData("{\"success\":tr")]
    public async Task A_login_reply_that_cannot_be_read_is_reported_as_unreachable(string reply)
    {
        _net.Answer(reply, status: 502);
        var result = await _service.LoginAsync("Ada", "pw");
        Assert.False(result.Success);
        Assert.Equal("Could not reach the server. Please try again.", result.ErrorMessage);
        Assert.Null(_service.SessionToken);
    }

    [Fact]
    public async Task A_refused_login_keeps_no_token_but_returns_the_reply()
    {
        // The body decides, not the status: this reply can be read despite the 500, so its own
        // error reaches the caller. The token in it appears in the result but must not become the
        // service's session, because success is false.
        _net.Answer("{\"success\":false,\"error\":\"Wrong password.\",\"sessionToken\":\"x\",\"blocked\":true}", status: 500);
        var result = await _service.LoginAsync("Ada", "pw");
        Assert.False(result.Success);
        Assert.Equal("Wrong password.", result.ErrorMessage);
        Assert.Equal("x", result.SessionToken);
        Assert.True(result.Blocked);
        Assert.Null(_service.SessionToken);
        // A reply that names no terms version gives -1, which cannot be mistaken for a version of
        // 0.
        Assert.Equal(-1, result.TermsVersion);
    }

    /// <summary>
    /// A successful body wins even with status 500. Otherwise 401 means the token is rejected and
    /// 503 that the server is unreachable, while 200 sets neither flag. The distinction matters
    /// because a rejected token is finished, while an unreachable server can be tried again.
    /// </summary>
    [Theory]
    // status, body -> success, rejected, unreachable, message
    [InlineData(401, "{\"success\":false}", false, true, false, "Couldn't log you back in.")]
    [InlineData(503, "{\"success\":false}", false, false, true, "Couldn't log you back in.")]
    [InlineData(200, "{\"success\":false,\"error\":\"Session expired.\"}", false, false, false, "Session expired.")]
    [InlineData(200, "<html>", false, false, false, "Couldn't log you back in.")]
    [InlineData(401, "<html>", false, true, false, "Couldn't log you back in.")]
    [InlineData(500, LoginReply, true, false, false, null)]
    public async Task Resume_reads_the_status_only_to_tell_a_dead_token_from_a_sick_server(
        int status, string body, bool success, bool rejected, bool unreachable, string? message)
    {
        _service.Logout();
        _net.Answer(body, status);
        var result = await _service.ResumeSessionAsync("remembered");

        Assert.Equal((success, rejected, unreachable, message), (result.Success, result.SessionRejected, result.Unreachable, result.ErrorMessage));
        // Only a successful resume stores a token, and it is the one from the reply, not the
        // "remembered" one that was sent.
        Assert.Equal(success ? "tok-1" : null, _service.SessionToken);
    }

    [Fact]
    public async Task Resume_sends_the_given_token_with_its_own_time_out()
    {
        // A different token is stored so that the header can prove the argument is used and not
        // the fallback.
        SessionData.SessionToken = "store-token";
        _net.Answer("{\"success\":false}", 401);
        await _service.ResumeSessionAsync("remembered");

        Assert.Equal(NetworkServerService.BaseUrl + "/resume", _net.Last.Url);
        Assert.Equal("{}", _net.LastBody);
        // Resume has its own limit of 15 seconds; the world list uses 6.
        Assert.Equal(15, _net.Last.TimeoutSeconds);
        Assert.Equal("remembered", _net.Last.GetHeader("x-session-token"));
        Assert.Equal("1.0.89", _net.Last.GetHeader("x-client-version"));

        // With a null token the header is sent empty. It is neither left out nor filled from
        // SessionData.
        await _service.ResumeSessionAsync(null);
        Assert.Equal("", _net.Last.GetHeader("x-session-token"));
    }

    /// <summary>
    /// Status 0 means that no HTTP answer came. It counts as unreachable with or without the
    /// connection error flag, and never as a rejected token.
    /// </summary>
    [Theory]
    [InlineData(true, "")]
    [InlineData(false, "")]
    public async Task Resume_that_reaches_nothing_says_so(bool connectionError, string text)
    {
        _net.Reply = _ => new WireReply(0, text, connectionError);
        var result = await _service.ResumeSessionAsync("remembered");
        Assert.Equal((false, true, false, "Unable to reach the server."), (result.Success, result.Unreachable, result.SessionRejected, result.ErrorMessage));
    }

    /// <summary>
    /// A worldCount of -1 stands for a null list: a successful reply without worlds keeps the null.
    /// A failure gives an empty list, even if the reply contained a world.
    /// </summary>
    [Theory]
    [InlineData("{\"success\":true,\"worlds\":[{\"WorldId\":\"w1\",\"IsOpen\":true}]}", true, 1)]
    [InlineData("{\"success\":true}", true, -1)]
    [InlineData("{\"success\":false,\"worlds\":[{\"WorldId\":\"w1\"}]}", false, 0)]
    [InlineData("", false, 0)]
    [InlineData("not json", false, 0)]
    public async Task The_world_list_never_faults(string reply, bool success, int worldCount)
    {
        _net.Answer(reply);
        var result = await _service.GetWorldsAsync();

        Assert.Equal(NetworkServerService.BaseUrl + "/worlds", _net.Last.Url);
        Assert.Equal(6, _net.Last.TimeoutSeconds);
        Assert.Null(_net.Last.GetHeader("x-session-token"));
        Assert.Equal(success, result.Success);
        // Refused, empty and unreadable replies share one message, so a caller cannot tell them
        // apart by it.
        Assert.Equal(success ? null : "Unable to connect to server.", result.ErrorMessage);
        if (worldCount < 0)
            Assert.Null(result.Worlds);
        else
            Assert.Equal(worldCount, result.Worlds!.Length);
    }

    [Fact]
    public async Task Account_creation_reports_the_generated_password_and_keeps_nothing()
    {
        _net.Answer("{\"success\":true,\"playerId\":\"p9\",\"generatedPassword\":\"gen-pw\"}");
        // The address is given once but sent twice, as email and emailConfirm. No terms version is
        // passed, so 0 goes out.
        var result = await _service.CreateAccountAsync("Ada", "PATRON1", "ada@example.org");

        Assert.Equal(NetworkServerService.BaseUrl + "/accounts", _net.Last.Url);
        Assert.Equal(
            "{\"username\":\"Ada\",\"patronCode\":\"PATRON1\",\"email\":\"ada@example.org\",\"emailConfirm\":\"ada@example.org\",\"termsVersion\":0}",
            _net.LastBody);
        Assert.Equal((true, "p9", "gen-pw"), (result.Success, result.PlayerId, result.GeneratedPassword));
        // Creating an account does not sign in; a separate login is needed to get a session.
        Assert.Null(_service.SessionToken);
    }

    [Fact]
    public async Task Nation_founding_sends_the_colour_without_alpha()
    {
        _net.Answer("{\"success\":true,\"nationId\":\"n5\",\"nationName\":\"Northwind\"}");
        // The alpha of 0.3 differs from the other channels, so it would stand out in the body if
        // it were sent.
        var result = await _service.CreateNationAsync("Northwind", new Color(0.5f, 0.25f, 1f, 0.3f), "world_1");

        Assert.Equal("{\"nationName\":\"Northwind\",\"colorR\":0.5,\"colorG\":0.25,\"colorB\":1,\"worldId\":\"world_1\"}", _net.LastBody);
        Assert.Equal((true, "n5", "Northwind"), (result.Success, result.NationId, result.NationName));
    }

    [Fact]
    public async Task Deleting_the_account_sends_no_password_and_forgets_the_session()
    {
        _net.Answer(LoginReply);
        await _service.LoginAsync("Ada", "pw");
        // The second token is set after the login, to show which of the two the deletion uses and
        // which one survives it.
        SessionData.SessionToken = "store-token";

        _net.Answer("{\"success\":true}");
        var result = await _service.DeleteAccountAsync("secret-pw");

        Assert.True(result.Success);
        Assert.Equal("DELETE", _net.Last.Method);
        // The password argument does not travel at all: the request has no body and is identified
        // by its token header alone.
        Assert.Null(_net.Last.Body);
        Assert.Equal("tok-1", _net.Last.GetHeader("x-session-token"));
        Assert.Null(_service.SessionToken);

        // Deletion clears only the service's token. SessionData still holds "store-token", and
        // later requests use it until the caller clears it.
        await _service.SaveCameraAsync("world_1", 0, 0, 1);
        Assert.Equal("store-token", _net.Last.GetHeader("x-session-token"));
    }

    /// <summary>
    /// These three operations build no result from an empty or unreadable reply, so their callers
    /// have to handle the exception. ThrowsAnyAsync leaves its exact type open.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("<html>")]
    public async Task Operations_without_a_fallback_fault_on_a_reply_they_cannot_use(string reply)
    {
        _net.Answer(reply);
        await Assert.ThrowsAnyAsync<Exception>(() => _service.CreateAccountAsync("Ada", "", ""));
        await Assert.ThrowsAnyAsync<Exception>(() => _service.CreateNationAsync("North", new Color(1, 0, 0, 1), "w"));
        await Assert.ThrowsAnyAsync<Exception>(() => _service.DeleteAccountAsync(""));
    }

    [Fact]
    public async Task Password_and_camera_operations_answer_an_empty_reply_quietly()
    {
        // An empty reply becomes a plain failure without a message, whereas the web page at the
        // end of this test makes the same operations throw.
        _net.Answer("");
        var change = await _service.ChangePasswordAsync("a@b.c", "new");
        Assert.Equal((false, null), (change.Success, change.ErrorMessage));
        Assert.False((await _service.VerifyResetCodeAsync("ada", "123456")).Success);
        Assert.False(await _service.SaveCameraAsync("w", 1.5f, -2f, 0.75f));
        // Whole numbers are written without a decimal part, so -2f goes out as -2.
        Assert.Equal("{\"worldId\":\"w\",\"x\":1.5,\"y\":-2,\"zoom\":0.75}", _net.LastBody);

        _net.Answer("{\"success\":false,\"error\":\"That code has expired.\"}");
        var verify = await _service.VerifyResetCodeAsync("ada", "123456");
        Assert.Equal("{\"username\":\"ada\",\"code\":\"123456\"}", _net.LastBody);
        Assert.Equal((false, "That code has expired."), (verify.Success, verify.ErrorMessage));

        _net.Answer("<html>");
        await Assert.ThrowsAnyAsync<Exception>(() => _service.ChangePasswordAsync("a@b.c", "new"));
        await Assert.ThrowsAnyAsync<Exception>(() => _service.SaveCameraAsync("w", 0, 0, 1));
    }

    [Fact]
    public async Task Tutorial_state_never_faults()
    {
        // With no connection both operations still return, null for the load and false for the
        // save, so the tutorial cannot stop the game.
        _net.Unreachable();
        Assert.Null(await _service.LoadTutorialStateAsync());
        Assert.False(await _service.SaveTutorialStateAsync("{\"seen\":[1]}"));
        // The state is itself JSON but travels as a string inside the body, so its quotes are
        // escaped once more.
        Assert.Equal("{\"state\":\"{\\\"seen\\\":[1]}\"}", _net.LastBody);

        _net.Answer("<html>");
        Assert.Null(await _service.LoadTutorialStateAsync());
        Assert.False(await _service.SaveTutorialStateAsync("x"));

        _net.Answer("{\"success\":true}");
        // An empty string means the load worked and nothing is saved yet, while null means it
        // failed. Callers need the difference to avoid treating a failure as a fresh start.
        Assert.Equal("", await _service.LoadTutorialStateAsync());
        _net.Answer("{\"success\":true,\"state\":\"abc\"}");
        Assert.Equal("abc", await _service.LoadTutorialStateAsync());
        // The state in a refused reply is ignored, even though it could be read.
        _net.Answer("{\"success\":false,\"state\":\"abc\"}");
        Assert.Null(await _service.LoadTutorialStateAsync());
    }

    [Fact]
    public async Task Terms_acceptance_answers_false_for_anything_but_a_yes()
    {
        _net.Answer("{\"success\":true}");
        Assert.True(await _service.AcceptTermsAsync(1));
        Assert.Equal("{\"version\":1}", _net.LastBody);
        Assert.Equal(NetworkServerService.BaseUrl + "/terms/accept", _net.Last.Url);

        // An empty reply, an unreadable one and a refusal all give false without an exception, so
        // only an explicit success counts as accepted.
        foreach (var reply in new[] { "", "<html>", "{\"success\":false}" })
        {
            _net.Answer(reply);
            Assert.False(await _service.AcceptTermsAsync(1));
        }
    }
}
