/*
 * Answers the game's account requests: MapRoutes ties each path to its handler and MapSocket takes
 * the preferences message. Plain handlers work in the transaction that comes with the call. Async
 * ones open theirs with call.Run, and those that hash or verify a password do that slow work
 * outside it. A thrown Refusal undoes the transaction, while a returned refusal lets its writes
 * stand. Mails and the closing of links wait in AfterCommit, so they follow only from changes that
 * were stored.
 */
using Velmora.Server.Core;
using Velmora.Server.Nations;
using Velmora.Server.Socket;
using Velmora.Server.Worlds;

namespace Velmora.Server.Accounts;

/// <summary>
/// Signing up, logging in and out, resuming, the forgotten-password codes, password changes,
/// account deletion, the terms, and the small stores kept per account.
/// </summary>
public sealed class AccountsTopic(ServerContext server) : ITopic
{
    /// <summary>
    /// One text for an unknown name and a wrong password, so the log-in reply does not tell which
    /// it was.
    /// </summary>
    const string WrongLogin = "Incorrect username or password.";
    /// <summary>
    /// Shared by an unknown name, no code, an expired code and a wrong code.
    /// </summary>
    const string BadCode = "Invalid or expired code.";

    // Checked against when the user name is unknown, so that a wrong name and a wrong
    // password take as long to refuse.
    static readonly string DecoyHash = Passwords.Hash(Ids.NewPassword());

    public void CreateSchema(Tx tx) => AccountStore.CreateSchema(tx);

    public void MapRoutes(RouteTable routes)
    {
        routes.PublicAsync("POST", "/accounts", SignUp);
        routes.PublicAsync("POST", "/login", LogIn);
        // Public although it needs a session: the handler resolves the token itself and answers
        // 401 when that fails.
        routes.PublicAsync("POST", "/resume", Resume);
        routes.Player("POST", "/logout", LogOut);
        routes.Player("DELETE", "/accounts", Delete);
        routes.Player("POST", "/terms/accept", AcceptTerms);
        routes.Public("POST", "/forgot-password", SendResetCode);
        routes.PublicAsync("POST", "/verify-reset-code", VerifyResetCode);
        routes.PlayerAsync("POST", "/account/change-password", ChangePassword);
        routes.Player("POST", "/account/camera", SaveCamera);
        routes.Player("GET", "/tutorial-state", call =>
            Reply.With(("state", AccountStore.TutorialState(call.Tx, call.Caller.AccountId) ?? "")));
        routes.Player("POST", "/tutorial-state", call =>
        {
            AccountStore.SetTutorialState(call.Tx, call.Caller.AccountId, call.Request.RequireText("state", 65536));
            return Reply.Ok();
        });
    }

    /// <summary>
    /// Both settings are written each time, so one that is missing falls back to its default.
    /// Whispers are blocked only by a literal true and the filter is turned off only by a literal
    /// false: a message with just blockWhispers true stores whispers blocked and the filter on.
    /// </summary>
    public void MapSocket(SocketHub hub) => hub.On("update_preferences", (client, message) =>
        server.Queue.Run(tx => AccountStore.SetPreferences(tx, client.AccountId,
            message.TryGetProperty("blockWhispers", out var whispers) && whispers.ValueKind == System.Text.Json.JsonValueKind.True,
            !message.TryGetProperty("chatFilter", out var filter) || filter.ValueKind != System.Text.Json.JsonValueKind.False)));

    /// <summary>
    /// The player does not choose the first password: it is generated here, returned in the reply
    /// and mailed. Name and address are checked first, so bad input is refused before the costly
    /// hash.
    /// </summary>
    async Task<Reply> SignUp(AsyncCall call)
    {
        var request = call.Request;
        var username = AccountRules.Username(request.Text("username", 256));
        var email = AccountRules.Email(request.Text("email", 512), request.Text("emailConfirm", 512));
        var patronCode = request.Text("patronCode", 64)?.Trim() ?? "";
        // Any positive number counts as agreeing to the present terms: a client that sends 7 is
        // stored with CurrentTermsVersion, which is 1.
        var agreed = request.Int("termsVersion") > 0 ? AccountRules.CurrentTermsVersion : 0;
        var password = Ids.NewPassword();
        var hash = Passwords.Hash(password);
        // The name check, the insert and the patron bond share one transaction, so a refusal in
        // any of them leaves no account behind. ByName also finds look-alike names, so those count
        // as taken too.
        var id = await call.Run(tx =>
        {
            if (AccountStore.ByName(tx, username) is not null)
                throw new Refusal("Username already taken.");
            var accountId = Ids.New();
            AccountStore.Insert(tx, accountId, username, email, hash, patronCode, agreed);
            if (patronCode.Length > 0)
                Patrons.PatronsTopic.BondAtSignUp(tx, server, accountId, username, email, patronCode);
            tx.AfterCommit(() => server.Outbox.Write(email, "Welcome to Velmora",
                $"Welcome to Velmora, {username}!\n\nYour password is: {password}\n\nYou can change it at any time in the game's options."));
            return accountId;
        });
        ServerLog.Info($"[Accounts] New account {username}.");
        return new AccountReply { PlayerId = id, GeneratedPassword = password };
    }

    /// <summary>
    /// Uses two transactions with the password check between them, so that the slow derivation does
    /// not hold up the database.
    /// </summary>
    async Task<Reply> LogIn(AsyncCall call)
    {
        var request = call.Request;
        var username = request.Text("username", 256)?.Trim();
        var password = request.Text("password", 1024);
        if (string.IsNullOrEmpty(username))
            return Reply.Refused("Please enter your username.");
        if (string.IsNullOrEmpty(password))
            return Reply.Refused("Please enter your password.");
        var account = await call.Run(tx => AccountStore.ByName(tx, username));
        // Verify must stand first: were the null test ahead of it, an unknown name would skip the
        // derivation and be refused sooner. The null test still has to follow, since a match with
        // the decoy is no log-in.
        var right = Passwords.Verify(password, account?.PasswordHash ?? DecoyHash) && account is not null;
        if (!right)
            return Reply.Refused(WrongLogin);
        // Comes after the password check, so a wrong password gets the usual refusal whatever the
        // version. No session is made for an outdated client.
        if (AccountRules.IsOutdated(request.ClientVersion, server.Options.MinimumClientVersion))
            return LoginReply.Outdated();
        return await call.Run(tx =>
        {
            // Read again because the account may have been deleted while the password was being
            // checked. The reply is then built from the present row.
            var current = AccountStore.ById(tx, account!.Id) ?? throw new Refusal(WrongLogin);
            var (token, hash) = Sessions.Create(tx, current.Id);
            SignedIn(tx, current, hash);
            return LoginReply.For(tx, current, token);
        });
    }

    /// <summary>
    /// Continues an existing session: the client gets back the token it sent, and no new session is
    /// created.
    /// </summary>
    async Task<Reply> Resume(AsyncCall call)
    {
        var request = call.Request;
        return await call.Run<Reply>(tx =>
        {
            var caller = Sessions.Resolve(tx, request.Token);
            var account = caller is null ? null : AccountStore.ById(tx, caller.AccountId);
            // A session that is gone and an account that is gone get the same answer, with status
            // 401.
            if (caller is null || account is null)
                return Reply.Refused(RouteTable.SignedOut) with { Status = 401 };
            // Returns before SignedIn, so an outdated client does not close the account's other
            // links.
            if (AccountRules.IsOutdated(request.ClientVersion, server.Options.MinimumClientVersion))
                return LoginReply.Outdated();
            SignedIn(tx, account, caller.SessionHash);
            return LoginReply.For(tx, account, request.Token!);
        });
    }

    /// <summary>A sign-in ends the account's other links: they are told why.</summary>
    void SignedIn(Tx tx, Account account, string sessionHash)
    {
        // Closes links but ends no stored session, unlike SignOutOthers. The session that just
        // signed in is excepted, or its own link would be cut.
        tx.AfterCommit(() => server.Hub.CloseAccount(account.Id,
            SessionMessages.ForceLogout(SessionMessages.SignedInElsewhere, false), exceptSession: sessionHash));
        ServerLog.Info($"[Accounts] {account.Username} signed in.");
    }

    /// <summary>
    /// Ends the caller's session only; the account's other sessions go on. The link is closed once
    /// the end of the session is stored.
    /// </summary>
    Reply LogOut(Call call)
    {
        var hash = call.Caller.SessionHash;
        Sessions.End(call.Tx, hash);
        call.Tx.AfterCommit(() => server.Hub.CloseSession(hash));
        return Reply.Ok();
    }

    Reply Delete(Call call)
    {
        var caller = call.Caller;
        // A nation that ends with its last member leaves the map: its land is free to settle and its structures go.
        NationRules.ForgetAccount(call.Tx, caller.AccountId, nation =>
        {
            Territory.LandRelease.FreeAll(call.Tx, server, nation);
            // Told to all players only after the commit, so no client drops a nation that a
            // rollback would have kept.
            call.Tx.AfterCommit(() => server.Hub.SendToAll(Wire.Message("nation_destroyed", new { nationId = nation.Id })));
        });
        // Comes after the nations are settled; the cascades then clear what is stored under the
        // account.
        AccountStore.Delete(call.Tx, caller.AccountId);
        // No session is excepted, so the caller's own link closes as well.
        call.Tx.AfterCommit(() => server.Hub.CloseAccount(caller.AccountId));
        ServerLog.Info($"[Accounts] {caller.Username} deleted their account.");
        return Reply.Ok();
    }

    Reply AcceptTerms(Call call)
    {
        var version = call.Request.Int("version");
        // Runs from 1 to the current version, so with the current version at 1 only 1 is accepted.
        if (version is < 1 or > AccountRules.CurrentTermsVersion)
            throw new Refusal("Unknown terms version.");
        AccountStore.SetTermsVersion(call.Tx, call.Caller.AccountId, version);
        return new AccountReply { PlayerId = call.Caller.AccountId };
    }

    Reply SendResetCode(Call call)
    {
        var username = call.Request.Text("username", 256)?.Trim();
        if (string.IsNullOrEmpty(username))
            throw new Refusal("Enter your username.");
        var account = AccountStore.ByName(call.Tx, username) ?? throw new Refusal("Username not found.");
        // A window of an hour holds a few codes and a few wrong tries in all: a new code does not bring new tries.
        var now = call.Tx.NowSeconds;
        // The window is fixed from its first request and does not slide. One begun at second 1000
        // still counts at 4599; at 4600 a new one starts with both counts at 0.
        var window = AccountStore.ResetWindow(call.Tx, account.Id) is { } open && open.Start + (long)AccountRules.ResetWindow.TotalSeconds > now
            ? open : new ResetWindow(now, 0, 0);
        // With limits of 3 and 5, a fourth request in the window is refused, as is one made after
        // five wrong tries. The throw comes before the save, so refused requests are not counted.
        if (window.Requests >= AccountRules.ResetRequests || window.WrongTries >= AccountRules.ResetCodeAttempts)
            throw new Refusal(AccountRules.TooManyResets);
        AccountStore.SaveResetWindow(call.Tx, account.Id, window with { Requests = window.Requests + 1 });
        var code = Ids.NewResetCode();
        // Only the hash is stored; the code itself goes out by mail. Passing on the wrong tries
        // means that after two of them the new code allows three more, not five.
        AccountStore.SetResetCode(call.Tx, account.Id, Ids.Hash(code), (call.Tx.Now + AccountRules.ResetCodeLife).ToUnixTimeSeconds(), window.WrongTries);
        call.Tx.AfterCommit(() => server.Outbox.Write(account.Email, "Your Velmora reset code",
            $"Hello {account.Username},\n\nYour code to reset your password is: {code}\n\nIt works for {AccountRules.ResetCodeLife.TotalMinutes:0} minutes. If you did not ask for it, ignore this mail."));
        return Reply.Ok();
    }

    /// <summary>
    /// The new password is made and hashed before the code is checked, which keeps the slow hash
    /// out of the transaction. It is dropped if the code fails, and on success it goes out by mail,
    /// not in the reply.
    /// </summary>
    async Task<Reply> VerifyResetCode(AsyncCall call)
    {
        var username = call.Request.Text("username", 256)?.Trim() ?? "";
        var code = call.Request.Text("code", 64)?.Trim() ?? "";
        var password = Ids.NewPassword();
        var hash = Passwords.Hash(password);
        return await call.Run(tx =>
        {
            var account = AccountStore.ByName(tx, username);
            var stored = account is null ? null : AccountStore.ResetCode(tx, account.Id);
            // A code still works in the second it expires: one that ends at 1900 passes at 1900
            // and fails at 1901. Trying an expired code spends no attempt.
            if (account is null || stored is null || stored.ExpiresAt < tx.NowSeconds)
                return Reply.Refused(BadCode);
            if (!string.Equals(Ids.Hash(code), stored.CodeHash, StringComparison.Ordinal))
            {
                // Returned, not thrown, so that the spent attempt is stored.
                AccountStore.SpendResetAttempt(tx, account.Id, stored);
                return Reply.Refused(BadCode);
            }
            // Deleted in the same transaction that sets the password, so a code works once.
            AccountStore.DeleteResetCode(tx, account.Id);
            AccountStore.SetPassword(tx, account.Id, hash);
            // Whoever held the old password, or a device that remembered a log-in with it, is signed out.
            SignOutOthers(tx, account.Id, exceptSession: null);
            tx.AfterCommit(() => server.Outbox.Write(account.Email, "Your new Velmora password",
                $"Hello {account.Username},\n\nYour new password is: {password}\n\nYou can change it at any time in the game's options."));
            return Reply.Ok();
        });
    }

    async Task<Reply> ChangePassword(AsyncCall call)
    {
        var email = call.Request.Text("email", 512)?.Trim() ?? "";
        // NewPassword throws on a bad length before Hash runs, so a refused password costs no
        // derivation.
        var hash = Passwords.Hash(AccountRules.NewPassword(call.Request.Text("newPassword", 1024)));
        var accountId = call.Caller.AccountId;
        return await call.Run(tx =>
        {
            // The session was checked before this transaction began, and the account may have been
            // deleted since.
            var account = AccountStore.ById(tx, accountId) ?? throw new Refusal(RouteTable.SignedOut);
            if (!string.Equals(account.Email, email, StringComparison.OrdinalIgnoreCase))
                throw new Refusal("That email address does not match this account.");
            AccountStore.SetPassword(tx, account.Id, hash);
            SignOutOthers(tx, account.Id, exceptSession: call.Caller.SessionHash);
            tx.AfterCommit(() => server.Outbox.Write(account.Email, "Your Velmora password was changed",
                $"Hello {account.Username},\n\nThe password of your account was just changed. If that was not you, reset it from the log-in screen."));
            return Reply.Ok();
        });
    }

    /// <summary>A new password ends the account's sessions (all but the one that changed it); their links are told why.</summary>
    void SignOutOthers(Tx tx, string accountId, string? exceptSession)
    {
        // Sessions end inside the transaction and links close after it, so a client cut off here
        // finds its old token already void. With exceptSession null, none is spared.
        Sessions.EndAll(tx, accountId, exceptSession);
        tx.AfterCommit(() => server.Hub.CloseAccount(accountId,
            SessionMessages.ForceLogout(SessionMessages.PasswordChanged, false), exceptSession));
    }

    Reply SaveCamera(Call call)
    {
        var request = call.Request;
        AccountStore.SaveCamera(call.Tx, call.Caller.AccountId, call.WorldId(),
            request.Float("x"), request.Float("y"), request.Float("zoom", 1));
        return Reply.Ok();
    }
}
