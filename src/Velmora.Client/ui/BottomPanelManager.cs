/*
 * Shows one of three text tabs and fills its label with a snapshot of the game's counters. Start
 * finds the two data sources, wires the tab buttons and opens the general tab; from then on each
 * click runs Open, which switches the content, recolours the tabs and rebuilds the chosen text.
 * Nothing refreshes the text between clicks, so its figures date from the last time the tab was
 * opened. Widgets and sources that are unset or destroyed are skipped, or replaced by a fallback
 * text.
 */
using System.Globalization;
using System.Text;
using Velmora.Client.Territory;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;
using Velmora.Engine.Widgets;

namespace Velmora.Client.Ui;

/// <summary>An early bottom panel of three text tabs (general, allies, nation) filled from the HUD's counters.</summary>
public sealed class BottomPanelManager : Behaviour
{
    enum Tab { General, Allies, Nation }

    public Button? generalTabButton, alliesTabButton, nationTabButton;
    public Node? generalContent, alliesContent, nationContent;
    public TextLabel? generalContentText, alliesContentText, nationContentText;
    public Image? generalTabImage, alliesTabImage, nationTabImage;
    public Color activeTabColor = Color.White;
    public Color inactiveTabColor = new(0.5f, 0.5f, 0.5f, 1);

    SimpleGameUI? gameUI;
    NationManager? nationManager;

    protected override void Start()
    {
        Log.Info(string.Format(CultureInfo.InvariantCulture, "[START] BottomPanelManager at t={0:F2}s", Time.Realtime));
        // Both lookups must come before the Open call below, which already reads them to build the
        // general text and show its message. They run only once, so a source absent now stays
        // absent for this panel.
        gameUI = Objects.FindFirst<SimpleGameUI>(includeHidden: true);
        nationManager = Objects.FindFirst<NationManager>(includeHidden: true);
        generalTabButton.Alive()?.OnClick.AddListener(() => Open(Tab.General));
        alliesTabButton.Alive()?.OnClick.AddListener(() => Open(Tab.Allies));
        nationTabButton.Alive()?.OnClick.AddListener(() => Open(Tab.Nation));
        Open(Tab.General);
    }

    void Open(Tab tab)
    {
        // Hiding all three first means the previously open tab need not be remembered.
        generalContent.Alive()?.SetActive(false);
        alliesContent.Alive()?.SetActive(false);
        nationContent.Alive()?.SetActive(false);
        (tab switch { Tab.General => generalContent, Tab.Allies => alliesContent, _ => nationContent }).Alive()?.SetActive(true);
        Colour(generalTabImage, tab == Tab.General);
        Colour(alliesTabImage, tab == Tab.Allies);
        Colour(nationTabImage, tab == Tab.Nation);
        // Only the matching arm runs, so just the opened tab's text is built. Clicking the tab
        // that is already open rebuilds it with current figures.
        var (label, text, message) = tab switch
        {
            Tab.General => (generalContentText, GeneralText(), "General tab opened"),
            Tab.Allies => (alliesContentText, AlliesText(), "Allies tab opened"),
            _ => (nationContentText, NationText(), "Nation tab opened"),
        };
        if (label.Alive() is { } l) l.Text = text;
        gameUI.Alive()?.ShowMessage(message);
    }

    void Colour(Image? image, bool active)
    {
        if (image.Alive() is { } i) i.Color = active ? activeTabColor : inactiveTabColor;
    }

    string GeneralText()
    {
        var s = new StringBuilder("=== GENERAL INFO ===\n\n");
        if (gameUI.Alive() is { } ui)
        {
            s.Append(F("Player Level: {0}\n\n", ui.playerLevel)).Append("Current Resources:\n")
                .Append(F("Gold: {0:N0}\n", ui.gold)).Append(F("Energy: {0:N0}\n", ui.energy)).Append(F("Manpower: {0:N0}\n\n", ui.manpower));
        }
        return s.Append("Game Status: Active\n").Append("Controls: WASD to move, Scroll to zoom").ToString();
    }

    string AlliesText() =>
        "=== ALLIES ===\n\n" + "Your Alliances:\n\n" + "• No active alliances\n\n" + "Pending Requests: 0\n"
        + "Available Nations: " + (nationManager.Alive() is { } m ? m.nations.Count.ToString(CultureInfo.InvariantCulture) : "Unknown")
        + "\n\nTo form an alliance, negotiate with other players!";

    string NationText()
    {
        var s = new StringBuilder("=== NATION STATUS ===\n\n");
        // The pattern rejects a missing manager and an empty list alike, which keeps the index 0
        // below in range.
        if (nationManager.Alive() is { nations.Count: > 0 } m)
        {
            var nation = m.nations[0];
            // The name is escaped so that markup characters in it are not read as rich text tags.
            s.Append("Nation: ").Append(RichText.Escape(nation.nationName)).Append('\n').Append(F("Color: {0}\n", nation.nationColor))
                .Append(F("Territory: {0} tiles\n\n", nation.controlledTiles.Count));
        }
        else
            s.Append("No nation data available\n\n");
        if (gameUI.Alive() is { } ui)
            s.Append(F("Level: {0}\n", ui.playerLevel)).Append(F("Gold: {0:N0}\n", ui.gold))
                .Append(F("Energy: {0:N0}\n", ui.energy)).Append(F("Manpower: {0:N0}\n", ui.manpower));
        return s.ToString();
    }

    /// <summary>
    /// The invariant culture keeps figures the same on every device: with {0:N0}, 12500 gives
    /// "12,500" whatever the locale.
    /// </summary>
    static string F(string format, object value) => string.Format(CultureInfo.InvariantCulture, format, value);
}
