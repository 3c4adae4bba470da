/*
 * Holds the baked sound library and the music and sea recordings to what the client's keys and
 * paths ask for.
 */
using Velmora.Client.Sound;
using Velmora.Engine.Audio;
using Velmora.Engine.Platform;

namespace Velmora.Client.Tests.Sound;

/// <summary>The game's own baked sounds, as the content bake leaves them.</summary>
public class BakedSoundTests : ClientTest
{
    [Fact]
    public void Every_sound_key_has_a_clip_in_the_baked_library_and_the_library_holds_no_other()
    {
        var library = SfxLibrary.FromJson(File.ReadAllText(Path.Combine(Resources.Root, SfxLibrary.ResourceName + ".json")));

        // The comparison below would still pass if a key vanished from both the list and the
        // library; the fixed count catches that.
        Assert.Equal(48, SfxKeys.All.Count);
        // Both sides are sorted but not made distinct, so a key entered twice in the library fails
        // as well.
        Assert.Equal(SfxKeys.All.Order(StringComparer.Ordinal), library.entries.Select(e => e.key).Order(StringComparer.Ordinal));
        Assert.All(library.entries, e =>
        {
            // The pattern is also false for a missing clip, and the message names the key at
            // fault.
            Assert.True(e.clip is { Length: > 0.03f }, e.key);
            Assert.InRange(e.volumeCap, 0.05f, 1f);
        });
    }

    [Fact]
    public void The_sea_and_both_playlists_are_there_to_be_loaded()
    {
        Assert.True(Resources.Load<AudioClip>(SeaAmbience.ClipPath) is { Channels: 2, Length: > 10f });
        Assert.True(Resources.LoadAll<AudioClip>("Music/Login").Length >= 2);
        Assert.True(Resources.LoadAll<AudioClip>("Music/Game").Length >= 2);
        Assert.StartsWith("Music/Login/01_", Resources.LoadAll<AudioClip>("Music/Login")[0].Name);
    }
}
