/*
 * Lists the game's controls in the shared info box and opens or closes that list with H. Bootstrap
 * puts a KeyWatcher on a node that outlives scene changes, and the watcher calls Toggle, which
 * either hides the box or calls Show. Show turns Keys into lines and passes them on with the
 * cached key picture.
 */
using Velmora.Client.Fortifications;
using Velmora.Client.Territory;
using Velmora.Engine.Graphics;
using Velmora.Engine.Input;
using Velmora.Engine.Scene;
using Velmora.Engine.Widgets;

namespace Velmora.Client.Options;

/// <summary>
/// The list of every key and mouse gesture of the game, opened with H or from Options, shown in the shared info box
/// beside a little picture of the W, A, S and D keys. Phones have no keys, so no list.
/// </summary>
public static partial class HotkeyListPanel
{
    public const string Title = "Hotkey List";
    public const string Description = "These are all the keys the game uses; everything else is done with the mouse.";
    const float SizeScale = 0.88f, PictureShare = 0.28f, Lift = 0.08f;

    /// <summary>
    /// Set by Show and cleared only when Toggle hides the box. It stays true if the box is closed
    /// in another way, so Toggle also asks whether the box is open; otherwise the next H would hide
    /// nothing.
    /// </summary>
    static bool _shown;
    static Sprite? _icon;

    public static readonly IReadOnlyList<(string Key, string Does)> Keys =
    [
        ("W A S D", "Move the map (the arrow keys do the same)"),
        ("Mouse drag", "Drag with the mouse to move the map"),
        ("Mouse wheel", "Zoom in and out"),
        ("Esc", "Close every open panel"),
        ("Enter", "Send what you typed in chat"),
        ("Shift + attack", "Make the attack a splash attack: it hurts the tiles around the target too"),
        ("Click", "On one of our own tiles: open its action panel (Evacuate is in it). On a tile next to our land: settle it, or attack it"),
        ("Shift + click", "On one of our own tiles: salvage the structure standing there (part of its manpower comes back, the tile stays ours)"),
        ("Ctrl + Shift + click", "On one of our own tiles: evacuate it at once (a structure on it is salvaged first)"),
        ("Ctrl + click", "On one of our own tiles: build the structure we built last, or upgrade the one standing there"),
        ("Click 3 times", "On a tile: stop our most recent action (one walk, or one tile of a bigger job)"),
        ("Alt + click 3 times", "Stop all of our pending actions"),
        ("H", "Show this list"),
    ];

    /// <summary>
    /// Bootstrap and the Hotkeys button in Options both check this. Show does not, so a new caller
    /// has to check it first.
    /// </summary>
    public static bool Available => !Screen.IsPhone;

    [Startup(StartupPhase.AfterFirstScene)]
    public static void Bootstrap()
    {
        if (!Available) return;
        var node = new Node("HotkeyListKey", null);
        node.Add<KeyWatcher>();
        Objects.KeepAcrossScenes(node);
    }

    public static void Show()
    {
        // The box gets the lines in the order of Keys.
        var lines = Keys.Select(k => new StructureInfoPanel.InfoLine(k.Key, k.Does)).ToList();
        StructureInfoPanel.Show(Title, Icon(), lines, Description, 1, Vector2.Zero, descriptionBeside: true,
            sizeScale: SizeScale, pictureShare: PictureShare, lift: Lift);
        _shown = true;
    }

    public static void Toggle()
    {
        if (_shown && StructureInfoPanel.IsOpen)
        {
            StructureInfoPanel.Hide();
            _shown = false;
        }
        else
            Show();
    }

    /// <summary>Watches for H in the game scene, unless the player is typing.</summary>
    public sealed class KeyWatcher : Behaviour
    {
        protected override void Update()
        {
            // The watcher lives on in every scene, so a missing TerritoryManager is what keeps H
            // without effect outside the game scene.
            if (!Input.GetKeyDown(KeyCode.H) || TerritoryManager.Instance == null)
                return;
            // A selected text field takes the H as a letter; without this test, typing one in chat
            // would open the list.
            if (EventSystem.Selected?.Get<TextField>() != null)
                return;
            Toggle();
        }
    }
}
