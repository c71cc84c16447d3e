using System.Security.Cryptography;
using Microsoft.Extensions.Configuration;
using Spinara.Host;

namespace Velbo;

/// <summary>
/// The password and salt of the encrypted save file, read from the settings section "Save" ("Password": ASCII
/// text, "Salt": 32 bytes in Base64). Files written under one pair are readable only under the same pair, so
/// the values must never change between releases.
/// </summary>
public sealed record SaveOptions(string Password, byte[] Salt)
{
    public const string kSection = "Save";
    public const int kSaltLength = 32;

    /// <summary>Null (with the reason) when the pair is unusable.</summary>
    public string? Problem()
    {
        if (string.IsNullOrEmpty(Password)) return "the save password is empty";
        foreach (var c in Password)
            if (c > 127) return "the save password must be ASCII text";
        if (Salt is not { Length: kSaltLength }) return $"the save salt must be {kSaltLength} bytes";
        return null;
    }

    /// <summary>Reads the pair from the settings; null, with a clear reason, when absent or malformed.</summary>
    public static SaveOptions? FromConfiguration(IConfiguration pConfig, out string pError)
    {
        var section = pConfig.GetSection(kSection);
        var password = section["Password"];
        var salt = section["Salt"];
        if (string.IsNullOrEmpty(password) || string.IsNullOrEmpty(salt))
        {
            pError = $"settings {kSection}:Password and {kSection}:Salt are required for the save file";
            return null;
        }
        byte[] saltBytes;
        try
        {
            saltBytes = Convert.FromBase64String(salt);
        }
        catch (FormatException)
        {
            pError = $"setting {kSection}:Salt is not Base64";
            return null;
        }
        var options = new SaveOptions(password, saltBytes);
        var problem = options.Problem();
        pError = problem ?? "";
        return problem == null ? options : null;
    }

    public bool Equals(SaveOptions? other) =>
        other is not null && Password == other.Password && Salt.AsSpan().SequenceEqual(other.Salt);

    public override int GetHashCode() => HashCode.Combine(Password, Convert.ToBase64String(Salt));

    // The password never goes into a log line.
    public override string ToString() => "SaveOptions { Password = ***, Salt = *** }";
}

/// <summary>
/// The encrypted containers. Every write makes the tagged container (format 2):
/// <code>
/// offset  length  content
/// 0       4       marker "SPSV"
/// 4       1       format version, 2
/// 5       16      initialisation vector, fresh random bytes on every write
/// 21      16·n    the text, AES-256-CBC with PKCS#7 padding under the cipher key
/// end-32  32      HMAC-SHA256 of every byte before it, under the tag key
/// </code>
/// The cipher key is PBKDF2-HMAC-SHA1 of the password and salt (1000 iterations, 32 bytes); the tag key is
/// HKDF-SHA256 of the cipher key with the salt and the label "save file tag", so it is a separate key from the
/// same settings. Both are derived once per process for each pair and reused.
/// <para>The old container (format 1) is the vector and the ciphertext alone, with no integrity check. It is
/// read only when the file does not begin with the marker; its length is a whole number of 16-byte blocks, a
/// tagged file's never is. A file that begins with the marker is read as format 2 or not at all.</para>
/// </summary>
public static class SaveCrypto
{
    public const int kIvLength = 16;
    public const int kKeyLength = 32;
    public const int kIterations = 1000;
    public const int kTagLength = 32;
    public const byte kVersion = 2;
    /// <summary>The old, untagged container.</summary>
    public const byte kUntaggedVersion = 1;
    public const int kHeaderLength = 5;
    public static ReadOnlySpan<byte> kMarker => "SPSV"u8;
    static ReadOnlySpan<byte> kTagLabel => "save file tag"u8;

    sealed record Keys(byte[] Cipher, byte[] Tag);

    static readonly Dictionary<SaveOptions, Keys> sKeys = [];
    static readonly Lock sKeyLock = new();

    // The configured pair belongs to the host the app runs on; each new host starts unconfigured. Derived keys
    // are a pure cache of the pair and are shared.
    sealed class State
    {
        public SaveOptions? Current;
    }

    /// <summary>The pair every saver uses unless it was given its own; set at start-up from the settings.</summary>
    public static SaveOptions? Current => HostRegistry.State<State>().Current;

    public static void Configure(SaveOptions pOptions)
    {
        var problem = pOptions.Problem();
        if (problem != null) throw new ArgumentException(problem, nameof(pOptions));
        HostRegistry.State<State>().Current = pOptions;
    }

    /// <summary>The cipher key: PBKDF2 with HMAC-SHA1, the ASCII password, 1000 iterations, 32 bytes; cached per pair.</summary>
    public static byte[] DeriveKey(SaveOptions pOptions) => KeysOf(pOptions).Cipher;

    /// <summary>The tag key: HKDF-SHA256 of the cipher key, salted with the save salt; cached per pair.</summary>
    public static byte[] DeriveTagKey(SaveOptions pOptions) => KeysOf(pOptions).Tag;

    static Keys KeysOf(SaveOptions pOptions)
    {
        lock (sKeyLock)
        {
            if (sKeys.TryGetValue(pOptions, out var keys)) return keys;
            var cipher = Rfc2898DeriveBytes.Pbkdf2(System.Text.Encoding.ASCII.GetBytes(pOptions.Password), pOptions.Salt,
                kIterations, HashAlgorithmName.SHA1, kKeyLength);
            var tag = HKDF.DeriveKey(HashAlgorithmName.SHA256, cipher, kKeyLength, pOptions.Salt, kTagLabel.ToArray());
            keys = new Keys(cipher, tag);
            sKeys[pOptions with { Salt = [.. pOptions.Salt] }] = keys;
            return keys;
        }
    }

    /// <summary>The whole tagged file (format 2) of <paramref name="pPlain"/>, with a fresh vector from <paramref name="pRandom"/>.</summary>
    public static byte[] Seal(Aes pAes, ReadOnlySpan<byte> pTagKey, ReadOnlySpan<byte> pPlain, ISecureRandom pRandom)
    {
        var body = kIvLength + pAes.GetCiphertextLengthCbc(pPlain.Length, PaddingMode.PKCS7);
        var file = new byte[kHeaderLength + body + kTagLength];
        kMarker.CopyTo(file);
        file[kMarker.Length] = kVersion;
        EncryptInto(pAes, pPlain, pRandom, file.AsSpan(kHeaderLength, body));
        HMACSHA256.HashData(pTagKey, file.AsSpan(0, file.Length - kTagLength), file.AsSpan(file.Length - kTagLength));
        return file;
    }

    /// <summary>The tagged file of <paramref name="pPlain"/> under <paramref name="pOptions"/>.</summary>
    public static byte[] Seal(SaveOptions pOptions, ReadOnlySpan<byte> pPlain, ISecureRandom pRandom)
    {
        using var aes = CreateAes(pOptions);
        return Seal(aes, DeriveTagKey(pOptions), pPlain, pRandom);
    }

    /// <summary>
    /// The plain text of a whole file of either format; <paramref name="pVersion"/> tells which it was. Throws
    /// <see cref="InvalidDataException"/> for a tagged file that is cut, of an unknown version or fails its tag,
    /// and <see cref="CryptographicException"/> for anything else that is not a container under this key.
    /// </summary>
    public static byte[] Open(Aes pAes, ReadOnlySpan<byte> pTagKey, ReadOnlySpan<byte> pFile, out byte pVersion)
    {
        if (!pFile.StartsWith(kMarker))
        {
            pVersion = kUntaggedVersion;
            return Decrypt(pAes, pFile);
        }
        pVersion = pFile.Length > kMarker.Length ? pFile[kMarker.Length] : (byte)0;
        if (pVersion != kVersion)
            throw new InvalidDataException($"the file has the save marker but format {pVersion}, which this build does not know");
        var body = pFile.Length - kHeaderLength - kTagLength - kIvLength;
        if (body < 16 || body % 16 != 0)
            throw new InvalidDataException($"a tagged save file is {kHeaderLength + kIvLength + kTagLength} bytes plus whole 16-byte blocks, this one has {pFile.Length}: it is cut or damaged");
        Span<byte> tag = stackalloc byte[kTagLength];
        HMACSHA256.HashData(pTagKey, pFile[..^kTagLength], tag);
        if (!CryptographicOperations.FixedTimeEquals(tag, pFile[^kTagLength..]))
            throw new InvalidDataException("the authentication tag does not match: the file was changed or damaged, or written under other save settings");
        return Decrypt(pAes, pFile[kHeaderLength..^kTagLength]);
    }

    /// <summary>The plain text of a whole file of either format under <paramref name="pOptions"/>.</summary>
    public static byte[] Open(SaveOptions pOptions, ReadOnlySpan<byte> pFile, out byte pVersion)
    {
        using var aes = CreateAes(pOptions);
        return Open(aes, DeriveTagKey(pOptions), pFile, out pVersion);
    }

    /// <summary>The old untagged container: a fresh vector from <paramref name="pRandom"/>, then the ciphertext.</summary>
    public static byte[] Encrypt(Aes pAes, ReadOnlySpan<byte> pPlain, ISecureRandom pRandom)
    {
        var file = new byte[kIvLength + pAes.GetCiphertextLengthCbc(pPlain.Length, PaddingMode.PKCS7)];
        EncryptInto(pAes, pPlain, pRandom, file);
        return file;
    }

    /// <summary>The plain text of an old untagged container; throws for bytes that are not one under this key.</summary>
    public static byte[] Decrypt(Aes pAes, ReadOnlySpan<byte> pFile)
    {
        var body = pFile.Length - kIvLength;
        if (body <= 0 || body % 16 != 0)
            throw new CryptographicException($"a save container is 16 bytes plus whole 16-byte blocks, this file has {pFile.Length}");
        return pAes.DecryptCbc(pFile[kIvLength..], pFile[..kIvLength], PaddingMode.PKCS7);
    }

    /// <summary>An AES object keyed for <paramref name="pOptions"/>.</summary>
    public static Aes CreateAes(SaveOptions pOptions)
    {
        var aes = Aes.Create();
        aes.Key = DeriveKey(pOptions);
        return aes;
    }

    // The vector, then the ciphertext, into exactly the bytes they take.
    static void EncryptInto(Aes pAes, ReadOnlySpan<byte> pPlain, ISecureRandom pRandom, Span<byte> pDest)
    {
        var iv = pDest[..kIvLength];
        pRandom.Fill(iv);
        var written = pAes.EncryptCbc(pPlain, iv, pDest[kIvLength..], PaddingMode.PKCS7);
        if (written != pDest.Length - kIvLength) throw new CryptographicException("short ciphertext");
    }
}
