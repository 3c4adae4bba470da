/*
 * Builds a plain-text report of what the engine holds in memory and sends it to the log. Build
 * lists the live textures, works out a byte size for each Texture2D once, and reuses those sizes
 * for the type, format, largest-texture and name tables; the scene tables count sprite renderers
 * under cleaned-up names. The sizes are arithmetic on dimensions and format, or content file
 * sizes, not measurements. Log passes the text through LogInPieces and turns a failure into a
 * warning, while a direct caller of Build gets the text or the exception.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Velmora.Engine.Graphics;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;
using Velmora.Engine.Widgets;

namespace Velmora.Client.Diagnostics;

/// <summary>
/// The long memory report: where the engine's memory goes by kind of object, by texture, by texture format and
/// name, by render texture and by sprite renderer, and a one-line summary of the land state. Written in pieces,
/// because long log lines are cut.
/// </summary>
public static class MemoryBreakdownLogger
{
    /// <summary>
    /// A double, so byte counts divided by it keep their fraction for the one-decimal columns.
    /// </summary>
    public const double MB = 1_048_576.0;
    /// <summary>
    /// Limits the report text in one log entry; the part header that LogInPieces puts before later
    /// pieces comes on top.
    /// </summary>
    public const int LogPieceChars = 900;
    const int TopTextures = 40;
    const int TopNameGroups = 25;
    const int TopRendererNames = 15;

    public readonly record struct TypeStat(string name, int count, long bytes);

    public static void Log(string label, string gameDataSummary)
    {
        // A failure while building or logging ends as one warning, so a broken report does not
        // stop the caller.
        try
        {
            LogInPieces(Build(label, gameDataSummary));
        }
        catch (Exception e)
        {
            Engine.Platform.Log.Warning("[MEMDETAIL] breakdown failed: " + e.Message);
        }
    }

    /// <summary>The whole report as one text, for a file.</summary>
    internal static string Build(string label, string gameDataSummary)
    {
        // Times the building alone: the figure is appended as the last line of the text, before
        // anything is logged.
        var started = Stopwatch.StartNew();
        var text = new StringBuilder(2048);
        var inv = CultureInfo.InvariantCulture;
        text.Append("[MEMDETAIL] ").Append(label).Append(" — memory by engine object type (runtime size):\n");
        var textures = GraphicsInventory.Textures.OfType<Texture2D>().ToList();
        var renderTextures = GraphicsInventory.Textures.OfType<RenderTexture>().ToList();
        // Keyed by object identity, so textures that share a name keep separate entries. The
        // tables below index it directly, so it must hold every texture in the list or the lookup
        // throws.
        var sizes = new Dictionary<Texture2D, long>(ReferenceEqualityComparer.Instance);
        foreach (var t in textures)
            sizes[t] = TextureBytes(t);
        // Rows made by Measure carry a count and 0 bytes, so they land below the rows that have a
        // size. The sort is stable, so rows with equal bytes keep the order given here.
        var kinds = new List<TypeStat>
        {
            new("Texture2D", textures.Count, sizes.Values.Sum()),
            new("RenderTexture", renderTextures.Count, renderTextures.Sum(RenderTextureBytes)),
            Measure<Sprite>("Sprite", GraphicsInventory.Sprites),
            new("Mesh", 0, 0),
            Loaded("AudioClip", typeof(Engine.Audio.AudioClip)),
            Measure<Material>("Material", GraphicsInventory.Materials),
            Measure<Shader>("Shader", GraphicsInventory.Shaders),
            Loaded("Font", typeof(Font)),
            Loaded("FontAsset", typeof(Font)),
            new("AnimationClip", 0, 0),
            Loaded("DataAsset", typeof(TextAsset)),
        };
        text.Append("    (rows overlap a little: fonts and other assets are also data assets, sprites share their texture)\n");
        foreach (var k in kinds.OrderByDescending(k => k.bytes))
            text.AppendFormat(inv, "    {0,-16} count {1,7}   {2,9:F1} MB\n", k.name, k.count, k.bytes / MB);

        var bySize = textures.OrderByDescending(t => sizes[t]).ToList();
        text.AppendFormat(inv, "    Texture2D estimated from size/format: {0:F1} MB in {1} textures\n", sizes.Values.Sum() / MB, textures.Count);
        text.Append("    Texture2D by format (uncompressed RGBA32/ARGB32 is the costly one):\n");
        foreach (var g in textures.GroupBy(t => t.Format).Select(g => (Format: g.Key, Count: g.Count(), Bytes: g.Sum(t => sizes[t]))).OrderByDescending(g => g.Bytes))
            text.AppendFormat(inv, "      {0,-12} count {1,6}   {2,9:F1} MB\n", g.Format, g.Count, g.Bytes / MB);
        text.Append("    largest textures (a copy in memory while readable, a copy on the graphics side once sent):\n");
        foreach (var t in bySize.Take(TopTextures))
            text.AppendFormat(inv, "      {0,7:F1} MB  {1}  {2}x{3}  {4}  mips={5}  readable={6}  sent={7}\n",
                sizes[t] / MB, t.Name, t.Width, t.Height, t.Format, t.MipmapCount, t.IsReadable ? "True" : "False", t.IsOnGraphicsSide ? "True" : "False");
        text.Append("    Texture2D grouped by name (digits stripped):\n");
        // Numbered names fall together: "Tile_1" and "Tile_22" both become "Tile" and share one
        // row. The cut to TopNameGroups follows the sort by bytes, so the heaviest groups are the
        // ones kept.
        foreach (var g in textures.GroupBy(t => Strip(t.Name)).Select(g => (Name: g.Key, Count: g.Count(), Bytes: g.Sum(t => sizes[t])))
                     .OrderByDescending(g => g.Bytes).Take(TopNameGroups))
            text.AppendFormat(inv, "      {0,8:F1} MB  x{1,-5}  {2}\n", g.Bytes / MB, g.Count, g.Name);
        text.Append("    render textures:\n");
        foreach (var r in renderTextures)
            text.AppendFormat(inv, "      {0,7:F1} MB  {1}  {2}x{3}  {4}  depth={5}  aa={6}\n",
                RenderTextureBytes(r) / MB, r.Name, r.Width, r.Height, "RGBA32", 0, 1);

        // Searched once and reused for the count and both name tallies; hidden renderers are
        // included.
        var renderers = Objects.FindAll<SpriteRenderer>(includeHidden: true);
        text.Append("    scene object counts:\n      ").Append(string.Join(", ",
            $"Node {Objects.NodeCount}", $"SpriteRenderer {renderers.Count}", $"MeshRenderer {Objects.FindAll<MeshRenderer>(true).Count}",
            $"Canvas {Objects.FindAll<Canvas>(true).Count}", $"TextLabel {Objects.FindAll<TextLabel>(true).Count}",
            $"AudioSource {Objects.FindAll<Engine.Audio.AudioSource>(true).Count}")).Append('\n');
        AppendTop(text, "sprite renderers by object name", Tally(renderers.Select(r => Strip(r.Node.Name))), TopRendererNames);
        // A renderer on a node without a parent is tallied under "(root)".
        AppendTop(text, "sprite renderers by parent name", Tally(renderers.Select(r => r.Node.Parent is { } p ? Strip(p.Name) : "(root)")), TopRendererNames);
        if (!string.IsNullOrEmpty(gameDataSummary))
            text.Append("    game data: ").Append(gameDataSummary).Append('\n');
        text.AppendFormat(inv, "    (this dump took {0} ms)", started.ElapsedMilliseconds);
        return text.ToString();
    }

    /// <summary>
    /// Counts live objects only; the byte column stays 0 because no size is worked out for these
    /// kinds.
    /// </summary>
    static TypeStat Measure<T>(string name, IEnumerable<T> live) where T : class => new(name, live.Count(), 0);

    /// <summary>Assets of a kind loaded from the content, with their file sizes.</summary>
    static TypeStat Loaded(string name, Type kind)
    {
        // Matches subclasses of the kind as well, so one asset can be counted in more than one
        // row.
        var found = Resources.Loaded.Where(l => kind.IsAssignableFrom(l.Kind)).ToList();
        return new(name, found.Count, found.Sum(l => l.Size));
    }

    public static int Count<T>(IEnumerable<T> live) => live.Count();

    static Dictionary<string, int> Tally(IEnumerable<string> names)
    {
        // Ordinal comparison keeps names that differ only in case apart.
        var counts = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var n in names)
            counts[n] = counts.GetValueOrDefault(n) + 1;
        return counts;
    }

    /// <summary>
    /// What a texture holds: its pixels (width x height x bits per pixel / 8, a third more with mip levels) in memory
    /// while it is readable and on the graphics side once sent; a picture let go of before it was drawn holds nothing.
    /// </summary>
    public static long TextureBytes(Texture2D t)
    {
        // Asks for a single copy (readable: false), because the copies are added up in the return.
        // A 1024x1024 texture at 32 bits without mip levels is 4,194,304 bytes a copy: 8 MB when
        // readable and sent, 4 MB with one of the two, 0 with neither.
        var copy = Bytes(t.Width, t.Height, t.Format, t.MipmapCount, false);
        return (t.IsReadable ? copy : 0) + (t.IsOnGraphicsSide ? copy : 0);
    }

    /// <summary>
    /// Size of one copy, or of two when readable is set; the fraction is dropped before the
    /// doubling.
    /// </summary>
    public static long Bytes(int width, int height, TextureFormat format, int mipCount, bool readable)
    {
        // The cast comes first so that the whole product is computed in double; width * height in
        // int could overflow.
        var bytes = (double)width * height * BitsPerPixel(format) / 8.0;
        // Each mip level has a quarter of the pixels of the one before, and 1 + 1/4 + 1/16 and so
        // on approaches 4/3. With mip levels, 4,194,304 bytes become 5,592,405.
        if (mipCount >= 2)
            bytes = bytes * 4.0 / 3.0;
        var whole = (long)bytes;
        return readable ? whole * 2 : whole;
    }

    /// <summary>Colour and depth bits times the pixels and samples.</summary>
    public static long RenderTextureBytes(RenderTexture r) => RenderBytes(r.Width, r.Height, colourBits: 32, depthBits: 0, samples: 1);

    /// <summary>
    /// A sample count below 1 is taken as 1. For 1920x1080 with 32 colour bits, no depth and one
    /// sample this gives 8,294,400 bytes, about 7.9 MB.
    /// </summary>
    public static long RenderBytes(int width, int height, int colourBits, int depthBits, int samples) =>
        (long)((double)(colourBits + depthBits) * width * height / 8.0 * Math.Max(1, samples));

    /// <summary>
    /// A format not named here counts as 32 bits, so a new format with another depth needs its own
    /// case to be sized by it.
    /// </summary>
    public static double BitsPerPixel(TextureFormat format) => format switch
    {
        TextureFormat.Alpha8 or TextureFormat.R8 => 8,
        TextureFormat.RG16 => 16,
        _ => 32,
    };

    /// <summary>A name with its digits and dashes taken out and "_", " ", "(" and ")" trimmed; "(unnamed)" for none.</summary>
    public static string Strip(string? name)
    {
        if (string.IsNullOrEmpty(name))
            return "(unnamed)";
        var kept = new StringBuilder(name.Length);
        foreach (var c in name)
            if (!char.IsAsciiDigit(c) && c != '-')
                kept.Append(c);
        // Trims the ends only, after the digits have gone: "tile_12 (3)" is "tile_ ()" at this
        // point and ends as "tile", while an underscore inside a name stays.
        var stripped = kept.ToString().Trim('_', ' ', '(', ')');
        // A name made up solely of removed characters, such as "123", is returned unchanged so
        // that its row still has a label.
        return stripped.Length == 0 ? name : stripped;
    }

    public static void AppendTop(StringBuilder text, string title, Dictionary<string, int> counts, int top)
    {
        text.Append("    ").Append(title).Append(":\n");
        foreach (var (name, count) in counts.OrderByDescending(p => p.Value).Take(top))
            text.AppendFormat(CultureInfo.InvariantCulture, "      {0,8}  {1}\n", count, name);
    }

    /// <summary>Logs the text in pieces of at most 900 characters, each cut after a line end where one falls in it.</summary>
    public static void LogInPieces(string text)
    {
        var start = 0;
        var piece = 1;
        while (start < text.Length)
        {
            var len = Math.Min(LogPieceChars, text.Length - start);
            // The last piece takes the rest of the text whole, so a line end is looked for only
            // when more text follows.
            if (start + len < text.Length)
            {
                // Searches backwards from the last character of the piece and no further than its
                // start. With a line end at index 850 of a long text, the first piece is 851
                // characters and the next starts at 851.
                var cut = text.LastIndexOf('\n', start + len - 1, len);
                // Without a usable line end the piece keeps its full length and cuts through the
                // line. Either way len stays above zero, which is what lets the loop finish.
                if (cut > start)
                    len = cut - start + 1;
            }
            var part = text.Substring(start, len);
            Engine.Platform.Log.Info(piece == 1 ? part : string.Format(CultureInfo.InvariantCulture, "[MEMDETAIL] (part {0})\n{1}", piece, part));
            start += len;
            piece++;
        }
    }
}
