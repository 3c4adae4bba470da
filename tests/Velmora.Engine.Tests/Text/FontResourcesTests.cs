/*
 * Checks that a font file in the content folder works as a pointer: its JSON names a library font,
 * and loading it returns that very object. A bad or missing file gives null and no exception.
 */
using Velmora.Engine.Platform;
using Velmora.Engine.Text;

namespace Velmora.Engine.Tests.Text;

public class FontResourcesTests
{
    [Fact]
    public void A_font_file_in_the_content_folder_loads_the_library_font_it_names()
    {
        // A fresh folder for each run keeps parallel or aborted runs apart.
        var folder = Path.Combine(Path.GetTempPath(), "velmora-fonts-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(folder, "Fonts"));
        File.WriteAllText(Path.Combine(folder, "Fonts", "display-bold.font"), "{ \"font\": \"display-bold\" }");
        File.WriteAllText(Path.Combine(folder, "Fonts", "broken.font"), "{ \"font\": ");
        // The root is static, so it is put back in the finally block before the folder it pointed
        // to is deleted.
        var previous = Resources.Root;
        try
        {
            Resources.Root = folder;
            FontResources.Register();
            var font = Resources.Load<Font>("Fonts/display-bold");
            Assert.Same(FontLibrary.Get("display-bold"), font);
            Assert.True(font!.AlwaysBold);
            Assert.Null(Resources.Load<Font>("Fonts/broken"));
            Assert.Null(Resources.Load<Font>("Fonts/none"));
        }
        finally
        {
            Resources.Root = previous;
            Directory.Delete(folder, recursive: true);
        }
    }
}
