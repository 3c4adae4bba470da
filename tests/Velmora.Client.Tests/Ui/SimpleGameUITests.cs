/*
 * Checks how SimpleGameUI shows, holds and fades a message line, using frames of a fixed step.
 */
using Velmora.Client.Ui;
using Velmora.Engine.Text;

namespace Velmora.Client.Tests.Ui;

public sealed class SimpleGameUITests : UiTest
{
    [Fact]
    public void A_message_line_stays_a_while_then_fades_and_a_new_message_shows_at_once()
    {
        var gameUI = Box("GameUI", Root, 10, 10).Add<SimpleGameUI>();
        var label = Box("MessageLine", Root, 900, 32).Add<TextLabel>();
        gameUI.messageText = label;
        Frames(2);

        gameUI.ShowMessage("Nation panel opened");
        // Sixty steps of 0.1 reach 6 with full alpha, 7 falls inside the fade and 8 is past it.
        // The stored message outlives the fade.
        Frames(60, 0.1f);
        Assert.Equal(1f, label.Color.A);
        Frames(10, 0.1f);
        Assert.True(label.Color.A is > 0f and < 1f, $"alpha {label.Color.A} while fading");
        Frames(10, 0.1f);
        Assert.Equal(0f, label.Color.A);
        Assert.Equal("Nation panel opened", gameUI.currentMessage);

        gameUI.ShowMessage("Quests panel opened");
        Assert.Equal(1f, label.Color.A);
        Assert.Equal("Quests panel opened", label.Text);
    }
}
