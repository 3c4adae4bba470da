using System.Numerics;
using Velmora.Client.DefenceFx;
using Velmora.Engine;
using Velmora.Engine.Graphics;
using Velmora.Engine.Scene;

namespace Velmora.Client.Tests.DefenceFx;

/// <summary>The Djinn tower's portal over a tower drawn in an offscreen window, as it stands on the map.</summary>
public sealed class DjinnPortalTests : ClientTest
{
    public DjinnPortalTests() => PictureLoaders.EnsureRegistered();

    [Fact]
    public void A_djinn_playing_its_idle_loop_still_sends_sparks_up_from_its_portal_while_in_view()
    {
        using var window = new OffscreenWindow(160, 120);
        var camera = new Node("Camera").Add<Camera>();
        camera.Transform.Position = new Vector3(0, 0, -10);
        camera.OrthographicSize = 1.5f;
        var still = new Texture2D(64, 64);
        still.Fill(new Color32(120, 110, 160, 255));
        var tower = new Node("Djinn").Add<SpriteRenderer>();
        tower.Sprite = Sprite.Create(still, new Rect(0, 0, 64, 64), new Vector2(0.5f, 0.5f), 64);
        var idle = DefenseIdle.Attach(tower, "djinn", 1, new Vector2Int(3, 4));
        Assert.NotNull(idle);
        DefenseFxExtras.DjinnPortal(tower, 1);
        Assert.NotNull(tower.Get<DefenseFxExtras.PortalAnim>());

        // Three seconds of play, counting the sparks made while the loop shows in place of the still picture.
        var sparks = new HashSet<DefenseFx.Fx>();
        int playing = 0, seen = 0;
        for (var frame = 0; frame < 180; frame++)
        {
            Frames(1);
            if (!idle!.Playing)
                continue;
            playing++;
            // The still is not drawn while the loop plays, yet stays enabled and counts as seen.
            seen += tower.Enabled && tower.IsVisible ? 1 : 0;
            foreach (var spark in Objects.FindAll<DefenseFx.Fx>())
                sparks.Add(spark);
        }
        Assert.True(playing > 120, $"the loop played on {playing} frames");
        // A spark every 0.07 to 0.16 s: well over a dozen in the two seconds and more that the loop played.
        Assert.True(sparks.Count >= 12, $"{sparks.Count} sparks");
        Assert.Equal(playing, seen);

        // Out of view it sends none.
        camera.Transform.Position = new Vector3(40, 0, -10);
        Frames(30);
        sparks.Clear();
        foreach (var spark in Objects.FindAll<DefenseFx.Fx>())
            sparks.Add(spark);
        Frames(60);
        Assert.DoesNotContain(Objects.FindAll<DefenseFx.Fx>(), s => !sparks.Contains(s));
    }
}
