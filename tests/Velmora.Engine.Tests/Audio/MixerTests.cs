/*
 * Checks the mixer alone, with no device, scene node or frame clock: a test starts voices on a
 * SourceState, asks for a block of a chosen length and compares the samples. Time passes only
 * through Mix, so a position is simply the number of frames mixed so far. Volume, loop and pause
 * live in the SourceState that its voices share, and changing them between two blocks affects the
 * next one.
 */
using Velmora.Engine.Audio;
using Velmora.Engine.Scene;
using Velmora.Engine.Tests.Scene;

namespace Velmora.Engine.Tests.Audio;

public class MixerTests : EngineTest
{
    static AudioClip Constant(float value, int frames, int rate = AudioMixer.Rate) =>
        AudioClip.Create("c", Enumerable.Repeat(value, frames).ToArray(), 1, rate);

    /// <summary>
    /// The block is interleaved stereo: frame i has its left sample at i * 2 and its right at i * 2
    /// + 1.
    /// </summary>
    static float[] Mix(AudioMixer mixer, int frames)
    {
        var block = new float[frames * 2];
        mixer.Mix(block);
        return block;
    }

    /// <summary>
    /// What a sample becomes once stored in 16 bits and read back: 0.9 turns into 29490 / 32768,
    /// about 0.89996.
    /// </summary>
    static float Q(float v) => MathF.Round(v * 32767f) / 32768f;

    [Fact]
    public void One_shots_on_one_source_overlap_at_its_volume_and_each_ends_with_its_clip()
    {
        var mixer = new AudioMixer();
        var source = new SourceState { Volume = 0.5f };
        mixer.Start(Constant(0.25f, 100), source, 1f, main: false);
        mixer.Start(Constant(0.5f, 50), source, 1f, main: false);

        var block = Mix(mixer, 150);

        Assert.Equal((Q(0.25f) + Q(0.5f)) * 0.5f, block[0], 4);
        Assert.Equal(block[0], block[1]);
        Assert.Equal((Q(0.25f) + Q(0.5f)) * 0.5f, block[49 * 2], 4);
        Assert.Equal(Q(0.25f) * 0.5f, block[50 * 2], 4);
        Assert.Equal(0f, block[100 * 2]);
        Assert.Equal(0, mixer.VoiceCount);
    }

    [Fact]
    public void A_looping_main_clip_wraps_while_a_one_shot_on_the_same_source_ends()
    {
        var mixer = new AudioMixer();
        var source = new SourceState { Loop = true };
        var ramp = AudioClip.Create("ramp", [0f, 0.1f, 0.2f, 0.3f], 1, AudioMixer.Rate);
        mixer.Start(ramp, source, 1f, main: true);
        mixer.Start(ramp, source, 1f, main: false);

        var block = Mix(mixer, 10);

        var left = Enumerable.Range(0, 10).Select(i => MathF.Round(block[i * 2], 2)).ToArray();
        // Both voices sound for four frames, doubling the ramp; then the main one wraps alone,
        // since Loop does not apply to the one-shot.
        Assert.Equal([0f, 0.2f, 0.4f, 0.6f, 0f, 0.1f, 0.2f, 0.3f, 0f, 0.1f], left);
        Assert.Equal(1, mixer.VoiceCount);
        // After ten frames the loop stands at frame 2, so with Loop off it plays two more frames
        // and ends.
        source.Loop = false;
        Mix(mixer, 10);
        Assert.Equal(0, mixer.VoiceCount);
    }

    [Fact]
    public void A_paused_source_holds_its_place_and_a_volume_change_glides_instead_of_jumping()
    {
        var mixer = new AudioMixer();
        var source = new SourceState();
        var voice = mixer.Start(Constant(0.5f, AudioMixer.Rate), source, 1f, main: true);
        Mix(mixer, 100);
        source.Paused = true;
        Assert.All(Mix(mixer, 100), s => Assert.Equal(0f, s));
        Assert.Equal(100f / AudioMixer.Rate, mixer.PositionOf(voice), 6);

        source.Paused = false;
        source.Volume = 0f;
        var glide = Mix(mixer, 100);
        Assert.True(glide[0] > 0.45f && glide[99 * 2] < 0.01f, "the gain falls across the block");
        Assert.All(Mix(mixer, 10), s => Assert.Equal(0f, s));
    }

    [Fact]
    public void A_clip_at_half_the_rate_is_stretched_between_its_samples_and_stereo_keeps_its_sides()
    {
        var mixer = new AudioMixer();
        mixer.Start(AudioClip.Create("half", [0f, 0.4f, 0.8f], 1, AudioMixer.Rate / 2), new SourceState(), 1f, main: true);
        mixer.Start(AudioClip.Create("sides", [0.5f, -0.5f, 0.5f, -0.5f], 2, AudioMixer.Rate), new SourceState(), 1f, main: true);

        var block = Mix(mixer, 6);

        // Three samples at half rate fill six frames: 0, 0.2, 0.4, 0.6, 0.8, 0.8, the last held
        // for want of a next one. The stereo clip adds 0.5 on the left and -0.5 on the right to
        // the first two.
        Assert.Equal([0.5f, 0.7f, 0.4f, 0.6f, 0.8f, 0.8f], Enumerable.Range(0, 6).Select(i => MathF.Round(block[i * 2], 1)));
        Assert.Equal([-0.5f, -0.3f, 0.4f, 0.6f, 0.8f, 0.8f], Enumerable.Range(0, 6).Select(i => MathF.Round(block[i * 2 + 1], 1)));
    }

    [Fact]
    public void Loud_overlaps_are_held_inside_full_scale()
    {
        var mixer = new AudioMixer();
        for (var i = 0; i < 4; i++) mixer.Start(Constant(0.9f, 10), new SourceState(), 1f, main: false);
        // The sum is 4 * 0.9 = 3.6, cut to 1.
        Assert.All(Mix(mixer, 10), s => Assert.Equal(1f, s));
    }
}
