using System.Diagnostics;
using Velmora.Engine.Audio;
using Velmora.Engine.Scene;

namespace Velmora.Bench;

/// <summary>
/// What the mix costs: one second of sound with every source of the game busy (eight effects, a tune at another
/// rate, the looping sea), advanced frame by frame as it is without a sound device, less the cost of empty frames.
/// </summary>
public static class AudioMixBench
{
    const int Frames = 60;

    static AudioClip Tone(string name, float seconds, int channels, int rate) =>
        AudioClip.Create(name, Enumerable.Range(0, (int)(seconds * rate) * channels).Select(i => 0.2f * MathF.Sin(i * 0.05f)).ToArray(), channels, rate);

    static double Second()
    {
        var watch = Stopwatch.StartNew();
        for (var f = 0; f < Frames; f++) EngineLoop.Step(1f / Frames);
        return watch.Elapsed.TotalMilliseconds;
    }

    public static void Run()
    {
        EngineLoop.Init(new SteppedClock());
        Console.WriteLine("Audio mix (median of 15 seconds of sound)");
        var speakers = new Node("Speakers");
        var effects = Enumerable.Range(0, 8).Select(_ => speakers.Add<AudioSource>()).ToList();
        var music = speakers.Add<AudioSource>();
        var sea = speakers.Add<AudioSource>();
        var effect = Tone("effect", 2f, 1, 44100);
        music.Clip = Tone("tune", 30f, 2, 22050);
        sea.Clip = Tone("sea", 10f, 2, 22050);
        sea.Loop = true;

        var empty = new List<double>();
        var busy = new List<double>();
        for (var run = 0; run < 15; run++)
        {
            empty.Add(Second());
            music.Play();
            sea.Play();
            foreach (var e in effects) e.PlayOneShot(effect);
            busy.Add(Second());
            foreach (var e in effects) e.Stop();
            music.Stop();
            sea.Stop();
        }
        double Median(List<double> v) => v.Order().ElementAt(v.Count / 2);
        Console.WriteLine($"  one second of ten sources: {Math.Max(0, Median(busy) - Median(empty)):F2} ms of mixing ({Median(empty):F2} ms of empty frames)");
    }
}
