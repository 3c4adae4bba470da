/*
 * Checks WAV data on its way from bytes to sound: writing and reading a file whole, refusing what
 * cannot be read, and clips on demand that fetch samples only when wanted. Files are made with
 * WavFile.Write in a temporary folder, and where clips are found by name Resources.Root points at
 * that folder. The on-demand tests go on through the mixer, since what matters there is which
 * samples a voice holds after its clip has been unloaded, or while the file is read block by
 * block.
 */
using System.Text;
using Velmora.Engine.Audio;
using Velmora.Engine.Platform;
using Velmora.Engine.Tests.Scene;

namespace Velmora.Engine.Tests.Audio;

public class WavFileTests : EngineTest
{
    [Fact]
    public void A_written_file_reads_back_and_loads_by_name_from_the_content_folder()
    {
        // Six samples in two channels are three frames; 32767 and -32768 are the ends of the
        // 16-bit range.
        short[] samples = [0, 1000, -1000, 32767, -32768, 5];
        var bytes = WavFile.Write(samples, 2, 22050);
        var clip = WavFile.Read("x", bytes);
        Assert.Equal((2, 22050, 3), (clip.Channels, clip.Frequency, clip.Frames));
        Assert.Equal(samples, clip.Samples);

        var dir = Directory.CreateTempSubdirectory("wav");
        try
        {
            Directory.CreateDirectory(Path.Combine(dir.FullName, "Sfx"));
            File.WriteAllBytes(Path.Combine(dir.FullName, "Sfx", "ping.wav"), bytes);
            Resources.Root = dir.FullName;
            Assert.Equal(3, Resources.Load<AudioClip>("Sfx/ping")?.Frames);
            Assert.Null(Resources.Load<AudioClip>("Sfx/none"));
        }
        finally
        {
            // The root is static, so it must not go on naming a folder that is about to be
            // deleted.
            Resources.Root = null!;
            dir.Delete(recursive: true);
        }
    }

    [Fact]
    public void A_streamed_block_gives_the_samples_it_covers_and_leaves_no_copy_of_the_file_s_bytes()
    {
        var samples = new short[2 * 40_000];
        // Values run from -30,000 to 29,999 and repeat only after 60,000 samples, so a block read
        // from slightly the wrong place would not match.
        for (var i = 0; i < samples.Length; i++)
            samples[i] = (short)(i * 7 % 60_000 - 30_000);
        var dir = Directory.CreateTempSubdirectory("wav");
        var path = Path.Combine(dir.FullName, "tune.wav");
        File.WriteAllBytes(path, WavFile.Write(samples, 2, 22050));
        var clip = WavFile.OnDemand("tune", path);
        Assert.Equal(40_000, clip.Frames);
        // An unmeasured read first, so that what a first call allocates once is not counted below.
        clip.ReadBlock(0, 20_000);

        var before = GC.GetAllocatedBytesForCurrentThread();
        // Positions count frames, not samples: 20,000 stereo frames from frame 10,000 are samples
        // 20,000 to 59,999.
        var block = clip.ReadBlock(10_000, 20_000);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(samples.AsSpan(20_000, 40_000).ToArray(), block);
        // The block's samples are 80 KB; the file's bytes read through on the way were 80 KB more before.
        Assert.True(allocated < 120_000, $"a block of 20,000 frames made {allocated:N0} bytes");
        // The last block stops at the end of the tune, and a block read after a longer one holds only its own.
        Assert.Equal(samples.AsSpan(70_000).ToArray(), clip.ReadBlock(35_000, 20_000));
        Assert.Equal(samples.AsSpan(0, 2).ToArray(), clip.ReadBlock(0, 1));
        dir.Delete(recursive: true);
    }

    [Fact]
    public void Float_samples_are_read_and_other_files_are_refused()
    {
        // Two 16-bit samples take four bytes, just the room one 32-bit float needs, so the
        // header's data length still fits after the patch.
        var pcm = WavFile.Write([0, 0], 1, 8000);
        var floatFile = pcm.ToArray();
        // Same layout with format 3 and 32 bits: one float sample of 0.5.
        floatFile[20] = 3;
        floatFile[34] = 32;
        BitConverter.GetBytes(0.5f).CopyTo(floatFile, 44);
        Assert.Equal(16384, (int)WavFile.Read("f", floatFile).Samples[0]);

        Assert.Throws<InvalidDataException>(() => WavFile.Read("t", Encoding.ASCII.GetBytes("not a sound at all")));
        var eightBit = pcm.ToArray();
        eightBit[34] = 8;
        Assert.Throws<InvalidDataException>(() => WavFile.Read("e", eightBit));
        // Thirty bytes end inside the format chunk, before the bit depth at byte 34.
        Assert.Throws<InvalidDataException>(() => WavFile.Read("short", pcm.AsSpan(0, 30)));
    }

    [Fact]
    public void A_clip_on_demand_reads_its_samples_when_wanted_and_a_sounding_voice_keeps_them_after_it_lets_go()
    {
        var dir = Directory.CreateTempSubdirectory("wav");
        try
        {
            short[] ramp = [100, 200, 300, 400, 500, 600, 700, 800];
            Directory.CreateDirectory(Path.Combine(dir.FullName, "Music", "Game"));
            File.WriteAllBytes(Path.Combine(dir.FullName, "Music", "Game", "02_b.wav"), WavFile.Write(ramp, 2, AudioMixer.Rate));
            File.WriteAllBytes(Path.Combine(dir.FullName, "Music", "Game", "01_a.wav"), WavFile.Write(ramp, 1, 8000));
            File.WriteAllText(Path.Combine(dir.FullName, "Music", "Game", "03_c.wav"), "not a sound");
            File.WriteAllBytes(Path.Combine(dir.FullName, "Music", "other.wav"), WavFile.Write(ramp, 1, 8000));
            Resources.Root = dir.FullName;

            // The list comes in name order though 02_b was written first. The broken 03_c is
            // logged and left out, and other.wav lies outside the folder asked for.
            var clips = AudioClip.OnDemand("Music/Game");
            Assert.Equal(["Music/Game/01_a", "Music/Game/02_b"], clips.Select(c => c.Name));
            Assert.Contains(Logged, l => l.Text.Contains("Music/Game/03_c could not be read"));
            var clip = clips[1];
            Assert.Equal((2, AudioMixer.Rate, 4), (clip.Channels, clip.Frequency, clip.Frames));
            Assert.True(clip.LoadsOnDemand);
            // Channels, rate and length are known already, before the samples have been loaded.
            Assert.False(clip.IsLoaded);

            clip.LoadInBackground();
            Assert.True(SpinWait.SpinUntil(() => clip.IsLoaded, TimeSpan.FromSeconds(10)));
            var mixer = new AudioMixer();
            var source = new SourceState();
            mixer.Start(clip, source, 1f, main: true);
            // Unloading after Start must not silence the voice, which keeps its own hold on the
            // samples.
            clip.Unload();
            Assert.False(clip.IsLoaded);
            var block = new float[8];
            mixer.Mix(block);
            Assert.Equal(ramp.Select(s => s / 32768f), block.Select(f => MathF.Round(f * 32768f) / 32768f));

            // Gone from the disk by the time it is wanted again: it plays as silence.
            File.Delete(Path.Combine(dir.FullName, "Music", "Game", "02_b.wav"));
            mixer.Start(clip, source, 1f, main: true);
            // The block still holds the earlier sound, so zeros here also show that Mix overwrites
            // what it is given.
            mixer.Mix(block);
            Assert.All(block, f => Assert.Equal(0f, f));
            Assert.Equal(0, mixer.VoiceCount);
            Assert.Contains(Logged, l => l.Text.Contains("Music/Game/02_b could not be read"));

            // A clip made whole stays whole.
            var whole = WavFile.Read("w", WavFile.Write(ramp, 1, 8000));
            whole.Unload();
            Assert.True(whole.IsLoaded);
        }
        finally
        {
            Resources.Root = null!;
            dir.Delete(recursive: true);
        }
    }

    [Fact]
    public void A_long_clip_on_demand_plays_every_sample_from_the_file_holding_a_block_or_two_at_a_time()
    {
        var dir = Directory.CreateTempSubdirectory("wav");
        try
        {
            // Three and a half blocks of stereo, each sample telling its place.
            var frames = AudioClip.StreamBlockFrames * 7 / 2;
            // The step 7919 is odd, so values repeat only after 65,536 samples; a skipped or
            // doubled block edge would show.
            var samples = new short[frames * 2];
            for (var i = 0; i < samples.Length; i++)
                samples[i] = (short)(i * 7919 % 65536 - 32768);
            Directory.CreateDirectory(Path.Combine(dir.FullName, "Music"));
            // Written at the mixer's own rate, so nothing is interpolated and the output can be
            // compared exactly.
            File.WriteAllBytes(Path.Combine(dir.FullName, "Music", "long.wav"), WavFile.Write(samples, 2, AudioMixer.Rate));
            Resources.Root = dir.FullName;

            var clip = AudioClip.OnDemand("Music").Single();
            Assert.True(clip.Streams);
            Assert.Equal(frames, clip.Frames);
            clip.LoadInBackground();
            Assert.True(SpinWait.SpinUntil(() => clip.IsLoaded, TimeSpan.FromSeconds(10)));

            var mixer = new AudioMixer();
            var voice = mixer.Start(clip, new SourceState(), 1f, main: true);
            var heard = new List<float>();
            var held = 0;
            // Blocks of the mix of many sizes, one longer than a block read from the file.
            int[] sizes = [512, 4096, 1, 30000, 100000, 777];
            // Sizes are taken in turn until the whole clip has been heard. The last mix may run
            // past its end, hence the Take below.
            for (var k = 0; heard.Count < samples.Length; k++)
            {
                var block = new float[sizes[k % sizes.Length] * 2];
                mixer.Mix(block);
                heard.AddRange(block);
                held = Math.Max(held, voice.Stream!.Block.Length);
            }
            Assert.Equal(samples.Select(v => v / 32768f), heard.Take(samples.Length));
            Assert.Equal(0, mixer.VoiceCount);
            // The stream may hold as much as the largest mix needs, 100,000 stereo frames, and one
            // frame more.
            Assert.InRange(held, 1, 100000 * 2 + 2);
            // The voice itself began with the first block only, not with all three and a half.
            Assert.Equal(AudioClip.StreamBlockFrames * 2, voice.Samples.Length);
        }
        finally
        {
            Resources.Root = null!;
            dir.Delete(recursive: true);
        }
    }
}
