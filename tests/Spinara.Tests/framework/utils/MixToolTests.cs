/*
 * Checks MixTool's key padding, AES encryption, byte shifting and XOR scrambling, and the reading
 * of its options. MixTool keeps its options in static state, so the constructor configures it
 * before each test. The host collects the errors that Decrypt logs instead of throwing. Expected
 * values are either worked out by hand or computed with the platform's own AES.
 */
using System.Text;
using Microsoft.Extensions.Configuration;
using Spinara.Host.Headless;
using Velbo.Kit;

namespace Spinara.Tests.Framework.Utils;

public sealed class MixToolTests : IDisposable
{
    /// <summary>
    /// Exactly 17 characters long, the length that the options check demands.
    /// </summary>
    const string kTrailer = "TEST-TRAILER-0017";
    readonly HeadlessHost mHost = new();

    public MixToolTests() => MixTool.Configure(new MixOptions('#', kTrailer));

    public void Dispose() => mHost.Dispose();

    /// <summary>
    /// "abc" gets 29 fill characters to reach 32; the 35-character key loses its last three.
    /// </summary>
    [Theory]
    [InlineData("abc", "abc#############################")]
    [InlineData("0123456789abcdef0123456789abcdefXYZ", "0123456789abcdef0123456789abcdef")]
    public void FmtPassword_pads_with_the_fill_setting_or_cuts_to_32(string key, string expected)
    {
        Assert.Equal(expected, MixTool.FmtPassword(key));
        Assert.Equal(MixTool.AESKeyLength, expected.Length);
    }

    /// <summary>
    /// The key needs one byte per character to come out at 32 bytes, and "é" has no ASCII byte.
    /// </summary>
    [Fact]
    public void A_key_that_is_not_ASCII_is_refused_rather_than_making_a_bad_AES_key()
    {
        Assert.Throws<ArgumentException>(() => MixTool.FmtPassword("clé"));
        Assert.Throws<ArgumentException>(() => MixTool.Encrypt("x", "clé"));
    }

    [Fact]
    public void Encrypt_round_trips_and_is_AES_256_ECB_of_the_padded_key()
    {
        var cipher = MixTool.Encrypt("bundle/name é", "k");
        Assert.Equal("bundle/name é", MixTool.Decrypt(cipher, "k"));

        // ECB takes no initialisation vector, so equal input gives equal output and the result can
        // be compared with an independent encryption.
        using var aes = System.Security.Cryptography.Aes.Create();
        aes.Key = Encoding.ASCII.GetBytes("k" + new string('#', 31));
        var expected = aes.EncryptEcb(Encoding.UTF8.GetBytes("bundle/name é"), System.Security.Cryptography.PaddingMode.PKCS7);
        Assert.Equal(Convert.ToBase64String(expected), cipher);

        // A wrong key and text that is not base64 both give an empty string, with one log entry
        // each.
        Assert.Equal("", MixTool.Decrypt(cipher, "other key"));
        Assert.Equal("", MixTool.Decrypt("not base64!", "k"));
        Assert.Equal(2, mHost.Log.Errors.Count(e => e.Contains("MixTool.Decrypt")));
    }

    // Key "a" (97, mod 3 = 1): letters come back, and so does a byte that wrapped above 'y'.
    [Theory]
    [InlineData("abc_xyz", "a", "bcd_y*+")]
    [InlineData("Hello_World", "abc", "Iglmq_Wptle")]
    public void Add_then_subtract_gives_the_text_back_where_the_added_bytes_stay_above_equals(string src, string key, string added)
    {
        // Each letter is raised by its key character mod 3, so "abc" adds 1, 2, 0 in turn. "_"
        // stays as it is and uses up no key character: in "Hello_World" the W after it gets the 0
        // that was next. A result above 'y' drops by 80: 'y' (121) + 1 = 122, then 42, which is
        // '*'.
        Assert.Equal(added, MixTool.StreamAddCrypt(src, key));
        Assert.Equal(src, MixTool.StreamSubCrypt(added, key));
    }

    [Fact]
    public void Add_then_subtract_is_not_inverse_for_bytes_at_or_below_equals()
    {
        // '0' (48) + 1 = '1' (49); 49 <= 61 is raised by 80 before the subtraction: 129 - 1 = 128.
        var added = MixTool.StreamAddCrypt("0", "a");
        Assert.Equal("1", added);
        Assert.Equal("\u0080", MixTool.StreamSubCrypt(added, "a"));
    }

    [Fact]
    public void XOR_layers_round_trip_and_the_trailer_marks_scrambled_data()
    {
        var data = Encoding.ASCII.GetBytes("payload bytes");
        // Works on a copy, so that data stays as the reference for the comparisons below.
        var mixed = MixTool.StreamMixByteData((byte[])data.Clone(), "key");
        Assert.NotEqual(data, mixed);
        // XOR with the same key a second time cancels the first.
        Assert.Equal(data, MixTool.StreamMixByteData(mixed, "key"));

        var encoded = MixTool.EncodeByteAll(data, data.Length, "key");
        Assert.Equal(data.Length + MixOptions.kTrailerLength, encoded.Length);
        Assert.EndsWith(kTrailer, Encoding.ASCII.GetString(encoded));
        Assert.Equal(encoded, MixTool.EncodeByteAll(encoded, encoded.Length, "key")); // marked already: kept
        Assert.Equal(data, MixTool.DecodeByteAll(encoded, encoded.Length, "key"));
        Assert.Equal(data, MixTool.DecodeByteAll(data, data.Length, "key")); // unmarked: unchanged
    }

    /// <summary>
    /// A null problem marks the valid row. The last trailer has the right length of 17, so it gets
    /// past the length check and fails only on its "é".
    /// </summary>
    [Theory]
    [InlineData("#", kTrailer, null)]
    [InlineData("", kTrailer, "are required")]
    [InlineData("##", kTrailer, "are required")]
    [InlineData("é", kTrailer, "printable ASCII")]
    [InlineData("#", "short", "17 characters")]
    [InlineData("#", "TEST-TRAILER-001é", "ASCII text")]
    public void Options_come_from_the_Mix_section_and_bad_values_give_one_clear_reason(string fill, string trailer, string? problem)
    {
        var config = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?>
        {
            ["Mix:FillChar"] = fill, ["Mix:Trailer"] = trailer,
        }).Build();
        var options = MixOptions.FromConfiguration(config, out var error);
        if (problem == null)
        {
            Assert.Equal(new MixOptions('#', kTrailer), options);
            // Printing or logging the options must not reveal the trailer.
            Assert.DoesNotContain(kTrailer, options!.ToString());
        }
        else
        {
            Assert.Null(options);
            Assert.Contains(problem, error);
        }
    }
}
