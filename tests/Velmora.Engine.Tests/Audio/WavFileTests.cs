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
        short[] samples = [0, 1000, -1000, 32767, -32768, 5];
        var bytes = WavFile.Write(samples, 2, 22050);
        var clip = WavFile.Read("x", bytes);
        Assert.Equal((2, 22050, 3), (clip.Channels, clip.Frequency, clip.Frames));
        Assert.Equal(samples, clip.samples);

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
            Resources.Root = null!;
            dir.Delete(recursive: true);
        }
    }

    [Fact]
    public void Float_samples_are_read_and_other_files_are_refused()
    {
        var pcm = WavFile.Write([0, 0], 1, 8000);
        var floatFile = pcm.ToArray();
        // Same layout with format 3 and 32 bits: one float sample of 0.5.
        floatFile[20] = 3;
        floatFile[34] = 32;
        BitConverter.GetBytes(0.5f).CopyTo(floatFile, 44);
        Assert.Equal(16384, (int)WavFile.Read("f", floatFile).samples[0]);

        Assert.Throws<InvalidDataException>(() => WavFile.Read("t", Encoding.ASCII.GetBytes("not a sound at all")));
        var eightBit = pcm.ToArray();
        eightBit[34] = 8;
        Assert.Throws<InvalidDataException>(() => WavFile.Read("e", eightBit));
        Assert.Throws<InvalidDataException>(() => WavFile.Read("short", pcm.AsSpan(0, 30)));
    }
}
