/*
 * Pins the byte layout WavFile writes and ties the clips of ClipBook to the sound files under the
 * test output directory. CheckHeader is the shared gate: it asserts the header fields against the
 * array's real length and returns the sample count, which callers compare with what they encoded,
 * wrote or expect from a clip. The render test works on samples in memory and needs no file.
 */
using System.Buffers.Binary;
using System.Text;
using Spinara.SoundGen;

namespace Spinara.Tests.SoundGen;

public class WavFileTests
{
    // Reads the fields of a 16-bit mono PCM header and returns the sample count it announces.
    static int CheckHeader(byte[] pFile, int pRate)
    {
        var s = pFile.AsSpan();
        Assert.Equal("RIFF", Encoding.ASCII.GetString(pFile, 0, 4));
        // The RIFF size leaves out the tag and the size field itself, 8 bytes together.
        Assert.Equal(pFile.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(s[4..]));
        Assert.Equal("WAVE", Encoding.ASCII.GetString(pFile, 8, 4));
        Assert.Equal("fmt ", Encoding.ASCII.GetString(pFile, 12, 4));
        Assert.Equal(16, BinaryPrimitives.ReadInt32LittleEndian(s[16..]));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(s[20..]));     // PCM
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(s[22..]));     // mono
        Assert.Equal(pRate, BinaryPrimitives.ReadInt32LittleEndian(s[24..]));
        Assert.Equal(pRate * 2, BinaryPrimitives.ReadInt32LittleEndian(s[28..]));
        Assert.Equal(2, BinaryPrimitives.ReadInt16LittleEndian(s[32..]));
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(s[34..]));
        Assert.Equal("data", Encoding.ASCII.GetString(pFile, 36, 4));
        var dataBytes = BinaryPrimitives.ReadInt32LittleEndian(s[40..]);
        // The data has to fill the rest of the array, so a trailing chunk or a cut-off file fails
        // here.
        Assert.Equal(pFile.Length - WavFile.kHeaderSize, dataBytes);
        return dataBytes / 2;
    }

    [Fact]
    public void Encode_writes_a_pcm_header_and_the_samples_little_endian()
    {
        // 0x1234 has two different bytes, so a swapped order would read back as 0x3412; 0 and -1
        // look the same either way.
        short[] samples = [0, 1, -1, short.MaxValue, short.MinValue, 0x1234];
        var file = WavFile.Encode(samples, 22050);

        Assert.Equal(WavFile.kHeaderSize + samples.Length * 2, file.Length);
        Assert.Equal(samples.Length, CheckHeader(file, 22050));
        for (var i = 0; i < samples.Length; i++)
            Assert.Equal(samples[i], BinaryPrimitives.ReadInt16LittleEndian(file.AsSpan(44 + i * 2)));
    }

    [Fact]
    public void Write_replaces_the_file_through_a_temporary_and_leaves_nothing_else()
    {
        // Nothing here creates the directory, so the first Write has to.
        var dir = Path.Combine(Path.GetTempPath(), "spinara-wav-" + Guid.NewGuid().ToString("N"));
        try
        {
            var path = Path.Combine(dir, "a.wav");
            WavFile.Write(path, new short[10], 8000);
            // Ten samples take 64 bytes and three take 50, so leftovers of the longer first write
            // would break the size checks.
            WavFile.Write(path, new short[3], 8000);

            Assert.Equal(3, CheckHeader(File.ReadAllBytes(path), 8000));
            Assert.Equal(["a.wav"], Directory.GetFiles(dir).Select(Path.GetFileName));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void Every_clip_renders_its_length_and_is_audible_within_its_peak()
    {
        foreach (var clip in ClipBook.All)
        {
            var pcm = clip.Render();
            Assert.Equal((int)Math.Round(clip.Seconds * Synth.kRate), pcm.Length);
            // Widened to int first, since Math.Abs on short.MinValue throws an OverflowException.
            var peak = pcm.Max(static s => Math.Abs((int)s));
            // A Peak of 0.5 gives 16383 after the cast, so 16382 to 16384 pass.
            Assert.InRange(peak, (int)(clip.Peak * short.MaxValue) - 1, (int)(clip.Peak * short.MaxValue) + 1);
        }
    }

    [Fact]
    public void The_shipped_clips_are_the_generated_ones_and_stay_small()
    {
        var dir = Path.Combine(AppContext.BaseDirectory, "shipped", "Sounds");
        long total = 0;
        foreach (var clip in ClipBook.All)
        {
            var file = File.ReadAllBytes(Path.Combine(dir, clip.Name + ".wav"));
            Assert.Equal(clip.SampleCount, CheckHeader(file, Synth.kRate));
            total += file.Length;
        }
        Assert.True(total < 400 * 1024, $"shipped sounds take {total} bytes");
    }
}
