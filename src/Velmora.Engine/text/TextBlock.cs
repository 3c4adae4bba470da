using System.Numerics;

namespace Velmora.Engine.Text;

/// <summary>
/// A text with its settings and the layout made from them, kept until one of them changes: parsing and shaping
/// are redone only when the text or the font changes, and layout only when the text or a setting does.
/// Labels in widgets and in the map both hold one.
/// </summary>
public sealed class TextBlock
{
    string text = "";
    bool richText = true;
    TextLayoutSettings settings = new();
    TextLayoutEngine? engine;
    TextLayout? layout;
    TextLayout? measured;
    float measuredWidth = float.NaN;

    public string Text
    {
        get => text;
        set
        {
            value ??= "";
            if (string.Equals(value, text, StringComparison.Ordinal))
                return;
            text = value;
            Invalidate(reshape: true);
        }
    }

    /// <summary>Off: the text is drawn exactly as it stands, tags and all.</summary>
    public bool RichText
    {
        get => richText;
        set
        {
            if (value == richText)
                return;
            richText = value;
            Invalidate(reshape: true);
        }
    }

    public TextLayoutSettings Settings
    {
        get => settings;
        set
        {
            if (value == settings)
                return;
            bool reshape = value.Font != settings.Font || value.Bold != settings.Bold || value.Italic != settings.Italic;
            settings = value;
            Invalidate(reshape);
        }
    }

    /// <summary>Grows each time the layout is remade, so that geometry built from it knows to follow.</summary>
    public int Version { get; private set; }

    /// <summary>How many layouts were made (auto-size probes not counted), for the label that wants to know it is cheap.</summary>
    public int LayoutsMade { get; private set; }

    public RichTextDocument Document => Engine.Document;

    TextLayoutEngine Engine => engine ??= new TextLayoutEngine(
        richText ? RichTextParser.Parse(text) : RichTextDocument.PlainText(text), settings.Font, settings.Bold, settings.Italic);

    public TextLayout Layout
    {
        get
        {
            if (layout == null)
            {
                layout = Engine.Layout(settings);
                LayoutsMade++;
                Version++;
            }
            return layout;
        }
    }

    /// <summary>Makes the layout anew at the next use, even though nothing seems to have changed (a font filled in).</summary>
    public void Invalidate(bool reshape = false)
    {
        if (reshape)
            engine = null;
        layout = null;
        measured = null;
        measuredWidth = float.NaN;
    }

    /// <summary>
    /// The size the text needs when given a width (infinite for one line per paragraph): widest line and all lines'
    /// height, margins included. Auto-sized text is measured at its largest size.
    /// </summary>
    public Vector2 PreferredSize(float width = float.PositiveInfinity)
    {
        if (measured == null || !measuredWidth.Equals(width))
        {
            var probe = settings with
            {
                Width = width,
                Height = float.PositiveInfinity,
                AutoSize = false,
                FontSize = settings.AutoSize ? settings.MaxSize : settings.FontSize,
                Overflow = TextOverflowMode.Overflow,
                Wrap = settings.Wrap && float.IsFinite(width),
            };
            measured = Engine.Layout(probe);
            measuredWidth = width;
        }
        return new Vector2(measured.PreferredWidth, measured.PreferredHeight);
    }

    /// <summary>The same text and settings, with a layout of its own (for a copied label).</summary>
    public TextBlock Copy() => new() { RichText = richText, Settings = settings, Text = text };

    /// <summary>The size another text would need in these settings, leaving this one's layout alone.</summary>
    public Vector2 PreferredSizeOf(string other, float width = float.PositiveInfinity)
    {
        var block = new TextBlock { RichText = richText, Settings = settings, Text = other };
        return block.PreferredSize(width);
    }
}
