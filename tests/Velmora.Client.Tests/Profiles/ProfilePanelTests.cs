/*
 * Checks the profile panel, the accolade crest's XP gift and the help box's layout. For the panel,
 * the constructor scripts LoadUserProfileAsync to store one unfinished task per name in _profiles,
 * so a test decides when and in what order replies arrive, then steps one frame to let the panel
 * take them in. The gift and layout tests build their own nodes and leave the panel alone.
 */
using System.Numerics;
using Velmora.Client.Net;
using Velmora.Client.Profiles;
using Velmora.Client.Tests.Net.Link;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;
using Velmora.Engine.Widgets;

namespace Velmora.Client.Tests.Profiles;

/// <summary>The profile panel against a scripted world: late replies, the state carried between profiles, and gifts that fail.</summary>
public sealed class ProfilePanelTests : ClientTest
{
    readonly ScriptedService _service = ScriptedService.Install();
    readonly Dictionary<string, TaskCompletionSource<UserProfileResult>> _profiles = [];
    readonly UserProfilePanel _panel;

    public ProfilePanelTests()
    {
        SessionData.Username = "Me";
        SessionData.WorldId = "world_1";
        _service.Answers["LoadUserProfileAsync"] = () =>
        {
            // Keyed by the requested name, the second argument of the latest call; a repeated
            // request for one name replaces its earlier task.
            var name = (string)_service.Arguments[^1][1]!;
            var tcs = new TaskCompletionSource<UserProfileResult>();
            _profiles[name] = tcs;
            return tcs.Task;
        };
        var node = new Node("UserProfilePanel", null, new RectTransform());
        _panel = node.Add<UserProfilePanel>();
        _panel.panelRoot = node;
        _panel.usernameText = new Node("Name", node, new RectTransform()).Add<TextLabel>();
        _panel.xpText = new Node("Xp", node, new RectTransform()).Add<TextLabel>();
        _panel.addFriendButton = new Node("Star", node, new RectTransform()).Add<Button>();
        _panel.Register();
    }

    static UserProfileResult Profile(string name, int xp, bool friend) =>
        new() { Success = true, Username = name, Xp = xp, IsFriend = friend, Accolades = [] };

    void Step() => EngineLoop.Step(1f / 60);

    [Fact]
    public void A_reply_for_a_profile_no_longer_shown_is_dropped_and_nothing_of_it_carries_over()
    {
        _panel.Show("world_1", "Ada");
        // No frame has run since Show, so the request must go out within that call; otherwise this
        // lookup would throw for a missing key.
        _profiles["Ada"].SetResult(Profile("Ada", 1200, friend: true));
        Step();
        Assert.True(_panel.IsFriendShown);

        _panel.Show("world_1", "Bo");
        // Bo's reply is still pending, so the friend mark left by Ada must be cleared by Show
        // itself.
        Assert.False(_panel.IsFriendShown);
        _panel.Show("world_1", "Cy");
        _profiles["Cy"].SetResult(Profile("Cy", 7, friend: false));
        // Both replies are in before the next frame, Bo's last. A panel that took whichever reply
        // came latest would show 99,999 and a friend mark under Cy's profile.
        _profiles["Bo"].SetResult(Profile("Bo", 99_999, friend: true));
        Step();
        Assert.Equal(("Cy", "7"), (_panel.usernameText!.Text, _panel.xpText!.Text));
        Assert.False(_panel.IsFriendShown);
    }

    [Fact]
    public void A_refused_profile_names_the_reason_and_a_name_is_shown_literally()
    {
        _panel.Show("world_1", "<b>Zed</b>");
        Assert.Equal("&lt;b&gt;Zed&lt;/b&gt;", _panel.usernameText!.Text);
        // The task sits under the raw name: only the label's text is escaped, while the request
        // carries the name as given.
        _profiles["<b>Zed</b>"].SetResult(new UserProfileResult { Success = false });
        Step();
        Assert.Equal("Player not found.", _panel.usernameText.Text);
    }

    [Fact]
    public async Task A_gift_whose_request_fails_leaves_the_crest_free_for_another_try()
    {
        var cell = new Node("Accolade_k", null, new RectTransform()).Add<AccoladeCell>();
        cell.info = new AccoladeInfo { key = "k", name = "Warden", earned = true, xp = 100, xpState = "available" };
        // The constructor scripts an answer for loading profiles only, none for this gift. The
        // await must still end normally, with the failure caught and logged inside GiveXp.
        await cell.GiveXp();
        Assert.False(cell.Busy);
        // With Busy cleared and the state still "available", the crest can be pressed again.
        Assert.Equal("available", cell.info.xpState);
        Assert.Contains(Logged, l => l.Contains("[AccoladeCell] Giving the XP failed", StringComparison.Ordinal));
    }

    [Fact]
    public void The_help_box_pieces_hung_from_any_edge_keep_their_place_when_hung_from_the_centre()
    {
        var copy = new Node("ProfileInfoPanel", null, new RectTransform()).Rect();
        copy.Anchoring = new RectAnchoring { AnchorMin = new(0.5f), AnchorMax = new(0.5f), Pivot = new(0.5f), SizeDelta = new(600, 450) };
        RectTransform Piece(string name, RectAnchoring placed)
        {
            var rt = new Node(name, copy.Node, new RectTransform()).Rect();
            rt.Anchoring = placed;
            return rt;
        }
        // The three cover a stretched top edge, a fixed bottom edge and a full stretch set by
        // offsets. The last is 600 - 64 = 536 wide and 450 - 184 = 266 high.
        var pieces = new[]
        {
            Piece("TitleText", new RectAnchoring { AnchorMin = new(0, 1), AnchorMax = new(1, 1), Pivot = new(0.5f, 1), SizeDelta = new(-140, 44), AnchoredPosition = new(0, -22) }),
            Piece("OkButton", new RectAnchoring { AnchorMin = new(0.5f, 0), AnchorMax = new(0.5f, 0), Pivot = new(0.5f, 0), SizeDelta = new(200, 54), AnchoredPosition = new(0, 26) }),
            Piece("InfoScrollView", new RectAnchoring { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, Pivot = new(0.5f), OffsetMin = new(32, 100), OffsetMax = new(-32, -84) }),
        };
        foreach (var piece in pieces)
        {
            // Taken before the call, because HangFromCentre rewrites the anchoring in place and
            // the rectangle on screen must come out the same.
            var before = piece.WorldRect;
            ProfileInfoPopup.HangFromCentre(piece, copy);
            Assert.Equal((new Vector2(0.5f), new Vector2(0.5f)), (piece.AnchorMin, piece.AnchorMax));
            Assert.Equal(before, piece.WorldRect);
        }
        // From the centre, the title's middle stands 22 + 22 below the top edge of the 450-high box.
        Assert.Equal(new Vector2(0, 225 - 44), pieces[0].AnchoredPosition);
        // A stretched piece's SizeDelta is relative to its parent: -140 in a 600-wide box means
        // 460, which has to be written out once both anchors meet at the centre.
        Assert.Equal(new Vector2(460, 44), pieces[0].SizeDelta);
    }
}
