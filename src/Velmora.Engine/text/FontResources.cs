using Velmora.Engine.Platform;
using Velmora.Engine.Scene;

namespace Velmora.Engine.Text;

/// <summary>
/// Lets panels load fonts as packaged resources ("Fonts/display-bold"). A ".font" file names one of the
/// library's fonts, whose faces come from the fonts installed with the game rather than from the package.
/// </summary>
public static class FontResources
{
    sealed class FontFile
    {
        public string font = "";
    }

    [Startup(StartupPhase.ProcessStart)]
    public static void Register() => Resources.RegisterLoader(Load, ".font");

    static Font? Load(ResourceEntry entry)
    {
        string name;
        try
        {
            name = Json.FromJson<FontFile>(entry.ReadAllText()).font;
        }
        catch (Exception e) when (e is FormatException or IOException or InvalidOperationException)
        {
            Log.Warning($"[Text] The font resource {entry.Name} does not read: {e.Message}");
            return null;
        }
        var font = FontLibrary.Get(string.IsNullOrWhiteSpace(name) ? entry.Name : name);
        if (font == null)
            Log.Warning($"[Text] The font resource {entry.Name} names no known font ('{name}').");
        return font;
    }
}
