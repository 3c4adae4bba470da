using Velmora.Engine.Graphics;
using Velmora.Rules.Stats;

namespace Velmora.Client.Advances;

/// <summary>One bonus kind's icon.</summary>
public struct StatIconEntry
{
    public BonusType bonusType;
    public Sprite? icon;
}

/// <summary>
/// The icon of each bonus kind, for the buy-list rows' stat icons (which the rows keep hidden).
/// </summary>
public sealed class StatIconLibrary
{
    /// <summary>Where the baker draws each bonus kind's icon, by kind name.</summary>
    public const string Folder = "staticons/";

    public StatIconEntry[]? entries;

    /// <summary>The icon of the first entry of the kind, or none.</summary>
    public Sprite? GetIcon(BonusType bonusType)
    {
        if (entries is null)
            return null;
        foreach (var entry in entries)
            if (entry.bonusType == bonusType)
                return entry.icon;
        return null;
    }
}

/// <summary>An authored caption of the tech tree; the tree draws its own fixed captions and reads none of these.</summary>
public sealed class TreeLabel
{
    public string text = "Label";
    public Vector2 position;
    public int fontSize = 24;
    public Engine.Color color = Engine.Color.White;
    public bool bold = true;
    public bool centred = true;

    public TreeLabel()
    {
    }

    public TreeLabel(Vector2 position) => this.position = position;
}
