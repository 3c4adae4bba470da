using Velmora.Rules.Stats;

namespace Velmora.Baker.Art.Techs;

/// <summary>
/// One small icon for every kind of bonus a tech can give, for the buy list's stat icons: the charge of the tech
/// icons (people for manpower, a bolt for energy, a heart for hit points ...) in parchment on a dark disc with a thin
/// gold rim, lit from the upper left like the tech icons. Writes "staticons/KIND.png" for each kind but Nothing.
/// </summary>
public static class StatIconArt
{
    public const int Size = 48;
    public const string Folder = "staticons";

    const string Gold = "#d6b062", GoldDark = "#6f501c", Ink = "#1a1410", Parchment = "#f4ead2", Disc = "#2b2f3a";

    /// <summary>Every bonus kind that is drawn.</summary>
    public static IEnumerable<BonusType> Kinds => Enum.GetValues<BonusType>().Where(k => k != BonusType.Nothing);

    public static string Drawing(BonusType kind)
    {
        var shape = TechIconArt.Charges[TechIconArt.ChargeOf(kind)];
        return "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"128\" height=\"128\" viewBox=\"0 0 128 128\">" +
               $"<circle cx=\"64\" cy=\"64\" r=\"62\" fill=\"{Gold}\"/>" +
               $"<circle cx=\"64\" cy=\"64\" r=\"55\" fill=\"{GoldDark}\"/>" +
               $"<circle cx=\"64\" cy=\"64\" r=\"52\" fill=\"{Disc}\"/>" +
               "<path d=\"M22,56 A42,42 0 0 1 106,56 A50,34 0 0 0 22,56 Z\" fill=\"#fff\" fill-opacity=\"0.1\"/>" +
               "<g transform=\"translate(64,64) scale(0.8) translate(-64,-64)\">" +
               $"<path d=\"{shape}\" fill=\"none\" stroke=\"{Ink}\" stroke-width=\"8\" stroke-linejoin=\"round\"/>" +
               $"<path d=\"{shape}\" fill=\"{Parchment}\" fill-rule=\"evenodd\"/></g></svg>";
    }

    public static int WriteTo(string contentOut, Action<string> say)
    {
        var outDir = Path.Combine(contentOut, Folder);
        ArtFolder.Prepare(outDir, Kinds.Select(k => k + ".png"));
        var count = 0;
        foreach (var kind in Kinds)
        {
            using var bitmap = SvgArt.Render(Drawing(kind), "A stat icon", Size);
            SvgArt.SavePng(bitmap, Path.Combine(outDir, kind + ".png"));
            count++;
        }
        say($"[Baker] Drew {count} stat icons into {outDir}.");
        return count;
    }
}
