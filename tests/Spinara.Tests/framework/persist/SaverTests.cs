/*
 * Tests the savers that keep one record in one file under the host's private data, above all
 * EncryptedJsonSaver and the SaveCrypto functions below it. Save only keeps a reference to the
 * record; Checker writes it, and after a failed write the record stays for the next Checker, so a
 * test that looks at the file calls both in that order. Loads mostly go through a new saver, so
 * the record has to come from disk. The headless host has a fixed random source, which lets
 * encrypted files be compared byte for byte with known answers, and a log whose errors and
 * warnings are counted.
 */
using System.Security.Cryptography;
using System.Text;
using Spinara.Host.Headless;
using Spinara.Tests.Host;
using Velbo;

namespace Spinara.Tests.Framework.Persist;

/// <summary>
/// Its JSON has to be exactly {"coin":100} for the known answers below; another public field would
/// change the text and with it the ciphertext and the tag.
/// </summary>
public class Wallet
{
    public int coin;
}

/// <summary>
/// The list and the text make a default record easy to tell from a saved one, and the non-ASCII
/// note of Sample puts the encoding to the test.
/// </summary>
public class Progress
{
    public int coin;
    public int dollar;
    public List<int> levels = [];
    public string note = "";
}

/// <summary>A saver whose temporary file fails partway, like a full disk.</summary>
public sealed class FailingDiskSaver<T>(string name, SaveOptions options) : EncryptedJsonSaver<T>(name, options) where T : class, new()
{
    public bool Fail = true;
    /// <summary>Refused as a read-only file would be (EPERM), instead of running out of room.</summary>
    public bool Denied;

    /// <summary>
    /// Fail is read at each open, so a test can make the same saver work again by clearing it. The
    /// denied case throws before there is a stream; the other one gives a stream that breaks during
    /// the write.
    /// </summary>
    protected override Stream OpenTempFile(string pTmpPath) =>
        !Fail ? base.OpenTempFile(pTmpPath)
        : Denied ? throw new UnauthorizedAccessException($"Access to the path '{pTmpPath}' is denied.")
        : new FailingStream(failAfter: 20);
}

public sealed class SaverTests : IDisposable
{
    /// <summary>
    /// The known answers below were computed from this password and these salt bytes, 00 to 1f;
    /// changing either makes them wrong.
    /// </summary>
    public static readonly SaveOptions kTestOptions = new("TestPassword12345", [.. Enumerable.Range(0, 32).Select(i => (byte)i)]);
    const string kFile = "we_d3_1";

    readonly HeadlessHost mHost = new();
    string FilePath => Path.Combine(mHost.Paths.PrivateData, kFile);

    public void Dispose() => mHost.Dispose();

    EncryptedJsonSaver<T> Encrypted<T>() where T : class, new() => new(kFile, kTestOptions);

    static Progress Sample() => new() { coin = 1234, dollar = 567, levels = [1001, 1003], note = "Grüße" };

    // The text of a tagged file: 5 header bytes, the vector, the ciphertext, 32 tag bytes.
    static string Decrypt(byte[] file)
    {
        // The ciphertext starts at 21, after 5 header bytes and 16 of the vector, and is 53 bytes
        // shorter than the file: those 21 and the 32 of the tag. The tag is not checked here.
        using var aes = Aes.Create();
        aes.Key = SaveCrypto.DeriveKey(kTestOptions);
        return Encoding.UTF8.GetString(aes.DecryptCbc(file.AsSpan(21, file.Length - 53), file.AsSpan(5, 16), PaddingMode.PKCS7));
    }

    // {"coin":100} under the tests' key with the vector 00..0f, in the old untagged container and in the tagged
    // one (computed apart from this code: HKDF and HMAC-SHA256 of Python's standard library).
    const string kUntaggedCoin100 = "000102030405060708090a0b0c0d0e0f0590884e706b243c35c4a127d9751dbf";
    const string kTaggedCoin100 = "5350535602" + kUntaggedCoin100 +
        "e61e4ce3a4db2a0c1058aa8944cf1cf479e0d7822dce8055b1b5dd6544f7865d";

    [Fact]
    public void Key_derivation_matches_the_known_answer()
    {
        Assert.Equal("e98114c3c15306c9ea25ecaaa9d98ee7678be6d7a84af445a4537c266b3ad25e",
            Convert.ToHexStringLower(SaveCrypto.DeriveKey(kTestOptions)));
        // The copied salt is a different array with the same bytes, so the derived key must be
        // looked up by content, not by reference. Both calls return one array; a caller that
        // changed it would change the key for the others.
        Assert.Same(SaveCrypto.DeriveKey(kTestOptions), SaveCrypto.DeriveKey(kTestOptions with { Salt = [.. kTestOptions.Salt] }));
        // The tag key is HKDF-SHA256 of the cipher key (salt: the save salt; info: "save file tag").
        Assert.Equal("8634c12f3f5d401194a9f3f3a94266eed1c08b6c3a2799014fa8c3d81353d684",
            Convert.ToHexStringLower(SaveCrypto.DeriveTagKey(kTestOptions)));
    }

    [Fact]
    public void Container_matches_an_independently_computed_file()
    {
        var saver = Encrypted<Wallet>();
        // This has to be the first write in this host: the fixed source gives 00..0f on its first
        // draw, and a second write would use another vector and no longer match.
        saver.Save(new Wallet { coin = 100 });
        saver.Checker();

        // "SPSV", version 2, IV 00..0f (the host's fixed source), AES-256-CBC/PKCS#7 of {"coin":100}, the tag.
        Assert.Equal(kTaggedCoin100, Convert.ToHexStringLower(File.ReadAllBytes(FilePath)));
    }

    [Fact]
    public void An_untagged_file_loads_once_and_the_next_check_writes_it_back_tagged()
    {
        File.WriteAllBytes(FilePath, Convert.FromHexString(kUntaggedCoin100));
        var saver = Encrypted<Wallet>();
        Assert.True(saver.Load(out var wallet));
        Assert.Equal(100, wallet.coin);
        Assert.Contains(mHost.Log.Warnings, w => w.Contains("old format") && w.Contains(FilePath));
        Assert.Empty(mHost.Log.Errors);

        // No Save from the caller: the saver queued the record itself.
        saver.Checker();
        Assert.Equal(kTaggedCoin100, Convert.ToHexStringLower(File.ReadAllBytes(FilePath)));
        Assert.Contains(mHost.Log.Warnings, w => w.Contains("written back in the current format"));

        // With the log cleared, a load without warnings shows that the file is now in the current
        // format.
        mHost.Log.Clear();
        Assert.True(Encrypted<Wallet>().Load(out _));
        Assert.Empty(mHost.Log.Warnings);
    }

    [Fact]
    public void No_file_with_one_changed_bit_anywhere_loads_each_is_logged_and_kept_aside()
    {
        var saver = Encrypted<Progress>();
        saver.Save(Sample());
        saver.Checker();
        var good = File.ReadAllBytes(FilePath);
        for (var i = 0; i < good.Length; i++)
        {
            // Each round damages a new copy, so just one bit differs from the good file. A changed
            // marker must not let the file pass as an untagged one: a tagged file is 53 bytes
            // longer than its whole blocks of ciphertext, while an untagged one is whole blocks
            // throughout.
            var damaged = (byte[])good.Clone();
            damaged[i] ^= 0x04;
            File.WriteAllBytes(FilePath, damaged);
            mHost.Log.Clear();

            Assert.False(Encrypted<Progress>().Load(out var record), $"byte {i} changed, yet the file loaded");
            Assert.Equal(0, record.coin);
            Assert.Single(mHost.Log.Errors);
            Assert.Equal(damaged, File.ReadAllBytes(FilePath + ".bad"));
        }
    }

    [Fact]
    public void Layout_is_the_marker_the_vector_whole_blocks_of_the_json_text_without_a_byte_order_mark_and_the_tag()
    {
        var saver = Encrypted<Progress>();
        var record = Sample();
        saver.Save(record);
        saver.Checker();

        var file = File.ReadAllBytes(FilePath);
        var json = mHost.Json.ToJson(record);
        // PKCS#7 adds 1 to 16 bytes, so text that already fills its blocks gets one more: 12 bytes
        // give 16, and 16 give 32.
        var padded = (Encoding.UTF8.GetByteCount(json) / 16 + 1) * 16;
        Assert.Equal(5 + 16 + padded + 32, file.Length);
        Assert.Equal("SPSV\u0002", Encoding.ASCII.GetString(file, 0, 5));
        Assert.Equal(Enumerable.Range(0, 16).Select(i => (byte)i), file.Skip(5).Take(16));
        // The tag covers all the bytes before it, marker, version and vector included, not just
        // the ciphertext.
        Assert.Equal(HMACSHA256.HashData(SaveCrypto.DeriveTagKey(kTestOptions), file.AsSpan(0, file.Length - 32)), file[^32..]);
        // A byte-order mark would show as U+FEFF here and lengthen the file by a block.
        Assert.Equal(json, Decrypt(file));
    }

    [Fact]
    public void Empty_text_still_takes_one_whole_block()
    {
        using var aes = SaveCrypto.CreateAes(kTestOptions);
        // Encrypt itself returns the untagged form: 16 bytes of vector and one block that is all
        // padding make 32.
        var file = SaveCrypto.Encrypt(aes, [], mHost.SecureRandom);
        Assert.Equal(32, file.Length);
        Assert.Empty(SaveCrypto.Decrypt(aes, file));
    }

    [Fact]
    public void Every_write_draws_a_fresh_vector_and_both_files_read_back_to_the_same_record()
    {
        var saver = Encrypted<Progress>();
        saver.Save(Sample());
        saver.Checker();
        var first = File.ReadAllBytes(FilePath);
        saver.Save(Sample());
        saver.Checker();
        var second = File.ReadAllBytes(FilePath);

        // One draw for each write. With the same vector twice, equal records would give equal
        // ciphertext and the two files would match.
        Assert.Equal(2, mHost.SecureRandom.Calls);
        Assert.NotEqual(first.Skip(5).Take(16), second.Skip(5).Take(16));
        Assert.NotEqual(first, second);
        Assert.Equal(Decrypt(first), Decrypt(second));
        Assert.True(Encrypted<Progress>().Load(out var back));
        Assert.Equal(1234, back.coin);
        Assert.Equal([1001, 1003], back.levels);
        Assert.Equal("Grüße", back.note);
    }

    public static TheoryData<string> Damages => new()
    {
        "ten bytes", "vector only", "cut mid-block", "other password", "plain json", "random bytes", "empty file", "flipped last block",
        "tag cut by a byte", "a byte appended", "unknown version", "untagged under another password",
    };

    /// <summary>
    /// Writes a good file at FilePath first, whatever the kind, and returns bytes cut from it,
    /// changed or made apart; the caller then puts them in its place. The cases that cut or change
    /// the tail hit the tag, which is the last 32 bytes.
    /// </summary>
    byte[] Damaged(string kind)
    {
        var saver = Encrypted<Progress>();
        saver.Save(Sample());
        saver.Checker();
        var good = File.ReadAllBytes(FilePath);
        switch (kind)
        {
            case "ten bytes": return good[..10];
            case "vector only": return good[..16];
            case "cut mid-block": return good[..^5];
            case "plain json": return Encoding.UTF8.GetBytes(mHost.Json.ToJson(Sample()));
            // 64 bytes are four whole blocks, so the length alone does not rule them out as an
            // untagged file.
            case "random bytes": return RandomNumberGenerator.GetBytes(64);
            case "empty file": return [];
            case "flipped last block":
                var flipped = (byte[])good.Clone();
                flipped[^1] ^= 0x55;
                return flipped;
            case "tag cut by a byte": return good[..^1];
            case "a byte appended": return [.. good, 0];
            case "unknown version":
                var newer = (byte[])good.Clone();
                // Byte 4 is the version, after the four letters of the marker; 3 is one past the
                // version that the saver writes.
                newer[4] = 3;
                return newer;
            case "untagged under another password":
                // These bytes have no marker and no tag, so the wrong key can only show in the
                // decryption or in the text that comes out of it.
                using (var aes = SaveCrypto.CreateAes(kTestOptions with { Password = "AnotherPassword17" }))
                    return SaveCrypto.Encrypt(aes, Encoding.UTF8.GetBytes(mHost.Json.ToJson(Sample())), mHost.SecureRandom);
            default:
                // Serves the case of the other password: a complete tagged file, written under a
                // name of its own, in which nothing but the key is wrong.
                var foreign = new EncryptedJsonSaver<Progress>("foreign", kTestOptions with { Password = "AnotherPassword17" });
                foreign.Save(Sample());
                foreign.Checker();
                return File.ReadAllBytes(Path.Combine(mHost.Paths.PrivateData, "foreign"));
        }
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void Unreadable_files_give_false_a_fresh_record_one_error_and_are_moved_aside(string kind)
    {
        var bytes = Damaged(kind);
        File.WriteAllBytes(FilePath, bytes);
        // Damaged has saved through a saver of its own; clearing the log makes the counts below
        // cover this load alone.
        mHost.Log.Clear();

        var saver = Encrypted<Progress>();
        Assert.False(saver.Load(out var record));

        Assert.Equal(0, record.coin);
        Assert.Empty(record.levels);
        Assert.Single(mHost.Log.Errors);
        // The damaged file is moved, not copied: its name is free for the next save and its bytes
        // can still be looked at.
        Assert.False(File.Exists(FilePath));
        Assert.Equal(bytes, File.ReadAllBytes(FilePath + ".bad"));
        Assert.Contains(mHost.Log.Warnings, w => w.Contains(".bad"));

        // The fresh record can be saved and read again; the damaged bytes stay aside.
        saver.Save(record);
        saver.Checker();
        Assert.True(Encrypted<Progress>().Load(out _));
        Assert.Equal(bytes, File.ReadAllBytes(FilePath + ".bad"));
    }

    [Fact]
    public void A_newer_unreadable_file_replaces_the_older_one_aside()
    {
        File.WriteAllBytes(FilePath, [1, 2, 3]);
        // This leaves a .bad file behind, which the move in the second load has to overwrite
        // instead of failing on it.
        Encrypted<Progress>().Load(out _);
        File.WriteAllBytes(FilePath, [4, 5, 6]);
        Encrypted<Progress>().Load(out _);
        Assert.Equal([4, 5, 6], File.ReadAllBytes(FilePath + ".bad"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_failed_write_leaves_the_old_file_is_one_line_and_the_kept_record_is_written_when_the_disk_takes_it(bool denied)
    {
        var good = Encrypted<Progress>();
        good.Save(Sample());
        good.Checker();
        var before = File.ReadAllBytes(FilePath);
        mHost.Log.Clear();

        var saver = new FailingDiskSaver<Progress>(kFile, kTestOptions) { Denied = denied };
        var changed = Sample();
        changed.coin = 1;
        saver.Save(changed);
        // Each Checker tries the kept record again. The five failures are the count that the
        // recovery line must give further down.
        for (var i = 0; i < 5; i++) saver.Checker();

        Assert.Equal(before, File.ReadAllBytes(FilePath));
        Assert.False(File.Exists(FilePath + ".tmp"));
        // One line with the reason, however often the check tries: no trace.
        var error = Assert.Single(mHost.Log.Errors);
        Assert.Contains(denied ? "denied" : "No space left on device", error);
        Assert.DoesNotContain("\n", error);
        Assert.DoesNotContain("   at ", error);
        Assert.Same(changed, saver.data);

        // Changed again while the disk is full: the next check once it works writes the latest.
        changed.coin = 2;
        // Save is not called again: the saver holds the same object, so the 2 is written although
        // coin was 1 when the record was queued.
        saver.Fail = false;
        saver.Checker();
        Assert.Null(saver.data);
        Assert.True(Encrypted<Progress>().Load(out var back));
        Assert.Equal(2, back.coin);
        Assert.Single(mHost.Log.Warnings, w => w.Contains("written again after 5 failed attempts"));
        Assert.Single(mHost.Log.Errors);
    }

    [Fact]
    public void Only_the_last_saved_record_is_written_and_a_check_without_save_writes_nothing()
    {
        var saver = Encrypted<Progress>();
        var a = Sample();
        var b = Sample();
        b.coin = 2;
        saver.Save(a);
        saver.Save(b);
        b.dollar = 3; // changed after Save: the reference is written
        saver.Checker();

        Assert.True(Encrypted<Progress>().Load(out var back));
        Assert.Equal(2, back.coin);
        Assert.Equal(3, back.dollar);

        // The record was let go once it was written, so a further Checker has nothing to write and
        // must not bring the file back.
        File.Delete(FilePath);
        saver.Checker();
        Assert.False(File.Exists(FilePath));
    }

    [Fact]
    public void Missing_file_gives_false_and_an_empty_record_without_errors()
    {
        Assert.False(Encrypted<Progress>().Load(out var record));
        Assert.Equal(0, record.coin);
        Assert.Empty(mHost.Log.Errors);
        Assert.Contains(mHost.Log.Infos, i => i.Contains(FilePath));
    }

    [Fact]
    public void Without_configured_settings_nothing_is_read_or_written_over_the_file()
    {
        var saver = Encrypted<Progress>();
        saver.Save(Sample());
        saver.Checker();
        var before = File.ReadAllBytes(FilePath);
        mHost.Log.Clear();

        // Made without options, so it depends on SaveCrypto.Configure, which this test calls only
        // later. It must not write either, since the fresh record would replace a file that the
        // right settings can still read.
        var unconfigured = new EncryptedJsonSaver<Progress>(kFile);
        Assert.False(unconfigured.Load(out var fresh));
        unconfigured.Save(fresh);
        unconfigured.Checker();

        Assert.Equal(before, File.ReadAllBytes(FilePath));
        Assert.False(File.Exists(FilePath + ".bad"));
        Assert.Contains("Save:Password", Assert.Single(mHost.Log.Errors));

        SaveCrypto.Configure(kTestOptions);
        Assert.Equal("TestPassword12345", EncryptedJsonSaver<Progress>.GetPassword());
        Assert.Equal(kTestOptions.Salt, EncryptedJsonSaver<Progress>.s_Salt);
        Assert.True(new EncryptedJsonSaver<Progress>(kFile).Load(out var back));
        Assert.Equal(1234, back.coin);
    }

    [Theory]
    [InlineData("../escape")]
    [InlineData("a/b")]
    [InlineData("..")]
    [InlineData("")]
    public void Only_bare_file_names_are_accepted(string name)
    {
        // The constructor itself refuses the name, so no saver exists that could read or write
        // outside the private folder, in a subfolder or under no name.
        Assert.Throws<ArgumentException>(() => new JsonSaver<Progress>(name));
    }

    [Fact]
    public void Plain_saver_writes_utf8_without_a_mark_and_reads_files_with_one()
    {
        var saver = new JsonSaver<Progress>("plain.json");
        saver.Save(Sample());
        saver.Checker();
        var path = Path.Combine(mHost.Paths.PrivateData, "plain.json");
        var bytes = File.ReadAllBytes(path);
        Assert.Equal(mHost.Json.ToJson(Sample()), Encoding.UTF8.GetString(bytes));
        // 0xEF is the first byte of the UTF-8 byte-order mark, which UTF8Encoding(true) puts in
        // front of the text below.
        Assert.NotEqual(0xEF, bytes[0]);

        File.WriteAllText(path, "{\"coin\":9}", new UTF8Encoding(true));
        Assert.True(new JsonSaver<Progress>("plain.json").Load(out var back));
        Assert.Equal(9, back.coin);
    }

    [Theory]
    [InlineData("null")]
    [InlineData("")]
    [InlineData("  ")]
    public void Text_without_a_record_gives_false_without_an_error(string text)
    {
        File.WriteAllText(Path.Combine(mHost.Paths.PrivateData, "plain.json"), text);
        // The text null is valid JSON without a record, and blank text holds no JSON at all. Both
        // still give a new record, so the caller can use it without a null check.
        Assert.False(new JsonSaver<Progress>("plain.json").Load(out var record));
        Assert.NotNull(record);
        Assert.Empty(mHost.Log.Errors);
    }

    [Fact]
    public void Delete_removes_the_file_and_a_missing_file_is_no_error()
    {
        var saver = Encrypted<Progress>();
        saver.Save(Sample());
        saver.Checker();
        saver.Delete();
        Assert.False(File.Exists(FilePath));
        // The second Delete finds no file and must pass quietly, so a caller need not check for
        // the file first.
        saver.Delete();
        Assert.Empty(mHost.Log.Errors);
    }
}
