/*
 * Proves that names chosen by players reach rich-text labels without acting as markup. Each case
 * pairs a place with a hostile name; Show drives the real screen or text builder for that place
 * and returns the raw label text, once with a plain name and once with the hostile one. Both are
 * parsed, and the hostile result must equal the plain one with only the name exchanged. Show runs
 * twice on one fixture, so each place has to replace or clear what its first run left behind.
 * Session data, the fealty transport and the server service are static and shared, and the last
 * two are put back after use.
 */
using System.Numerics;
using Velmora.Client.Actions;
using Velmora.Client.Nation;
using Velmora.Client.Net;
using Velmora.Client.Profiles;
using Velmora.Client.Tests.Actions;
using Velmora.Client.Territory;
using Velmora.Client.Ui;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;
using Velmora.Engine.Widgets;

namespace Velmora.Client.Tests.Ui;

/// <summary>
/// A name a player chose, put where a rich-text label shows it, prints exactly as typed: it opens no tag, plants no
/// link and restyles nothing after it. Each place is shown once with a plain name and once with a hostile one.
/// </summary>
public sealed class PlayerTextShownLiterallyTests : ActionTest
{
    /// <summary>
    /// Must hold no markup and must not occur in a place's own wording, because the test finds the
    /// name by its first occurrence.
    /// </summary>
    const string Plain = "Mira";

    /// <summary>
    /// These cover an unclosed size tag, a link that could be clicked, an unclosed colour, a lone
    /// bracket at the end that could swallow the text after it, and entities that must stay as
    /// typed and not turn into the signs they name.
    /// </summary>
    static readonly string[] Hostile =
    [
        "<size=500>X",
        "<link=chatname:x>Admin</link>",
        "<color=red>Red",
        "Dusk<",
        "Fish &lt;&amp; Chips",
    ];

    /// <summary>
    /// Each entry is also a case label in Show, and one without a case there throws. The 13 places
    /// and 5 names make 65 cases.
    /// </summary>
    static readonly string[] Places =
    [
        "fealty oath",
        "/fealty line",
        "combat bar attacker",
        "combat bar defender",
        "return dialog option",
        "hand-over option",
        "welcome back line",
        "side panel nation",
        "side panel leaderboard",
        "bottom panel nation",
        "crest tooltip",
        "unite preview refusal",
        "unite refusal",
    ];

    public static TheoryData<string, string> Cases()
    {
        var cases = new TheoryData<string, string>();
        foreach (var place in Places)
            foreach (var name in Hostile)
                cases.Add(place, name);
        return cases;
    }

    readonly Node root;
    readonly ConfirmationDialog dialog;
    readonly HeldTransport fealtyNet = new();
    readonly FealtyManager gate;
    string tierName = "";

    public PlayerTextShownLiterallyTests()
    {
        WidgetSystem.Install();
        WidgetSystem.ScreenSize = () => new Vector2(1920, 1080);
        SessionData.WorldId = "w1";
        SessionData.SessionToken = "tok";
        root = new Node("Canvas", null, new RectTransform());
        root.Add<Canvas>();
        WidgetSystem.FitCanvases();
        dialog = MakeDialog(root);

        FealtyManager.Transport = fealtyNet;
        // The lambda reads tierName when a request is answered, not here, so a place can set the
        // field and then refresh to get that name back. The transport is set before the manager
        // exists, so the manager's requests go to it from the start.
        fealtyNet.AutoReply = _ => new WireReply(200, TierReply(tierName), false);
        gate = new Node("FealtyManager").Add<FealtyManager>();
        gate.confirmationDialog = dialog;
        Frames(3);
    }

    public override void Dispose()
    {
        // The dialog and the transport are held in statics and would otherwise reach into the next
        // test.
        ReturnNationDialog.Close();
        FealtyManager.Transport = WebRequestTransport.Shared;
        base.Dispose();
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_name_a_player_chose_shows_as_written_wherever_a_label_shows_it(string place, string hostile)
    {
        var plain = RichTextParser.Parse(Show(place, Plain));
        var shown = RichTextParser.Parse(Show(place, hostile));

        var at = plain.Text.IndexOf(Plain, StringComparison.Ordinal);
        Assert.True(at >= 0, $"{place}: the plain name is not in \"{plain.Text}\"");
        // If the plain text were "Hi Mira!", the name "Dusk<" must give "Hi Dusk<!". An escape
        // sign left visible or a character swallowed by a tag makes the two differ.
        Assert.Equal(plain.Text[..at] + hostile + plain.Text[(at + Plain.Length)..], shown.Text);
        Assert.Equal(plain.Links.Select(l => l.Id), shown.Links.Select(l => l.Id));
        // Every character keeps the look it has beside a plain name: before it, in it and after it.
        for (var i = 0; i < shown.Text.Length; i++)
        {
            // Maps a position in the hostile text to one in the plain text. With the name at 3,
            // "Dusk<" is 5 long against 4, so index 8, just after it, maps to 8 - 5 + 4 = 7.
            // Positions inside the name all compare with the plain name's first character, as the
            // lengths differ.
            var from = i < at ? i : i < at + hostile.Length ? at : i - hostile.Length + Plain.Length;
            Assert.True(StyleAt(plain, from) == StyleAt(shown, i), $"{place}: character {i} of \"{shown.Text}\" is restyled");
        }
    }

    /// <summary>
    /// The parser keeps a table of styles and, for each character, an index into it.
    /// </summary>
    static TextStyle StyleAt(RichTextDocument doc, int i) => doc.Styles[doc.StyleOfChar[i]];

    string Show(string place, string name)
    {
        switch (place)
        {
            case "fealty oath":
                SessionData.NationName = name;
                gate.UpdateFromBlock(null, null, 0);
                gate.TryAction(new(1, 1), null);
                return dialog.messageText!.Text;
            case "/fealty line":
                // The name travels the whole way through a server reply: the refresh asks for the
                // tiers, the frames let the answer arrive, and the first line is then that of tier
                // 0.
                tierName = name;
                gate.RefreshStatus();
                Frames(3);
                return "[Fealty] " + gate.GetAllTierLines()[0];
            case "combat bar attacker":
                SessionData.NationName = name;
                // The attacker's row takes its name from the session, so the defender gets a fixed
                // name that cannot be mistaken for it.
                return BarName(0, "Themland");
            case "combat bar defender":
                return BarName(1, name);
            case "return dialog option":
                Assert.True(ReturnNationDialog.Show([new ReturnableNation { nationId = "n1", nationName = name, level = 12 }], _ => { }, () => { }, () => { }));
                // The dialog it replaced goes at the end of the frame.
                Frames();
                // The search goes by node name alone, so a dropdown left from the plain run could
                // be found in place of the new one.
                return Caption(Objects.FindByName("NationDropdown")!.Get<Dropdown>()!);
            case "hand-over option":
                var panel = new Node("TransferSovereignPanel", root, new RectTransform()).Add<TransferSovereignPanel>();
                var members = Theme.Dropdown("MemberDropdown", 360, 46);
                members.SetParent(panel.Node, keepWorldPlacement: false);
                panel.memberDropdown = members.Get<Dropdown>();
                panel.Show([new NationMember { playerName = name }], _ => { });
                return Caption(panel.memberDropdown!);
            case "welcome back line":
                SessionData.NationName = name;
                new Node("GameUI").Add<SimpleGameUI>();
                Frames(2);
                // The plain run has logged such a line already, so only the last one carries the
                // name under test.
                return Logged.Last(l => l.StartsWith("Welcome back, ", StringComparison.Ordinal));
            case "side panel nation":
                return SidePanelManager.NationText([new NationManager.Nation { nationName = name }]);
            case "side panel leaderboard":
                return SidePanelManager.LeaderboardsText([new NationManager.Nation { nationName = name }]);
            case "bottom panel nation":
                return BottomPanelNation(name);
            case "unite preview refusal":
                return UniteAnswer(previewError: Obstacle(name), acceptError: null);
            case "unite refusal":
                return UniteAnswer(previewError: null, acceptError: Obstacle(name));
            case "crest tooltip":
                return AccoladeTooltip.BuildText(new AccoladeInfo { name = "Founder", earned = true, xp = 10, xpState = "collected", xpNation = name }, phone: false);
            default:
                throw new ArgumentException(place);
        }
    }

    /// <summary>The name on row 0 (attacker) or 1 (defender) of a fresh attack panel.</summary>
    string BarName(int row, string defender)
    {
        // Ends the attack left by the plain run, so that the panel found below was built with the
        // present names.
        Combat.CancelAllCombats();
        Own((2, 2));
        Theirs((3, 3));
        Combat.StartAttack(new(3, 3), defender, Them);
        var panel = Combat.AttackOn(new(3, 3))!.panelRect!.Node;
        return panel.Children.Where(c => c.Name == "Name").ElementAt(row).Get<TextLabel>()!.Text;
    }

    string BottomPanelNation(string name)
    {
        var holder = new Node("BottomPanel", root, new RectTransform());
        var prototype = new Node("NationManager", holder).Add<NationManager>();
        // The nations are in place before the bottom panel is added and its tab pressed, since the
        // text is written from them.
        prototype.nations = [new NationManager.Nation { nationName = name }];
        var bottom = holder.Add<BottomPanelManager>();
        bottom.nationTabButton = Theme.Button("NationTab", "Nation", null, width: 120, height: 40).Get<Button>();
        bottom.nationTabButton!.Node.SetParent(holder, keepWorldPlacement: false);
        bottom.nationContentText = new Node("NationText", holder, new RectTransform()).Add<TextLabel>();
        Frames(2);
        bottom.nationTabButton.OnClick.Invoke();
        var text = bottom.nationContentText.Text;
        // Removes the whole tree at once, so the next run does not meet a second NationManager.
        // The text is taken out before that.
        Objects.DestroyNow(holder);
        return text;
    }

    /// <summary>A refusal the world words with another nation's name in it.</summary>
    static string Obstacle(string name) => "Together you would have 9 members; " + name + " holds 8.";

    /// <summary>The dialog's words after a Sovereign accepts a unite invitation that the world refuses, at the preview or at the end.</summary>
    string UniteAnswer(string? previewError, string? acceptError)
    {
        var installed = ServerServiceLocator.Service;
        ServerServiceLocator.SetService(new UniteService(previewError, acceptError));
        try
        {
            var allies = new Node("AlliesPanel", root, new RectTransform()).Add<AlliesPanel>();
            allies.confirmationDialog = dialog;
            allies.StartUniteAcceptance(new UniteInvitation(7, "n7", "Them", 0, false));
            Frames(3);
            // A refused preview already leaves its words in the dialog, so there is nothing to
            // confirm. A refusal at the end comes only after two confirmations, each needing
            // frames before the next step.
            if (acceptError is not null)
            {
                // Both confirmations: the summary's and "Are you sure?".
                dialog.yesButton!.OnClick.Invoke();
                Frames(3);
                dialog.yesButton!.OnClick.Invoke();
                Frames(3);
            }
            var text = dialog.messageText!.Text;
            Objects.DestroyNow(allies.Node);
            return text;
        }
        finally
        {
            // Restored even when an assertion or a click throws, because the locator is shared by
            // all tests.
            ServerServiceLocator.SetService(installed);
        }
    }

    /// <summary>
    /// Naming IServerService again lets the two explicit methods take over for callers that go
    /// through the interface, while the rest still comes from the mock. A null previewError makes
    /// the preview succeed; accepting is refused in either case.
    /// </summary>
    sealed class UniteService(string? previewError, string? acceptError) : MockServerService, IServerService
    {
        Task<UnitePreviewResult> IServerService.PreviewUniteAsync(long requestId) => Task.FromResult(previewError is null
            ? new UnitePreviewResult { Success = true, Cost = 500, FromNationName = "Them", Errors = [] }
            : new UnitePreviewResult { Success = false, ErrorMessage = previewError });

        Task<UniteAcceptResult> IServerService.AcceptUniteAsync(long requestId) =>
            Task.FromResult(new UniteAcceptResult { Success = false, ErrorMessage = acceptError });
    }

    static string Caption(Dropdown dropdown) => ((TextLabel)dropdown.CaptionText!).Text;

    static string TierReply(string name)
    {
        // Two hours ahead on the engine's own clock, so the record has not run out when the
        // manager reads it.
        var end = Engine.Scene.Time.Clock.GetUtcNow().ToUnixTimeSeconds() + 7200;
        // Json.Quote escapes the name for JSON only, so its brackets and entities arrive at the
        // client unchanged.
        var tier = "{\"tier\":0,\"hasFealtyRecord\":true,\"fealtyNationId\":\"n9\",\"fealtyNationName\":" + Json.Quote(name) + ",\"endTime\":" + end + "}";
        return "{\"success\":true,\"hasFealtyRecord\":false,\"endTime\":0,\"tiers\":[" + tier + "]}";
    }

    static ConfirmationDialog MakeDialog(Node parent)
    {
        var box = new Node("ConfirmationDialog", parent, new RectTransform());
        box.Add<Image>();
        var dialog = box.Add<ConfirmationDialog>();
        // The dialog's parts are wired by hand here; messageText is the label whose raw text the
        // oath and unite places return.
        dialog.messageText = new Node("Message", box, new RectTransform()).Add<TextLabel>();
        dialog.yesButton = Theme.Button("YesButton", "Yes", null, width: 160, height: 50).Get<Button>();
        dialog.noButton = Theme.Button("NoButton", "No", null, width: 160, height: 50).Get<Button>();
        dialog.yesButton!.Node.SetParent(box, keepWorldPlacement: false);
        dialog.noButton!.Node.SetParent(box, keepWorldPlacement: false);
        dialog.yesButtonText = dialog.yesButton.Node.GetInChildren<TextLabel>(true);
        dialog.noButtonText = dialog.noButton.Node.GetInChildren<TextLabel>(true);
        return dialog;
    }
}
