/*
 * Draws the map object art into a temporary folder, then checks that each object kind and each
 * resource icon has a usable picture and a sprite description beside it.
 */
using System.Text.Json.Nodes;
using SkiaSharp;
using Velmora.Baker.Art.Objects;

namespace Velmora.Baker.Tests.Art;

public class MapObjectArtTests
{
    [Fact]
    public void Every_map_object_kind_and_every_resource_icon_has_a_drawing_that_stands_on_its_tile()
    {
        var folder = Directory.CreateTempSubdirectory("velmora-objects-").FullName;
        try
        {
            MapObjectArt.WriteTo(folder, _ => { });
            var kinds = TestContent.Load(320).Kinds.Kinds.Select(k => k.ResourceId);
            var database = JsonNode.Parse(File.ReadAllText(Path.Combine(TestContent.Folder, "..", "economy", "ResourceDatabase.json")))!;
            var icons = database["resources"]!.AsArray().Select(e => (string?)e!["icon"] ?? "").ToList();
            // Pins the size of the resource database, so that a shortened list cannot pass merely
            // by having fewer icons to check.
            Assert.Equal(52, icons.Count);
            // Kinds are looked up under the art folder with spaces turned into underscores; icons
            // already carry their path from the database.
            foreach (var name in kinds.Select(k => MapObjectArt.Folder + "/" + k.Replace(' ', '_')).Concat(icons))
            {
                var path = Path.Combine(folder, name + ".png");
                Assert.True(File.Exists(path), name);
                // A 100 by 100 picture needs more than 400 pixels with alpha above 200, which
                // catches a file that exists but is blank.
                using var picture = SKBitmap.Decode(path);
                // A twenty-fifth of the picture or more is drawn solid, and its corner is left clear for its neighbours.
                Assert.True(picture.Pixels.Count(p => p.Alpha > 200) > picture.Width * picture.Height / 25, name);
                Assert.Equal(0, picture.GetPixel(0, 0).Alpha);
                Assert.True(File.Exists(Path.Combine(folder, name + ".sprite.json")), name);
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
