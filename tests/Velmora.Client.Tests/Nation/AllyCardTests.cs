/*
 * Builds an AlliesPanel by hand, with its three sections and a template row for each kind of card,
 * and checks what it draws when its lists are empty. Panel assembles the nodes, RenderAllyCards
 * fills the sections, and the test then finds the resulting notes by their node names.
 */
using Velmora.Client.Nation;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;
using Velmora.Engine.Widgets;

namespace Velmora.Client.Tests.Nation;

/// <summary>The Allies tab's card layout, built from the three row templates.</summary>
public sealed class AllyCardTests : ClientTest
{
    static T Widget<T>(Node parent, string name) where T : Component, new() => new Node(name, parent, new RectTransform()).Add<T>();

    /// <summary>
    /// The panel's section and template fields are filled here in place of a loaded scene, so they
    /// must be set before RenderAllyCards is called. The templates hang under the canvas, beside
    /// the panel, which leaves the sections empty at the start.
    /// </summary>
    static AlliesPanel Panel()
    {
        var canvas = new Node("Canvas", null, new RectTransform());
        canvas.Add<Canvas>();
        var panel = Widget<AlliesPanel>(canvas, "AlliesContent");
        Node Section(string name) => new(name, panel.Node, new RectTransform());
        panel.alliesSection = Section("AlliesSection");
        panel.receivedInvitationsSection = Section("ReceivedInvitationsSection");
        panel.sentInvitationsSection = Section("SentInvitationsSection");
        var ally = Widget<AllyEntry>(canvas, "AllyRow");
        ally.nationNameText = Widget<TextLabel>(ally.Node, "Name");
        ally.breakAllianceButton = Widget<Button>(ally.Node, "Break");
        ally.inviteToUniteButton = Widget<Button>(ally.Node, "Unite");
        var received = Widget<ReceivedInvitationEntry>(canvas, "ReceivedRow");
        received.invitationText = Widget<TextLabel>(received.Node, "Text");
        received.acceptButton = Widget<Button>(received.Node, "Accept");
        received.declineButton = Widget<Button>(received.Node, "Decline");
        var sent = Widget<SentInvitationEntry>(canvas, "SentRow");
        sent.invitationText = Widget<TextLabel>(sent.Node, "Text");
        sent.withdrawButton = Widget<Button>(sent.Node, "Withdraw");
        (panel.allyEntryPrefab, panel.receivedInvitationPrefab, panel.sentInvitationPrefab) = (ally.Node, received.Node, sent.Node);
        return panel;
    }

    [Fact]
    public void With_nothing_to_show_each_column_has_its_note_fitting_itself_up_to_15_points()
    {
        var panel = Panel();
        Assert.True(panel.RenderAllyCards());
        // Only labels named Words under a parent named Note count, which leaves out the templates'
        // own labels; a root node has no parent, hence the null check.
        var notes = Objects.FindAll<TextLabel>(includeHidden: true)
            .Where(t => t.Node.Name == "Words" && t.Node.Parent?.Name == "Note").ToList();
        Assert.Equal(["No allies yet. Open a nation's information and invite it to ally.", "No invitations waiting for you.",
            "You have not sent any."], notes.Select(n => n.Text));
        Assert.All(notes, n => Assert.Equal((9f, 15f, true, HorizontalAlign.Center), (n.MinSize, n.MaxSize, n.Wrap, n.Alignment)));
    }
}
