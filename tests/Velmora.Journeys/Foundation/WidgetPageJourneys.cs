/*
 * Works through the widget test page with clicks and typing, checking after each step the text
 * with which the page reports what it received. The steps share one page, so each starts from the
 * state the last one left.
 */
using Velmora.Journeys.Harness;

namespace Velmora.Journeys.Foundation;

public class WidgetPageJourneys
{
    [Journey(Scene = "WidgetTestPage")]
    public async Task The_widget_test_page_answers_real_clicks_and_keys(Player player)
    {
        await player.Wait(seconds: 0.5);
        await player.Sees("WIDGET TEST PAGE");
        await player.Screenshot("widget-test-page");

        await player.ClickText("Confirm");
        await player.Sees("Confirm pressed");
        await player.ClickText("Locked");
        // A locked button must leave no report of a press.
        Assert.False(await player.SeesNow("Locked pressed"));

        await player.ClickText("Large");
        await player.Sees("Large: on");

        await player.Wait(seconds: 0.5);
        await player.ClickNamed("Quality");
        await player.ClickText("Ultra");
        await player.Sees("Quality: Ultra");

        await player.ClickNamed("Nation Name");
        await player.Type("Northwind");
        await player.Press("Return");
        await player.Sees("Nation Name submitted: Northwind");

        await player.ClickNamed("Password");
        await player.Type("hunter2");
        Assert.False(await player.SeesNow("hunter2"));
        // Seven dots stand for the seven characters typed, so the length shows but the text does
        // not.
        await player.Sees("•••••••");
        await player.Screenshot("widget-test-page-used");
    }
}
