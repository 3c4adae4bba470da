/*
 * Draws baked sounds as PNG sheets through two separate entry points, one laying effects out in a
 * grid and one stacking tunes in rows. Both turn 16-bit samples into floats, have Spectrogram make
 * the bitmaps in parallel, then draw them in order onto one canvas with captions. Spectrogram
 * windows the samples around each pixel column, runs Transform over them and colours the column
 * from the magnitudes.
 */
using System.Numerics;
using SkiaSharp;

namespace Velmora.Baker.Sound;

/// <summary>
/// Contact sheets to judge the sounds by eye: every effect as a spectrogram on a log-frequency scale (50 Hz to 11 kHz,
/// brighter is louder) with the waveform's outline over it, all on one time scale so lengths compare; and the
/// opening half minute of every tune, where the melody should stand clear above the pad and the bass.
/// </summary>
static class SoundSheet
{
    const int Columns = 6, CellWidth = 300, CellHeight = 150, Label = 18;
    /// <summary>
    /// A cell gives 5 ms to each of its 300 columns; a longer effect is cut off at the right edge,
    /// though its caption states the full length.
    /// </summary>
    const float SheetSeconds = 1.5f;
    const int TuneWidth = 1800, TuneHeight = 200;
    const float TuneSeconds = 30f;
    const int Fft = 1024;
    const float LowHz = 50, HighHz = 11000, FloorDb = -80;

    public static void Write(IReadOnlyList<BakedEffect> effects, int rate, string path)
    {
        // Speed: the spectrograms are worked out side by side; drawing them onto the sheet is quick.
        var pictures = new SKBitmap[effects.Count];
        // Each pass writes only its own slot and Spectrogram allocates its own buffers, so no lock
        // is needed.
        Parallel.For(0, effects.Count, n => pictures[n] = Spectrogram([.. effects[n].Pcm.Select(s => s / 32768f)], rate, CellWidth, CellHeight, SheetSeconds));
        // Rounded up so that a part-filled last row gets its space: 13 effects give 18 / 6 = 3
        // rows.
        var rows = (effects.Count + Columns - 1) / Columns;
        using var sheet = new SKBitmap(Columns * CellWidth, rows * (CellHeight + Label));
        using var canvas = new SKCanvas(sheet);
        canvas.Clear(new SKColor(24, 26, 32));
        using var font = new SKFont(SKTypeface.Default, 13);
        using var text = new SKPaint { Color = SKColors.White, IsAntialias = true };
        using var outline = new SKPaint { Color = new SKColor(255, 255, 255, 150), StrokeWidth = 1, IsAntialias = true };
        for (var n = 0; n < effects.Count; n++)
        {
            var x0 = n % Columns * CellWidth;
            var y0 = n / Columns * (CellHeight + Label);
            var samples = effects[n].Pcm.Select(s => s / 32768f).ToArray();
            using (var picture = pictures[n])
            using (var image = SKImage.FromBitmap(picture))
                canvas.DrawImage(image, x0, y0, new SKSamplingOptions(SKFilterMode.Nearest));
            for (var px = 0; px < CellWidth; px++)
            {
                // Both ends come from one formula, so neighbouring columns meet without gap or
                // overlap though a column is 220.5 samples wide at 44100 Hz.
                int from = (int)(px * SheetSeconds / CellWidth * rate), to = (int)((px + 1) * SheetSeconds / CellWidth * rate);
                // Past the sound's end the slice below would get a negative length.
                if (from >= samples.Length) break;
                var peak = Edges.MaxAbs(samples.AsSpan(from, Math.Min(to, samples.Length) - from));
                var mid = y0 + CellHeight / 2f;
                canvas.DrawLine(x0 + px, mid - peak * CellHeight / 2, x0 + px, mid + peak * CellHeight / 2, outline);
            }
            canvas.DrawText($"{effects[n].Key}  {effects[n].Seconds * 1000:0} ms", x0 + 4, y0 + CellHeight + 13, SKTextAlign.Left, font, text);
        }
        using var whole = SKImage.FromBitmap(sheet);
        using var data = whole.Encode(SKEncodedImageFormat.Png, 100);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var file = File.Create(path);
        data.SaveTo(file);
    }

    /// <summary>The opening of each tune (stereo, folded to one line), one above the other.</summary>
    public static void WriteTunes(IReadOnlyList<(string Title, short[] Pcm)> tunes, int rate, string path)
    {
        var pictures = new SKBitmap[tunes.Count];
        Parallel.For(0, tunes.Count, n =>
        {
            var pcm = tunes[n].Pcm;
            // Left and right samples alternate, so half the length is the number of frames; a tune
            // under 30 s leaves the rest of its row silent.
            var mono = new float[Math.Min(pcm.Length / 2, (int)(TuneSeconds * rate))];
            // Dividing the sum by 65536 averages the two sides and scales them to -1..1: 16384 on
            // both gives 0.5.
            for (var i = 0; i < mono.Length; i++) mono[i] = (pcm[i * 2] + pcm[i * 2 + 1]) / 65536f;
            pictures[n] = Spectrogram(mono, rate, TuneWidth, TuneHeight, TuneSeconds);
        });
        using var sheet = new SKBitmap(TuneWidth, tunes.Count * (TuneHeight + Label));
        using var canvas = new SKCanvas(sheet);
        canvas.Clear(new SKColor(24, 26, 32));
        using var font = new SKFont(SKTypeface.Default, 13);
        using var text = new SKPaint { Color = SKColors.White, IsAntialias = true };
        for (var n = 0; n < tunes.Count; n++)
        {
            var y0 = n * (TuneHeight + Label);
            using (var picture = pictures[n])
            using (var image = SKImage.FromBitmap(picture))
                canvas.DrawImage(image, 0, y0, new SKSamplingOptions(SKFilterMode.Nearest));
            canvas.DrawText($"{tunes[n].Title}, first {TuneSeconds:0} s", 4, y0 + TuneHeight + 13, SKTextAlign.Left, font, text);
        }
        using var whole = SKImage.FromBitmap(sheet);
        using var data = whole.Encode(SKEncodedImageFormat.Png, 100);
        // Unlike Write, this makes no directory, so the one in the path must already exist.
        using var file = File.Create(path);
        data.SaveTo(file);
    }

    static SKBitmap Spectrogram(float[] samples, int rate, int width, int height, float seconds)
    {
        var bitmap = new SKBitmap(width, height);
        var pixels = new SKColor[width * height];
        // A Hann window fades both ends of the slice to zero, so its cut edges do not smear energy
        // across the bins.
        var window = Enumerable.Range(0, Fft).Select(i => 0.5f - 0.5f * MathF.Cos(2 * MathF.PI * i / (Fft - 1))).ToArray();
        var bins = new Complex[Fft];
        for (var px = 0; px < width; px++)
        {
            var centre = (int)(px * seconds / width * rate);
            for (var i = 0; i < Fft; i++)
            {
                // The slice is centred on the column's moment, and places outside the sound count
                // as silence.
                var at = centre - Fft / 2 + i;
                bins[i] = at >= 0 && at < samples.Length ? samples[at] * window[i] : 0;
            }
            Transform(bins);
            for (var py = 0; py < height; py++)
            {
                var hz = LowHz * MathF.Pow(HighHz / LowHz, 1 - (float)py / (height - 1));
                // Bins lie about 43 Hz apart at 44100 Hz, so the lowest rows share bins. The clamp
                // keeps out bin 0, the constant offset, and the mirrored upper half.
                var bin = Math.Clamp((int)MathF.Round(hz / rate * Fft), 1, Fft / 2 - 1);
                // A full-scale sine peaks near Fft / 4 after the window, so it lands near 0 dB;
                // the tiny addend keeps the logarithm finite on silence.
                var db = 20 * MathF.Log10((float)bins[bin].Magnitude / (Fft / 4f) + 1e-9f);
                var v = Math.Clamp((db - FloorDb) / -FloorDb, 0, 1);
                // Red rises first and green last: -40 dB gives v = 0.5, so about 180 red, 50 green
                // and 130 blue.
                pixels[py * width + px] = new SKColor((byte)(255 * MathF.Sqrt(v)), (byte)(200 * v * v), (byte)(80 + 100 * v));
            }
        }
        bitmap.Pixels = pixels;
        return bitmap;
    }

    /// <summary>An in-place radix-2 fast Fourier transform.</summary>
    static void Transform(Complex[] a)
    {
        var n = a.Length;
        // Puts the entries in bit-reversed order, which needs a power-of-two length. With eight
        // entries 1 swaps with 4 and 3 with 6; testing i < j keeps a pair from being swapped back.
        for (int i = 1, j = 0; i < n; i++)
        {
            var bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1) j ^= bit;
            j ^= bit;
            if (i < j) (a[i], a[j]) = (a[j], a[i]);
        }
        // Joins pairs of half-length transforms into longer ones; u holds the k-th power of w,
        // built up by multiplying.
        for (var len = 2; len <= n; len <<= 1)
        {
            var w = Complex.FromPolarCoordinates(1, -2 * Math.PI / len);
            for (var i = 0; i < n; i += len)
            {
                Complex u = 1;
                for (var k = 0; k < len / 2; k++)
                {
                    var x = a[i + k];
                    var y = a[i + k + len / 2] * u;
                    a[i + k] = x + y;
                    a[i + k + len / 2] = x - y;
                    u *= w;
                }
            }
        }
    }
}
