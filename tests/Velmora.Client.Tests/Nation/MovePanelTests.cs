/*
 * Drives AbdicateCreatePanel and JoinNationPanel through a request that is held open and then
 * fails. Each test builds a panel with only the widgets it needs, scripts the world's answer as an
 * unfinished task, and submits. It checks the waiting state first, then completes the task and
 * runs frames so the panel can take up the result. ScriptedService records the calls and their
 * arguments, which shows what was sent and that a second press sent nothing.
 */
using Velmora.Client.Nation;
using Velmora.Client.Net;
using Velmora.Client.Tests.Net.Link;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;
using Velmora.Engine.Widgets;

namespace Velmora.Client.Tests.Nation;

/// <summary>The join and founding panels when the world refuses or never answers.</summary>
public sealed class MovePanelTests : ClientTest
{
    readonly ScriptedService _world = ScriptedService.Install();

    /// <summary>
    /// The session values are static, so they are set before each test builds its panel.
    /// </summary>
    public MovePanelTests()
    {
        SessionData.SessionToken = "token";
        SessionData.WorldId = "world_1";
    }

    static T Widget<T>(Node parent, string name) where T : Component, new() => new Node(name, parent, new RectTransform()).Add<T>();

    /// <summary>
    /// The text component is attached before the text is set, so the field has its label when the
    /// value arrives.
    /// </summary>
    static TextField Field(Node parent, string name, string text)
    {
        var field = Widget<TextField>(parent, name);
        field.TextComponent = Widget<TextLabel>(field.Node, "Text");
        field.Text = text;
        return field;
    }

    [Fact]
    public void A_founding_that_never_comes_back_says_so_and_frees_the_buttons()
    {
        var node = new Node("AbdicateCreatePanel", null, new RectTransform());
        var panel = node.Add<AbdicateCreatePanel>();
        panel.nationNameInput = Field(node, "Name", "  Corr  ");
        panel.statusText = Widget<TextLabel>(node, "Status");
        panel.submitButton = Widget<Button>(node, "Submit");
        panel.cancelButton = Widget<Button>(node, "Cancel");
        // The test holds this task unfinished so that it can look at the panel between the request
        // and its answer.
        var answer = new TaskCompletionSource<AbdicateAndCreateResult>();
        _world.Answers["AbdicateAndCreateAsync"] = () => answer.Task;

        panel.OnSubmit();
        Frames();
        Assert.Equal("Creating...", panel.statusText.Text);
        Assert.False(panel.submitButton.Interactable);
        // A press while the first request is pending must be ignored, or the nation could be
        // founded twice.
        panel.OnSubmit();
        Assert.Single(_world.Asked);
        // The name goes out trimmed: "  Corr  " becomes "Corr".
        Assert.Equal("Corr", _world.Arguments[0][1]);

        // The request faults instead of returning a refusal, so the panel has to catch the
        // exception, show its own message and release both buttons.
        answer.SetException(new IOException("no route"));
        Frames(2);
        Assert.Equal("Unable to create nation.", panel.statusText.Text);
        Assert.True(panel.submitButton.Interactable && panel.cancelButton.Interactable);
    }

    [Fact]
    public void A_join_sends_the_password_as_typed_and_a_failed_one_gives_Done_back()
    {
        var node = new Node("JoinNationPanel", null, new RectTransform());
        var panel = node.Add<JoinNationPanel>();
        panel.nationNameInput = Field(node, "Name", " Aria ");
        panel.passwordInput = Field(node, "Password", " oak ");
        panel.statusText = Widget<TextLabel>(node, "Status");
        panel.doneButton = Widget<Button>(node, "Done");
        var answer = new TaskCompletionSource<JoinNationResult>();
        _world.Answers["JoinNationAsync"] = () => answer.Task;

        panel.OnDoneClicked();
        Frames();
        Assert.False(panel.doneButton.Interactable);
        // A visible canvas must exist while the join is pending; the test builds none itself.
        Assert.NotNull(Objects.FindFirst<Canvas>(includeHidden: false));
        panel.OnDoneClicked();
        Assert.Single(_world.Asked);
        // Only the name is trimmed. Spaces may belong to a password, so " oak " must arrive
        // unchanged.
        Assert.Equal(("Aria", " oak "), (_world.Arguments[0][1], _world.Arguments[0][2]));

        answer.SetResult(new JoinNationResult { Success = false, ErrorMessage = "Incorrect password." });
        Frames(2);
        // The world's message is not shown verbatim: "password" gets a capital letter on the
        // panel.
        Assert.Equal("Incorrect Password.", panel.statusText.Text);
        Assert.True(panel.doneButton.Interactable);
    }
}
