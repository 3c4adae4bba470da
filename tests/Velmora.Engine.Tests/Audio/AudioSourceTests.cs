/*
 * Checks audio sources as a game uses them: starting, pausing, looping, hiding and ending, with
 * and without a sound device. With no device open, playback advances by the frames a test runs,
 * 1/60 s each unless a length is given, so the expected positions can be worked out by hand. The
 * driver test differs: it opens SDL's dummy driver, which pulls samples on its own, and waits on
 * the wall clock.
 */
using System.Runtime.InteropServices;
using Velmora.Engine.Audio;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Engine.Tests.Scene;

namespace Velmora.Engine.Tests.Audio;

public class AudioSourceTests : EngineTest
{
    /// <summary>
    /// A mono clip at 22,050 samples a second, so 0.5 s gives 11,025 frames.
    /// </summary>
    static AudioClip Tone(float seconds) =>
        AudioClip.Create("tone", Enumerable.Range(0, (int)(seconds * 22050)).Select(i => 0.3f * MathF.Sin(i * 0.1f)).ToArray(), 1, 22050);

    [Fact]
    public void Without_a_device_sources_play_silently_in_step_with_the_frames_and_end_with_their_clips()
    {
        Assert.False(AudioSystem.HasDevice);
        var node = new Node("Speaker");
        var first = node.Add<AudioSource>();
        var second = node.Add<AudioSource>();
        first.Clip = Tone(0.5f);
        first.Play();
        second.PlayOneShot(Tone(0.2f));
        second.PlayOneShot(Tone(1f));

        Frames(15);
        Assert.True(first.IsPlaying && second.IsPlaying);
        Assert.Equal(0.25f, first.PlaybackTime, 2);
        // 35 frames in all make about 0.58 s: past the 0.5 s clip, while on the other source the
        // 0.2 s shot is over and the 1 s shot still sounds. IsPlaying holds until a source's last
        // voice ends.
        Frames(20);
        Assert.False(first.IsPlaying);
        Assert.True(second.IsPlaying);
        Frames(30);
        Assert.False(second.IsPlaying);
        Assert.DoesNotContain(Logged, l => l.Level != LogLevel.Info);
    }

    [Fact]
    public void A_frame_of_hours_without_a_device_ends_what_it_outlasts_without_mixing_the_hours()
    {
        var node = new Node("Speaker");
        var music = node.Add<AudioSource>();
        music.Clip = Tone(1f);
        music.Loop = true;
        music.Play();
        var shot = node.Add<AudioSource>();
        shot.PlayOneShot(Tone(1f));

        var allocated = GC.GetAllocatedBytesForCurrentThread();
        Frames(1, 4 * 3600);
        // Four hours mixed in one piece were five gigabytes of samples.
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - allocated, 0, 16 << 20);
        Assert.False(shot.IsPlaying);
        Assert.True(music.IsPlaying);
    }

    [Fact]
    public void Pause_resume_stop_and_hiding_act_on_the_whole_source()
    {
        var node = new Node("Speaker");
        var source = node.Add<AudioSource>();
        source.Clip = Tone(1f);
        source.Loop = true;
        source.Play();
        source.PlayOneShot(Tone(1f));
        Frames(6);
        source.Pause();
        Frames(60);
        Assert.False(source.IsPlaying);
        Assert.Equal(0.1f, source.PlaybackTime, 2);
        source.Resume();
        Frames(60);
        Assert.True(source.IsPlaying);
        // From 0.1 s the 1 s loop ran 60 frames to 1.1 s and wrapped to 0.1 again, so the
        // unchanged number here means one full turn, not a standstill.
        Assert.Equal(0.1f, source.PlaybackTime, 2);

        source.Stop();
        Assert.False(source.IsPlaying);
        source.Resume();
        Assert.False(source.IsPlaying);

        source.Play();
        node.SetActive(false);
        Assert.False(source.IsPlaying);
        Assert.Equal(0, AudioSystem.Mixer.VoiceCount);
    }

    [Fact]
    public void Volume_is_held_to_its_range_and_a_missing_clip_plays_nothing()
    {
        var source = new Node("Speaker").Add<AudioSource>();
        source.Volume = 3f;
        Assert.Equal(1f, source.Volume);
        source.Volume = -1f;
        Assert.Equal(0f, source.Volume);
        source.Play();
        source.PlayOneShot(null);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void The_dummy_driver_opens_and_pulls_the_mix_and_a_driver_that_cannot_open_leaves_silence_without_failing()
    {
        if (!OperatingSystem.IsLinux()) return;
        var source = new Node("Speaker").Add<AudioSource>();
        try
        {
            SDL.SDL3.SDL_SetHint(SDL.SDL3.SDL_HINT_AUDIO_DRIVER, "dummy");
            AudioSystem.Open();
            Assert.True(AudioSystem.HasDevice);
            Assert.Equal("dummy", AudioSystem.Driver);
            source.Clip = Tone(5f);
            source.Play();
            // No frames are run here, so the position can grow only as the device takes samples.
            // The 5 s clip is long enough not to end early.
            var deadline = DateTime.UtcNow.AddSeconds(5);
            while (source.PlaybackTime == 0f && DateTime.UtcNow < deadline) Thread.Sleep(5);
            Assert.True(source.PlaybackTime > 0f, "the device took samples from the mix");
            AudioSystem.Close();
            Assert.False(source.IsPlaying);

            SDL.SDL3.SDL_SetHint(SDL.SDL3.SDL_HINT_AUDIO_DRIVER, "no-such-driver");
            AudioSystem.Open();
            Assert.False(AudioSystem.HasDevice);
            source.Clip = Tone(0.3f);
            source.Play();
            // Without a device the frames drive playback again: 30 of them, 0.5 s, outlast the 0.3
            // s clip.
            Frames(30);
            Assert.False(source.IsPlaying);
            Assert.Contains(Logged, l => l.Text.StartsWith("[Audio] No sound"));
            Assert.DoesNotContain(Logged, l => l.Level != LogLevel.Info);
        }
        finally
        {
            // The device and the hint are process-wide. Left as they are, they would reach later
            // tests that count on having no device.
            AudioSystem.Close();
            SDL.SDL3.SDL_ResetHint(SDL.SDL3.SDL_HINT_AUDIO_DRIVER);
        }
    }
}
