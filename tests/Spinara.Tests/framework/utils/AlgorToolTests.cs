/*
 * Checks AlgorTool's hash and Base64 helpers against fixed answers and pins how each one fails.
 * The failure styles differ: MD5File throws with a prefixed message, Sha1 logs and returns empty
 * text, and the Base64 helpers log and return their input when the text conversion fails, while
 * malformed Base64 throws. Tests that read the log or need a folder create a HeadlessHost first.
 */
using System.Text;
using Spinara.Host.Headless;
using Velbo.Kit;

namespace Spinara.Tests.Framework.Utils;

public class AlgorToolTests
{
    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("é", "66ddcd97cfdeabb2f6fb8a999b4bc76f")] // Latin-1 bytes would give 34068776…
    public void Md5_is_lower_case_hex_of_the_utf8_bytes(string text, string expected)
    {
        Assert.Equal(expected, AlgorTool.Md5(text));
    }

    [Fact]
    public void MD5File_hashes_the_bytes_and_wraps_failures()
    {
        using var host = new HeadlessHost();
        var path = Path.Combine(host.Paths.PrivateData, "f.bin");
        // WriteAllText writes UTF-8 without a byte order mark, so the file holds just the three
        // bytes of the text and must hash like the string "abc".
        File.WriteAllText(path, "abc");
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", AlgorTool.MD5File(path));
        // The file does not exist. Any exception type is accepted; only the start of the message
        // is fixed.
        var ex = Assert.ThrowsAny<Exception>(() => AlgorTool.MD5File(Path.Combine(host.Paths.PrivateData, "none")));
        Assert.StartsWith("md5file() fail, error:", ex.Message);
    }

    [Fact]
    public void Sha1_known_answers_and_failure_gives_empty_text()
    {
        using var host = new HeadlessHost();
        Assert.Equal("a9993e364706816aba3e25717850c26c9cd0d89d", AlgorTool.Sha1("abc"));
        Assert.Equal("bf15be717ac1b080b4f1c456692825891ff5073d", AlgorTool.Sha1("é"));
        // The same letter is one byte in Latin-1 and two in UTF-8, so the differing hash shows
        // that the encoding argument is used.
        Assert.Equal("1599e9fa41ec68c80230491902786bee889f5bcb", AlgorTool.Sha1("é", Encoding.Latin1));

        // Plain ASCII would replace the letter with a question mark and hash that; the exception
        // fallback makes the conversion throw, which reaches the failure path.
        var strictAscii = Encoding.GetEncoding("us-ascii", EncoderFallback.ExceptionFallback, DecoderFallback.ExceptionFallback);
        Assert.Equal("", AlgorTool.Sha1("é", strictAscii));
        Assert.Contains(host.Log.Errors, static l => l.Contains("Sha1 fail"));
    }

    /// <summary>
    /// The mixed row has 2 + 3 + 4 = 9 UTF-8 bytes, a multiple of three, so it needs no padding;
    /// "hello" has 5 and ends in one equals sign.
    /// </summary>
    [Theory]
    [InlineData("", "")]
    [InlineData("hello", "aGVsbG8=")]
    [InlineData("é€😀", "w6nigqzwn5iA")]
    [InlineData("6cd3556deb0da54bca060b4c39479839", "NmTgLuE8NvYzQtVvHPU1JqFmKRMxEoRdEes6Tdd9Dul=")]
    public void Base64_round_trip(string text, string base64)
    {
        using var host = new HeadlessHost();
        Assert.Equal(base64, AlgorTool.EncodeBase64(text));
        Assert.Equal(text, AlgorTool.DecodeBase64(base64));
        Assert.Empty(host.Log.Errors);
    }

    [Fact]
    public void Decoding_bytes_that_are_not_utf8_logs_and_returns_the_input()
    {
        using var host = new HeadlessHost();
        // The Base64 is well formed, so the failure lies in the text step: 0xC3 needs a
        // continuation byte, which 0x28 is not, and 0xFF never occurs in UTF-8.
        var notUtf8 = Convert.ToBase64String([0xC3, 0x28, 0xFF]);
        Assert.Equal(notUtf8, AlgorTool.DecodeBase64(notUtf8));
        Assert.Contains(host.Log.Errors, static l => l.Contains("Base64Error "));
    }

    [Fact]
    public void Encoding_a_lone_surrogate_logs_and_returns_the_input()
    {
        using var host = new HeadlessHost();
        // A high surrogate with no low one after it has no UTF-8 form, so strict encoding fails
        // instead of writing a replacement character.
        var broken = "a\uD800b";
        Assert.Equal(broken, AlgorTool.EncodeBase64(broken));
        Assert.Contains(host.Log.Errors, static l => l.Contains("Base64Error "));
    }

    [Fact]
    public void Text_that_is_not_base64_is_an_error_to_the_caller()
    {
        // The exclamation mark is outside the Base64 alphabet, so this fails before there are any
        // bytes to read as text, and the exception reaches the caller.
        Assert.Throws<FormatException>(() => AlgorTool.DecodeBase64("not base64!"));
    }
}
