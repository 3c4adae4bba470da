using System.Numerics;
using Velmora.Client.MapView;
using Velmora.Client.Sound;
using Velmora.Client.Tests.Map;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Rules.Map;

namespace Velmora.Client.Tests.Sound;

public class SeaAmbienceTests : MapGridTest
{
    /// <summary>Water over the left half of the map, land over the right; with the sea's recording unless told.</summary>
    void HalfSea(bool withRecording = true)
    {
        // Written first: the content folder is listed once, when the map is read.
        if (withRecording) SoundFolder.Clip(Resources.Root, SeaAmbience.ClipPath, 2f);
        var map = new MapBakeData(W, H);
        for (var y = 0; y < H; y++)
            for (var x = 0; x < W / 2; x++)
            {
                map.Types[map.Index(x, y)] = (byte)TileType.Water;
                map.Mapping[map.Index(x, y)] = GroundMapping.Water;
            }
        WriteBake(MapBakeFile.Write(map));
        WaitForMap(MakeGrid(Asset()));
    }

    static SeaAmbience Sea() => new Node("SeaAmbience").Add<SeaAmbience>();

    static void Seconds(float s) => Frames((int)MathF.Round(s * 60));

    [Fact]
    public void Over_open_sea_the_surf_rises_to_its_full_volume_in_a_second_and_a_half_and_effects_off_fade_and_pause_it()
    {
        HalfSea();
        var camera = MakeCamera(new Vector3(5, 10, -10));
        camera.OrthographicSize = 2;
        var sfx = new Node("SfxManager").Add<SfxManager>();
        var sea = Sea();

        Seconds(0.75f);
        Assert.InRange(sea.Volume, 0.2f, 0.35f);
        Seconds(1.25f);
        Assert.Equal(SeaAmbience.FullVolume, sea.Volume);
        Assert.True(sea.IsPlaying);

        sfx.SetEnabled(false);
        Seconds(1f);
        Assert.InRange(sea.Volume, 0.1f, 0.4f);
        Seconds(1f);
        Assert.Equal(0f, sea.Volume);
        Assert.False(sea.IsPlaying);

        sfx.SetEnabled(true);
        sfx.SetMasterVolume(0.5f);
        Seconds(2f);
        Assert.Equal(0.3f, sea.Volume, 3);
        Assert.True(sea.IsPlaying);
    }

    [Fact]
    public void The_volume_follows_the_share_of_the_view_that_is_water()
    {
        HalfSea();
        // Centred on the coast: the left half of the view is sea.
        MakeCamera(new Vector3(W / 2f - 0.5f, 10, -10)).OrthographicSize = 4;
        var sea = Sea();
        Seconds(2f);
        Assert.Equal(SeaAmbience.FullVolume / 2, sea.Volume, 2);
    }

    [Fact]
    public void Water_the_nation_has_never_seen_does_not_count()
    {
        HalfSea();
        // Column c covers x from c - 0.5 to c + 0.5, so the explored columns 0..9 end at x 9.5, the view's centre.
        MakeCamera(new Vector3(9.5f, 10, -10)).OrthographicSize = 4;
        var fog = new Node("FogOfWarManager").Add<FogOfWarManager>();
        fog.Initialize(W, H);
        // Only the sea left of column 10 has been explored: half the water in view.
        fog.MarkExploredFromIndices(Enumerable.Range(0, W * H).Where(i => i % W < 10));
        var sea = Sea();
        Seconds(2.5f);
        Assert.Equal(SeaAmbience.FullVolume / 2, sea.Volume, 2);

        fog.ResetToUnseen();
        Seconds(1.5f);
        Assert.Equal(0f, sea.Volume);
    }

    [Fact]
    public void Over_land_no_source_is_made_and_a_missing_recording_is_told_once()
    {
        HalfSea(withRecording: false);
        MakeCamera(new Vector3(W - 5, 10, -10)).OrthographicSize = 2;
        var sea = Sea();
        Seconds(3f);
        Assert.Null(sea.Node.Get<Velmora.Engine.Audio.AudioSource>());
        Assert.DoesNotContain(Logged, l => l.StartsWith("[SeaAmbience]"));

        Camera().Transform.Position = new Vector3(5, 10, -10);
        Seconds(3f);
        Assert.Single(Logged, l => l == "[SeaAmbience] no recording at Resources/Ambient/sea_loop - the sea is silent.");
        Assert.False(sea.IsPlaying);
    }

    static Velmora.Engine.Graphics.Camera Camera() => Velmora.Engine.Graphics.Camera.Main!;
}
