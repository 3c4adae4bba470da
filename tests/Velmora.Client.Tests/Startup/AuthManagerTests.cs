/*
 * Drives an AuthManager through login, terms, resume and account deletion by calling its methods
 * directly, with panels that are bare nodes and a server that is a DispatchProxy. A test first
 * queues a reply with Pending, then triggers the call, completes the reply and steps Frames before
 * it asserts, because Invoke throws for any value-returning call that has nothing queued. Results
 * are read from panel visibility and from SessionData, RememberedLogin and TermsAgreement. Those
 * are static and outlive a test, so the constructor and Dispose both reset them.
 */
using System.Reflection;
using Velmora.Client.Net;
using Velmora.Client.Startup;
using Velmora.Engine.Graphics;
using Velmora.Engine.Scene;
using Velmora.Engine.Storage;
using static Velmora.Client.Startup.AuthManager;

namespace Velmora.Client.Tests.Startup;

/// <summary>
/// The login scene's state machine over plain panels and a scripted server. Server calls answer through tasks the
/// test completes, and the test steps the engine's frames to let the manager see them: nothing here awaits.
/// </summary>
public sealed class AuthManagerTests : ClientTest
{
    const string GameScene = "Test Game";

    readonly AuthManager auth;
    /// <summary>
    /// One panel for each state except None, which stands for no panel at all; Shown reads the
    /// visible states back from here.
    /// </summary>
    readonly Dictionary<AuthState, Node> panels = [];
    readonly ScriptedServer server;

    public AuthManagerTests()
    {
        PictureLoaders.EnsureRegistered();
        // xUnit builds a new instance for each test, but these stores are static, so a token or
        // agreed terms version left by an earlier test would change how this manager starts.
        SessionData.Clear();
        RememberedLogin.Forget();
        TermsAgreement.LastAgreedVersion = 0;
        Scenes.Register(GameScene, _ => new Node("Game Marker"));
        var holder = new Node("Auth");
        // The holder stays inactive until the panels and scene name are assigned, so the manager
        // does not wake with those fields unset.
        holder.SetActive(false);
        foreach (var state in Enum.GetValues<AuthState>().Where(s => s != AuthState.None))
        {
            var panel = new Node(state + " Panel", holder);
            // Only Welcome starts visible, so a test that expects another panel proves that the
            // manager switched.
            panel.SetActive(state == AuthState.Welcome);
            panels[state] = panel;
        }
        auth = holder.Add<AuthManager>();
        auth.welcomePanel = panels[AuthState.Welcome];
        auth.newPlayerPanel = panels[AuthState.NewPlayer];
        auth.loginPanel = panels[AuthState.Login];
        auth.nationCreatePanel = panels[AuthState.NationCreate];
        auth.limboPanel = panels[AuthState.Limbo];
        auth.authJoinNationPanel = panels[AuthState.JoinNation];
        auth.forgotPasswordPanel = panels[AuthState.ForgotPassword];
        auth.gameSceneName = GameScene;
        (var service, server) = ScriptedServer.Create();
        holder.SetActive(true);
        // The manager installs a network service as it wakes; the script takes its place.
        ServerServiceLocator.SetService(service);
    }

    /// <summary>
    /// Looks at each panel's own active flag. Comparing the whole array with one state also proves
    /// that the other panels are hidden.
    /// </summary>
    AuthState[] Shown() => panels.Where(p => p.Value.ActiveSelf).Select(p => p.Key).ToArray();

    /// <summary>
    /// A successful reply. With TermsVersion 1 the login goes straight through; tests that want the
    /// terms dialog set it to 0 before handing the result over.
    /// </summary>
    static LoginResult Login(bool nation) => new()
    {
        Success = true,
        TermsVersion = 1,
        SessionToken = "token-1",
        PlayerId = "p1",
        Username = "Ada",
        HasNation = nation,
        NationId = nation ? "n1" : null,
        NationName = nation ? "Northwind" : null,
        ColorR = 0.5f,
        Rank = 3,
    };

    [Fact]
    public void Each_state_shows_its_own_panel_and_none_hides_them_all()
    {
        foreach (var state in Enum.GetValues<AuthState>())
        {
            auth.ShowState(state);
            // For None the expected list is empty; for Login it is exactly [Login], so a panel
            // left over from the previous pass of the loop fails here.
            Assert.Equal(state == AuthState.None ? [] : new[] { state }, Shown());
        }
    }

    [Fact]
    public void A_login_without_a_nation_fills_the_session_remembers_it_and_shows_the_no_nation_panel()
    {
        // Let the manager wake and start before the login is handed to it, so its own choice of a
        // first panel is already behind it.
        Frames(2);
        // The reply built by Login sets no world, so the "w1" remembered below can only come from
        // the session.
        SessionData.WorldId = "w1";
        auth.OnLoginSuccess(Login(nation: false));

        Assert.Equal([AuthState.Limbo], Shown());
        Assert.Equal(("token-1", "Ada", 3), (SessionData.SessionToken, SessionData.Username, SessionData.NationRank));
        Assert.False(SessionData.HasNation);
        Assert.Equal(("token-1", "Ada", "w1"), (RememberedLogin.Token, RememberedLogin.Username, RememberedLogin.WorldId));
        Assert.Equal("p1", Prefs.GetString(LastPlayerIdKey, ""));
    }

    [Fact]
    public void A_login_with_a_nation_loads_the_game_scene()
    {
        Frames(2);
        auth.OnLoginSuccess(Login(nation: true));
        // The scene change takes effect over later frames. If it does not happen, the assertion
        // prints the log, which is where a loading error would show.
        Frames(20);

        Assert.True(GameScene == Scenes.Active.Name, string.Join("\n", Logged));
        Assert.Equal(("n1", "Northwind"), (SessionData.NationId, SessionData.NationName));
        Assert.Equal(0.5f, SessionData.NationColor.R);
    }

    [Fact]
    public void Terms_asked_by_the_server_come_first_and_declining_them_signs_out_to_the_welcome_panel()
    {
        Frames(2);
        var asks = Login(nation: true);
        asks.TermsVersion = 0;
        auth.OnLoginSuccess(asks);
        Assert.True(TermsAgreement.IsOpen);
        // The login is held back while the question is open: no session exists until the player
        // agrees.
        Assert.Null(SessionData.SessionToken);
        // Return under the dialog must not send the login a second time: the panels hear no keys.
        Assert.False(PanelKeys.Heard);

        DialogButton("Decline").Press();
        Frames(2);
        Assert.False(TermsAgreement.IsOpen);
        Assert.True(PanelKeys.Heard);
        Assert.Equal([AuthState.Welcome], Shown());
        Assert.False(SessionData.IsLoggedIn);
        Assert.False(RememberedLogin.Has);
        // Logout needs no queued answer to be counted, because Invoke records a call before it
        // looks for one.
        Assert.Equal(1, server.Calls(nameof(IServerService.Logout)));
    }

    [Fact]
    public void The_terms_answers_are_written_as_large_as_their_buttons_allow()
    {
        Frames(2);
        var asks = Login(nation: true);
        asks.TermsVersion = 0;
        auth.OnLoginSuccess(asks);
        // The dialog needs frames to lay itself out before button heights and the chosen font
        // sizes mean anything.
        Frames(3);
        foreach (var name in new[] { "Decline", "Agree" })
        {
            var button = (Velmora.Engine.Widgets.RectTransform)DialogButton(name).Transform;
            // Each answer's caption is its button's "Label".
            Assert.Null(button.Node.Find("Text"));
            var caption = button.Node.Find("Label")!.Get<Velmora.Engine.Text.TextLabel>()!;
            Assert.True(caption.AutoSize);
            Assert.Equal((14f, 40f), (caption.MinSize, caption.MaxSize));
            // A caption fills a good part of its button's height instead of sitting small in the middle of it.
            Assert.True(caption.FontSizeUsed >= 0.3f * button.Rect.Height,
                $"{name}: caption {caption.FontSizeUsed} in a button {button.Rect.Height} high");
            // Together with the ratio above this also bounds the button: a caption of at most 40
            // can reach 0.3 of the height only up to about 133 units, so a taller button fails
            // even at the largest size.
            Assert.InRange(caption.FontSizeUsed, 14, 40);
        }
        DialogButton("Decline").Press();
    }

    /// <summary>
    /// The result already received is used again after the answer. No reply is queued here, so a
    /// second login request would find no answer in the script.
    /// </summary>
    [Fact]
    public void Agreeing_to_the_terms_goes_on_with_the_same_login()
    {
        Frames(2);
        var asks = Login(nation: false);
        asks.TermsVersion = 0;
        auth.OnLoginSuccess(asks);

        DialogButton("Agree").Press();
        Frames(2);
        Assert.True(TermsAgreement.HasAgreed);
        Assert.Equal([AuthState.Limbo], Shown());
        Assert.Equal("token-1", SessionData.SessionToken);
    }

    /// <summary>
    /// Usable only while the dialog exists. Single also throws if the dialog has no button of that
    /// name or more than one.
    /// </summary>
    static Velmora.Engine.Widgets.Button DialogButton(string name) =>
        Objects.FindByName("Terms Agreement")!.GetAllInChildren<Velmora.Engine.Widgets.Button>().Single(b => b.Node.Name == name);

    [Fact]
    public void A_remembered_login_resumes_in_its_world_once_the_server_answers()
    {
        Frames(2);
        RememberedLogin.Save("token-9", "Ada", "w7");
        // Queued before the resume starts, since the request would otherwise throw. Left
        // uncompleted, it lets the test look at the state while the server is still silent.
        var reply = server.Pending<LoginResult>(nameof(IServerService.ResumeSessionAsync));
        string? failed = null;
        auth.ResumeRememberedLogin(why => failed = why);
        Frames(5);
        // The remembered world is put into the session before the reply arrives, while the login
        // itself still counts as absent.
        Assert.Equal("w7", SessionData.WorldId);
        Assert.Equal(["token-9"], server.Arguments(nameof(IServerService.ResumeSessionAsync)));
        Assert.False(SessionData.IsLoggedIn);

        reply.SetResult(Login(nation: false));
        Frames(2);
        Assert.Null(failed);
        Assert.Equal([AuthState.Limbo], Shown());
        // The session takes the token from the reply, "token-1", and not the remembered "token-9"
        // that was sent.
        Assert.Equal("token-1", SessionData.SessionToken);
    }

    /// <summary>
    /// Three ways to fail. Only a reply with SessionRejected set drops the remembered token; a
    /// plain refusal or a lost connection keeps it for another try. For a refusal the server's own
    /// text is passed on, while an exception is reported as CouldNotResume and its "down" is not
    /// shown.
    /// </summary>
    [Theory]
    [InlineData("rejected", "Session expired", false)]
    [InlineData("refused", "Server busy", true)]
    [InlineData("faulted", CouldNotResume, true)]
    public void A_failed_resume_reports_why_and_forgets_only_a_rejected_token(string how, string expected, bool tokenKept)
    {
        Frames(2);
        RememberedLogin.Save("token-9", "Ada", "w7");
        var reply = server.Pending<LoginResult>(nameof(IServerService.ResumeSessionAsync));
        string? failed = null;
        auth.ResumeRememberedLogin(why => failed = why);
        Frames(2);
        if (how == "faulted")
            reply.SetException(new HttpRequestException("down"));
        else
            reply.SetResult(new LoginResult { Success = false, ErrorMessage = expected, SessionRejected = how == "rejected" });
        Frames(2);

        Assert.Equal(expected, failed);
        Assert.Equal(tokenKept, RememberedLogin.Has);
        Assert.False(SessionData.IsLoggedIn);
    }

    /// <summary>
    /// The saved world is empty, so the world list is asked for first. Of "shut" and "open" the
    /// second is taken, because the first has IsOpen false. In the second half the list request
    /// faults, and the caller hears UnableToReach.
    /// </summary>
    [Fact]
    public void A_resume_without_a_remembered_world_takes_the_first_open_one_and_fails_when_none_answers()
    {
        Frames(2);
        RememberedLogin.Save("token-9", "Ada", "");
        var worlds = server.Pending<WorldListResult>(nameof(IServerService.GetWorldsAsync));
        // Never completed: it only gives the resume request something to wait on once a world has
        // been picked.
        server.Pending<LoginResult>(nameof(IServerService.ResumeSessionAsync));
        auth.ResumeRememberedLogin(null);
        Frames(2);
        worlds.SetResult(new WorldListResult
        {
            Success = true,
            Worlds = [new WorldInfo { WorldId = "shut", IsOpen = false }, new WorldInfo { WorldId = "open", IsOpen = true }],
        });
        Frames(2);
        Assert.Equal("open", SessionData.WorldId);

        var none = server.Pending<WorldListResult>(nameof(IServerService.GetWorldsAsync));
        string? failed = null;
        auth.ResumeRememberedLogin(why => failed = why);
        none.SetException(new HttpRequestException("down"));
        Frames(3);
        Assert.Equal(UnableToReach, failed);
    }

    [Fact]
    public void The_automatic_resume_waits_for_the_version_gate_at_most_twenty_seconds()
    {
        // Saved before the first frame, so the manager finds a login to resume when it starts.
        RememberedLogin.Save("token-9", "Ada", "w7");
        // A gate that never opens: its checker closes it as it wakes and is gone before it could check.
        Objects.DestroyNow(new Node("Version Gate").Add<VersionChecker>().Node);
        Frames(2);
        Assert.False(VersionChecker.LoginAllowed);
        // 60 × 21 = 1260 frames, about 21 seconds at sixty frames a second and so just past the
        // limit. By then the wait is over without a resume request, and the token is still kept.
        Frames(60 * 21);

        Assert.Equal(0, server.Calls(nameof(IServerService.ResumeSessionAsync)));
        Assert.Equal([AuthState.Welcome], Shown());
        Assert.True(RememberedLogin.Has);
    }

    [Fact]
    public void A_start_signed_in_without_a_nation_opens_the_no_nation_panel()
    {
        // The fixture's manager has started already; a fresh login scene after a kick starts as the session says.
        auth.ShowState(AuthState.Login);
        SessionData.SessionToken = "token-1";
        var holder = new Node("Auth 2");
        holder.SetActive(false);
        var limbo = new Node("Limbo", holder);
        limbo.SetActive(false);
        // The first manager has to go before the second wakes, as only one instance may exist.
        Objects.DestroyNow(auth.Node);
        var second = holder.Add<AuthManager>();
        // Only this panel is assigned, so the start also has to work with the other panel fields
        // unset.
        second.limboPanel = limbo;
        holder.SetActive(true);
        Frames(2);
        Assert.True(limbo.ActiveSelf);
    }

    /// <summary>
    /// The kicked-out flag makes the version gate put its panel over everything, and Retry starts
    /// the resume. The cover must stay while the terms are being asked and go once either answer
    /// has led to a login panel; otherwise the player would be left facing the cover or an empty
    /// screen.
    /// </summary>
    [Theory]
    [InlineData("Decline", AuthState.Welcome)]
    [InlineData("Agree", AuthState.Limbo)]
    public void Log_Back_In_asked_for_the_terms_closes_its_cover_over_the_login_panel_that_follows(string answer, AuthState after)
    {
        RememberedLogin.Save("token-9", "Ada", "w7");
        SessionData.LoggedOutByOtherDevice = true;
        SessionData.LogoutReason = null;
        var panel = Velmora.Engine.Widgets.WidgetTree.Widget("Update Panel");
        // Hidden at first, so that seeing it active later proves the gate opened it.
        panel.SetActive(false);
        var retry = Velmora.Engine.Widgets.WidgetTree.Widget("Retry", Velmora.Engine.Widgets.WidgetTree.With<Velmora.Engine.Text.TextLabel>(Velmora.Engine.Widgets.WidgetTree.Widget("Label")));
        retry.SetParent(panel, false);
        var gate = new Node("Version Gate").Add<VersionChecker>();
        gate.updatePanel = panel;
        gate.retryButton = retry.Add<Velmora.Engine.Widgets.Button>();
        try
        {
            Frames(2);
            Assert.True(panel.ActiveSelf);
            Assert.Empty(Shown());

            var reply = server.Pending<LoginResult>(nameof(IServerService.ResumeSessionAsync));
            gate.retryButton.Press();
            Frames(2);
            var asks = Login(nation: false);
            asks.TermsVersion = 0;
            reply.SetResult(asks);
            Frames(2);
            Assert.True(TermsAgreement.IsOpen);
            Assert.True(panel.ActiveSelf);

            DialogButton(answer).Press();
            Frames(3);
            Assert.Equal([after], Shown());
            Assert.False(panel.ActiveSelf);
        }
        finally
        {
            // Runs even when an assertion throws, so the flag, the gate and its cover do not reach
            // into the next test.
            SessionData.LoggedOutByOtherDevice = false;
            Objects.DestroyNow(gate.Node);
            Objects.DestroyNow(panel);
        }
    }

    [Fact]
    public void A_failed_account_deletion_still_calls_back_and_keeps_the_session()
    {
        Frames(2);
        SessionData.SessionToken = "token-1";
        var reply = server.Pending<DeleteAccountResult>(nameof(IServerService.DeleteAccountAsync));
        DeleteAccountResult? heard = null;
        auth.DeleteAccount("pw", r => heard = r);
        // The failure arrives as an exception, yet the callback must still get a result object: a
        // caller waiting on it would otherwise wait for ever.
        reply.SetException(new HttpRequestException("down"));
        Frames(3);

        Assert.NotNull(heard);
        Assert.False(heard!.Success);
        Assert.Equal(CouldNotReach, heard.ErrorMessage);
        Assert.True(SessionData.IsLoggedIn);
    }

    public override void Dispose()
    {
        // The next test's manager must be the one instance.
        if (AuthManager.Instance is { } current)
            Objects.DestroyNow(current.Node);
        // A test that ended or failed with the terms open leaves the dialog behind, and
        // DialogButton looks it up by name, so the next test could press the wrong one.
        if (Objects.FindByName("Terms Agreement") is { } dialog)
            Objects.DestroyNow(dialog);
        SessionData.Clear();
        RememberedLogin.Forget();
        TermsAgreement.LastAgreedVersion = 0;
        base.Dispose();
    }
}

/// <summary>A server whose answers are tasks the test completes; a call it was not given fails the test.</summary>
public class ScriptedServer : DispatchProxy
{
    /// <summary>
    /// Queues of TaskCompletionSource&lt;T&gt;, held as object because T differs from method to
    /// method. The key is the bare method name, so overloads would share one queue.
    /// </summary>
    readonly Dictionary<string, Queue<object>> answers = [];
    readonly List<(string Name, object?[] Args)> calls = [];

    public static (IServerService Service, ScriptedServer Script) Create()
    {
        // The generated proxy derives from ScriptedServer and implements IServerService, so a
        // single object is handed out under both types. That derivation is why the class cannot be
        // sealed.
        var service = Create<IServerService, ScriptedServer>();
        return (service, (ScriptedServer)(object)service);
    }

    /// <summary>The answer of the next call of that name, completed by the test.</summary>
    public TaskCompletionSource<T> Pending<T>(string name)
    {
        // Continuations are queued instead of running inside SetResult, so the code under test
        // does not run in the middle of the test's own statement. T must match the method's
        // Task<T>, or the proxy cannot return it.
        var source = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        if (!answers.TryGetValue(name, out var queue))
            answers[name] = queue = new Queue<object>();
        queue.Enqueue(source);
        return source;
    }

    public int Calls(string name) => calls.Count(c => c.Name == name);

    /// <summary>
    /// Arguments of the latest call only; throws if there was none.
    /// </summary>
    public object?[] Arguments(string name) => calls.Last(c => c.Name == name).Args;

    protected override object? Invoke(MethodInfo? method, object?[]? args)
    {
        var name = method!.Name;
        // Recorded before anything can throw, so Calls also counts requests that had no answer,
        // and a count of zero proves that nothing was sent.
        calls.Add((name, args ?? []));
        if (method.ReturnType == typeof(void))
            return null;
        if (answers.TryGetValue(name, out var queue) && queue.Count > 0)
        {
            var source = queue.Dequeue();
            // The type argument is unknown here, so the Task property is read by reflection.
            return source.GetType().GetProperty("Task")!.GetValue(source);
        }
        throw new InvalidOperationException("not expected in this test: " + name);
    }
}
