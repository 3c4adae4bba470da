/*
 * Runs a local command console whose answers and echoes all end in AddMessage, which stamps, trims
 * and redraws the list. Start builds the lookup of named places and connects the button and the
 * input field, which both lead to SendMessage. SendMessage picks a handler by the typed text, and
 * the handlers read the map, the advances panel, the settings panel or the fealty manager at the
 * moment of the command. A handler that finds its source missing answers with a line saying so.
 */
using System.Globalization;
using Velmora.Client.Actions;
using Velmora.Client.Advances;
using Velmora.Client.Map;
using Velmora.Client.NationOptions;
using Velmora.Client.Net;
using Velmora.Client.Territory;
using Velmora.Engine.Graphics;
using Velmora.Engine.Input;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;
using Velmora.Engine.Widgets;

namespace Velmora.Client.Chat;

/// <summary>
/// A simple chat console with one list of lines: it answers "/go", "/credits", "/countdown" and "/fealty" itself and
/// echoes anything else as "[You]: ". It talks to no server; a scene that wants a console adds it.
/// </summary>
public sealed class ChatManager : Behaviour
{
    public TextLabel? chatText;
    public ScrollView? chatScrollRect;
    public TextField? chatInputField;
    public Button? sendButton;
    public AdvancesPanel? advancesPanel;
    public SettingsPanel? settingsPanel;
    public List<OrbLocation> orbLocations = [];
    public int maxMessages = 50;
    public bool autoScroll = true;

    /// <summary>
    /// Keys are trimmed labels compared without regard to case; blank labels are left out, and of
    /// two equal labels the later one in orbLocations wins.
    /// </summary>
    readonly Dictionary<string, Vector2Int> _orbLookup = new(StringComparer.OrdinalIgnoreCase);
    readonly List<string> messages = [];

    public IReadOnlyList<string> Lines => messages;

    protected override void Start()
    {
        Log.Info(string.Format(CultureInfo.InvariantCulture, "[START] ChatManager at t={0:F2}s", Time.Realtime));
        foreach (var place in orbLocations)
        {
            if (!string.IsNullOrWhiteSpace(place.label))
                _orbLookup[place.label.Trim()] = place.gridOffset;
        }
        sendButton?.OnClick.AddListener(SendMessage);
        chatInputField?.OnEndEdit.AddListener(OnInputFieldEndEdit);
        AddMessage("=== Ostrawyn ===");
        AddMessage("Chat system initialized");
        AddMessage("Press H for help");
    }

    /// <summary>
    /// The text is stored as it comes, with its markup working, so a caller passing typed words
    /// must run them through ChatText.Outside first. With maxMessages at 50, the 51st line pushes
    /// out the oldest.
    /// </summary>
    public void AddMessage(string text)
    {
        messages.Add("[" + MessagesPanel.GetUKTime().ToString("HH:mm", CultureInfo.InvariantCulture) + "] " + text);
        if (messages.Count > maxMessages)
            messages.RemoveAt(0);
        // Lines are kept even without a label, so the list stays readable through Lines.
        if (chatText == null)
            return;
        chatText.Text = string.Join("\n", messages);
        if (autoScroll && chatScrollRect != null)
        {
            // The layout is rebuilt first because position 0 means the bottom of the content, and
            // the content only has its new height after the rebuild.
            if (chatScrollRect.Content != null)
                LayoutRebuilder.RebuildNow(chatScrollRect.Content);
            chatScrollRect.VerticalNormalizedPosition = 0;
        }
    }

    public void AddSystemMessage(string text) => AddMessage("<color=yellow>[SYSTEM]</color> " + text);

    /// <summary>
    /// Sends only when an Enter key has just gone down, so an edit that ends in another way leaves
    /// the text in the field.
    /// </summary>
    public void OnInputFieldEndEdit(string text)
    {
        if (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter))
            SendMessage();
    }

    public void SendMessage()
    {
        if (chatInputField == null)
            return;
        var text = chatInputField.Text.Trim();
        if (text.Length == 0)
            return;
        // The blank after "/go" is part of the match: "/go 50N" hands on "50N", while a bare "/go"
        // has lost its trailing blank to Trim and is echoed as ordinary text.
        if (text.StartsWith("/go ", StringComparison.OrdinalIgnoreCase))
            HandleGoCommand(text[4..].Trim());
        else if (text.Equals("/credits", StringComparison.OrdinalIgnoreCase))
            HandleCreditsCommand();
        else if (text.Equals("/countdown", StringComparison.OrdinalIgnoreCase))
            HandleCountdownCommand();
        else if (text.Equals("/fealty", StringComparison.OrdinalIgnoreCase))
            HandleFealtyCommand();
        else
            AddMessage("[You]: " + ChatText.Outside(text));
        chatInputField.Text = "";
        chatInputField.ActivateInputField();
    }

    public void HandleGoCommand(string coord)
    {
        var grid = TerritoryManager.Instance?.gridManager ?? Objects.FindFirst<GridManager>(includeHidden: true);
        int w = grid?.MapWidth ?? 0, h = grid?.MapHeight ?? 0;
        if (grid == null || w <= 0 || h <= 0)
        {
            AddMessage("[System] Map not loaded yet.");
            return;
        }
        var size = TerritoryManager.Instance?.tileSize ?? 1f;
        int dx, dy;
        string label;
        // Named places are tried before bearings, so a place label wins over a bearing spelled the
        // same way.
        if (_orbLookup.TryGetValue(coord.Trim(), out var offset))
        {
            (dx, dy) = (offset.X, offset.Y);
            label = coord.Trim();
        }
        else if (ChatCoords.TryParseBearing(coord, out dx, out dy))
            label = CoordLabel(dx, dy);
        else
        {
            AddMessage("[System] Usage: /go <coord>  e.g. /go 312 SE  /go 50N  /go Center");
            return;
        }
        if (Camera.Main is { } camera)
        {
            var tile = ChatCoords.Target(w, h, dx, dy);
            var p = camera.Transform.Position;
            // Aims half a tile above the tile's y and keeps the camera's depth: with tile size 1,
            // tile (10, 4) gives x 10 and y 4.5.
            camera.Transform.Position = new Vector3(size * tile.X, size * 0.5f + size * tile.Y, p.Z);
        }
        AddMessage("[System] Jumped to " + ChatText.Outside(label));
    }

    public static string CoordLabel(int dx, int dy) => ChatCoords.CoordLabel(dx, dy);

    public void HandleCreditsCommand()
    {
        advancesPanel ??= Objects.FindFirst<AdvancesPanel>(includeHidden: true);
        if (advancesPanel == null)
        {
            AddMessage("[System] Credits unavailable.");
            return;
        }
        var total = advancesPanel.playerCredits;
        // Capped at the total so that the transferable part cannot go below zero: 100 credits with
        // 150 marked non-transferable show as 100 total and 0 transferable.
        var fixedPart = Math.Min(advancesPanel.NonTransferableCredits, total);
        var suffix = fixedPart >= 1 ? string.Format(CultureInfo.InvariantCulture, " [{0:N0} non-transferable]", fixedPart) : "";
        AddMessage(string.Format(CultureInfo.InvariantCulture, "[Credits] {0:N0} total | {1:N0} transferable{2}", total, total - fixedPart, suffix));
    }

    public void HandleCountdownCommand()
    {
        var panel = settingsPanel ?? Objects.FindFirst<SettingsPanel>(includeHidden: true);
        if (panel == null)
        {
            AddMessage("[System] Rebirth data unavailable.");
            return;
        }
        // Only a negative countdown falls back to the starting value; 0 is shown as it is.
        var cd = panel.currentCountdown >= 0 ? panel.currentCountdown : panel.GetStartingCountdown();
        // The daily drain is spread over 24 hours, so 12 a day shows as 0.500 an hour, and an
        // inactive countdown shows no loss.
        var perHour = panel.isCountdownActive ? panel.serverDrainRatePerDay / 24f : 0f;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "[/countdown] cd={0} active={1} drainPerDay={2} lossPerHour={3}", cd, panel.isCountdownActive, panel.serverDrainRatePerDay, perHour));
        AddMessage(string.Format(CultureInfo.InvariantCulture, "[Countdown] {0:F1} [-{1:F3}/hr]", cd, perHour));
    }

    public void HandleFealtyCommand()
    {
        if (FealtyManager.Instance is not { } fealty)
        {
            AddMessage("[Fealty] System not initialized.");
            return;
        }
        foreach (var line in fealty.GetAllTierLines())
            AddMessage("[Fealty] " + line);
    }
}
