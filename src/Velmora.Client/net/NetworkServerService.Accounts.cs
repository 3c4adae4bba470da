/*
 * Sends the account, session and world-list requests and turns their JSON replies into the result
 * types callers see. Each operation writes its body by hand with Str and Num, passes it to Post,
 * Get, Delete or Send, and parses the text into a Raw record. Login and resume share KeepSession
 * and MapLogin, so a successful reply replaces SessionToken and PlayerId before the caller gets
 * the result. An accepted account deletion ends in Logout. Failure handling differs by operation:
 * some catch FormatException and report plain failure, while others let it reach the caller.
 */
using Velmora.Client.Startup;
using Velmora.Engine.Platform;

namespace Velmora.Client.Net;

// Account and session operations: the only ones that keep anything in the service (the session's token
// and player id). None of them writes SessionData; the login scene copies what it needs from the result.
public partial class NetworkServerService
{
    /// <summary>
    /// Shown when a login gets no reply that parses; a reply that does parse brings the server's
    /// own error instead.
    /// </summary>
    const string CouldNotReachServer = "Could not reach the server. Please try again.";
    const string UnableToReachServer = "Unable to reach the server.";
    /// <summary>
    /// Fallback for a refused resume whose reply holds no error text.
    /// </summary>
    const string CouldNotResume = "Couldn't log you back in.";
    const string UnableToConnect = "Unable to connect to server.";
    const int WorldListTimeoutSeconds = 6;
    const int ResumeTimeoutSeconds = 15;
    /// <summary>
    /// The two status codes ResumeSessionAsync tells apart; the other operations here judge by the
    /// reply text alone.
    /// </summary>
    const int StatusOk = 200;
    const int StatusUnauthorized = 401;

    public Task<LoginResult> LoginAsync(string? username, string? password)
    {
        // A null or empty password leaves the key out altogether, which makes the body identical
        // to that of the name-only overload.
        var body = string.IsNullOrEmpty(password)
            ? "{\"username\":" + Str(username) + "}"
            : "{\"username\":" + Str(username) + ",\"password\":" + Str(password) + "}";
        return Login(body);
    }

    public Task<LoginResult> LoginAsync(string? username) => Login("{\"username\":" + Str(username) + "}");

    /// <summary>
    /// Common path of both overloads. A null parse becomes a connection message, while a parsed
    /// refusal still goes through MapLogin so that its error and Blocked flag reach the caller.
    /// </summary>
    async Task<LoginResult> Login(string body)
    {
        var text = await Post("/login", body, authenticated: false);
        var raw = TryParse<RawLogin>(text);
        if (raw == null)
            return new LoginResult { Success = false, ErrorMessage = CouldNotReachServer };
        // Only a success may touch the session: a refused login leaves an earlier token and player
        // id as they were.
        if (raw.success)
            KeepSession(raw);
        return MapLogin(raw);
    }

    /// <summary>
    /// Sends the one email under both email and emailConfirm, so the two keys cannot differ; any
    /// retyping check has to happen before this call. The password comes back from the server in
    /// GeneratedPassword. Creating an account does not sign in, because no session is kept here.
    /// </summary>
    public async Task<AccountResult> CreateAccountAsync(string? username, string? patronCode, string? email)
    {
        var body = "{\"username\":" + Str(username)
                   + ",\"patronCode\":" + Str(patronCode)
                   + ",\"email\":" + Str(email)
                   + ",\"emailConfirm\":" + Str(email)
                   + ",\"termsVersion\":" + Num(TermsAgreement.SignupVersion) + "}";
        var raw = MapReply<RawAccount>(await Post("/accounts", body, authenticated: false));
        return new AccountResult
        {
            Success = raw.success,
            ErrorMessage = raw.error,
            PlayerId = raw.playerId,
            GeneratedPassword = raw.generatedPassword,
        };
    }

    /// <summary>
    /// Has three kinds of failure. Given a reply with text, 401 sets SessionRejected, 503 sets
    /// Unreachable, and 200 with success false sets neither and just carries the message. Callers
    /// can therefore drop a dead token without losing a good one to an outage.
    /// </summary>
    public async Task<LoginResult> ResumeSessionAsync(string? sessionToken)
    {
        // Built by hand: the given token goes out even when this service or the session store holds another.
        var request = new WireRequest("POST", BaseUrl + "/resume")
        {
            Body = "{}"u8.ToArray(),
            TimeoutSeconds = ResumeTimeoutSeconds,
        };
        request.SetHeader("Content-Type", "application/json");
        // A null token goes out as an empty header value.
        request.SetHeader("x-session-token", sessionToken ?? "");
        var reply = await Send(request);

        // Tested before the status, so SessionRejected can only come from a reply that carried
        // text.
        if (reply.ConnectionError || string.IsNullOrEmpty(reply.Text))
            return new LoginResult { Success = false, ErrorMessage = UnableToReachServer, Unreachable = true };

        RawLogin? raw;
        try
        {
            raw = MapReplyOrNull<RawLogin>(reply.Text);
        }
        catch (FormatException)
        {
            // Text that is not the expected JSON, such as an HTML error page, counts as no record;
            // the status then decides the outcome below.
            raw = null;
        }

        // The body's success flag is enough here; the status is consulted only once this test
        // fails.
        if (raw is { success: true })
        {
            KeepSession(raw);
            var result = MapLogin(raw);
            result.Success = true;
            return result;
        }

        // The one operation that reads the status: 401 means the token is dead, anything but 200 an unwell server.
        return new LoginResult
        {
            Success = false,
            SessionRejected = reply.Status == StatusUnauthorized,
            Unreachable = reply.Status != StatusUnauthorized && reply.Status != StatusOk,
            ErrorMessage = raw?.error ?? CouldNotResume,
            Blocked = raw?.blocked ?? false,
        };
    }

    /// <summary>Records that the player agreed to this version of the terms. Not part of the server interface.</summary>
    public async Task<bool> AcceptTermsAsync(int version)
    {
        // Borrows RawAccount for its success flag alone. A refusal and an unreadable reply both
        // give false.
        var text = await Post("/terms/accept", "{\"version\":" + Num(version) + "}", authenticated: true);
        return TryParse<RawAccount>(text)?.success ?? false;
    }

    /// <summary>
    /// Needs no session, so the list can be fetched before login. No reply, unreadable text and a
    /// refusal all end in the same message with an empty array, and only the log tells them apart.
    /// </summary>
    public async Task<WorldListResult> GetWorldsAsync()
    {
        var text = await Get("/worlds", authenticated: false, WorldListTimeoutSeconds);
        Log.Info("[NetworkService] GetWorldsAsync response: " + text);
        RawWorldList? raw = null;
        if (!string.IsNullOrEmpty(text))
        {
            try
            {
                raw = MapReplyOrNull<RawWorldList>(text);
            }
            catch (FormatException e)
            {
                Log.Warning("[NetworkService] GetWorldsAsync parse failed: " + e.Message);
            }
        }
        // Null arguments format as empty text, so an unread reply logs "success= worldCount=".
        Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture,
            "[NetworkService] Parsed: success={0} worldCount={1}", raw?.success, raw?.worlds?.Length));

        if (raw == null || !raw.success)
            return new WorldListResult { Success = false, ErrorMessage = UnableToConnect, Worlds = [] };
        // The array is handed on as parsed, without a copy; it is null if the reply had no worlds
        // key.
        return new WorldListResult { Success = true, Worlds = raw.worlds };
    }

    /// <summary>
    /// Checks nothing locally: a name that is too short or taken is for the server to refuse, and
    /// its reason arrives in ErrorMessage. The colour travels as three separate numbers.
    /// </summary>
    public async Task<NationResult> CreateNationAsync(string? nationName, Color nationColor, string? worldId)
    {
        var body = "{\"nationName\":" + Str(nationName)
                   + ",\"colorR\":" + Num(nationColor.R)
                   + ",\"colorG\":" + Num(nationColor.G)
                   + ",\"colorB\":" + Num(nationColor.B)
                   + ",\"worldId\":" + Str(worldId) + "}";
        var raw = MapReply<RawNation>(await Post("/nations", body, authenticated: true));
        return new NationResult
        {
            Success = raw.success,
            ErrorMessage = raw.error,
            NationId = raw.nationId,
            NationName = raw.nationName,
        };
    }

    /// <summary>Deletes the signed-in account. The session alone identifies it; the password is not sent.</summary>
    public async Task<DeleteAccountResult> DeleteAccountAsync(string? password)
    {
        var raw = MapReply<RawDelete>(await Delete("/accounts"));
        // Comes after the reply because the request relies on the session; a refused deletion
        // keeps the player signed in.
        if (raw.success)
            Logout();
        return new DeleteAccountResult { Success = raw.success, ErrorMessage = raw.error };
    }

    /// <summary>
    /// A null record gives failure with no ErrorMessage, so the caller must have its own text
    /// ready. FormatException is not caught and faults the task.
    /// </summary>
    public async Task<ChangePasswordResult> ChangePasswordAsync(string? email, string? newPassword)
    {
        var body = "{\"email\":" + Str(email) + ",\"newPassword\":" + Str(newPassword) + "}";
        var raw = MapReplyOrNull<RawDelete>(await Post("/account/change-password", body, authenticated: true));
        return raw == null
            ? new ChangePasswordResult { Success = false }
            : new ChangePasswordResult { Success = raw.success, ErrorMessage = raw.error };
    }

    /// <summary>
    /// Goes out without the session, so it works before sign-in.
    /// </summary>
    public async Task<ForgotPasswordResult> ForgotPasswordAsync(string? username)
    {
        var raw = MapReplyOrNull<RawDelete>(await Post("/forgot-password", "{\"username\":" + Str(username) + "}", authenticated: false));
        return raw == null
            ? new ForgotPasswordResult { Success = false }
            : new ForgotPasswordResult { Success = raw.success, ErrorMessage = raw.error };
    }

    /// <summary>
    /// An accepted code yields only Success; no token is kept, so the player is still not signed in
    /// afterwards.
    /// </summary>
    public async Task<VerifyResetCodeResult> VerifyResetCodeAsync(string? username, string? code)
    {
        var body = "{\"username\":" + Str(username) + ",\"code\":" + Str(code) + "}";
        var raw = MapReplyOrNull<RawDelete>(await Post("/verify-reset-code", body, authenticated: false));
        return raw == null
            ? new VerifyResetCodeResult { Success = false }
            : new VerifyResetCodeResult { Success = raw.success, ErrorMessage = raw.error };
    }

    /// <summary>
    /// A refusal and a null record both return false, without a reason.
    /// </summary>
    public async Task<bool> SaveCameraAsync(string? worldId, float x, float y, float zoom)
    {
        var body = "{\"worldId\":" + Str(worldId) + ",\"x\":" + Num(x) + ",\"y\":" + Num(y) + ",\"zoom\":" + Num(zoom) + "}";
        var raw = MapReplyOrNull<RawDelete>(await Post("/account/camera", body, authenticated: true));
        return raw?.success ?? false;
    }

    /// <summary>The account's stored tutorial state ("" when none is stored); null on any failure, never a fault.</summary>
    public async Task<string?> LoadTutorialStateAsync()
    {
        try
        {
            var raw = MapReplyOrNull<RawTutorialState>(await Get("/tutorial-state", authenticated: true, 0));
            // For example, {"success":true} gives "", while {"success":false} gives null. Callers
            // must not merge the two, or a failed load would look like a fresh account.
            return raw is { success: true } ? raw.state ?? "" : null;
        }
        catch (FormatException)
        {
            return null;
        }
    }

    /// <summary>Stores the tutorial state as one text; false on any failure, never a fault.</summary>
    public async Task<bool> SaveTutorialStateAsync(string? state)
    {
        try
        {
            // The state travels as one JSON string value, so a state that is itself JSON is text
            // inside JSON.
            var raw = MapReplyOrNull<RawDelete>(await Post("/tutorial-state", "{\"state\":" + Str(state) + "}", authenticated: true));
            return raw?.success ?? false;
        }
        catch (FormatException)
        {
            return false;
        }
    }

    /// <summary>
    /// Call only with a successful reply. Both values are overwritten together so that token and
    /// player id belong to the same login.
    /// </summary>
    void KeepSession(RawLogin raw)
    {
        SessionToken = raw.sessionToken;
        PlayerId = raw.playerId;
    }

    /// <summary>
    /// Copies every field of RawLogin, for refusals as well as successes. A new login key needs a
    /// field there and a line here, or it is silently lost.
    /// </summary>
    static LoginResult MapLogin(RawLogin raw) => new()
    {
        Success = raw.success,
        ErrorMessage = raw.error,
        SessionToken = raw.sessionToken,
        PlayerId = raw.playerId,
        Username = raw.username,
        NationName = raw.nationName,
        HasNation = raw.hasNation,
        NationId = raw.nationId,
        ColorR = raw.colorR,
        ColorG = raw.colorG,
        ColorB = raw.colorB,
        EmblemId = raw.emblemId,
        EmblemColorR = raw.emblemColorR,
        EmblemColorG = raw.emblemColorG,
        EmblemColorB = raw.emblemColorB,
        Rank = raw.rank,
        SovereignNationId = raw.sovereignNationId,
        SovereignNationName = raw.sovereignNationName,
        IsNewPlayer = raw.isNewPlayer,
        NeverHadNation = raw.neverHadNation,
        ChatFilter = raw.chatFilter,
        HasRebirthed = raw.hasRebirthed,
        TermsVersion = raw.termsVersion,
        Blocked = raw.blocked,
    };
}
