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
/// The encrypted container: a 16-byte initialisation vector in the clear, then the text encrypted with AES-256
/// in CBC mode with PKCS#7 padding under a PBKDF2-HMAC-SHA1 key (1000 iterations). The key is derived once per
/// process for each password and salt and reused. The format has no integrity check: it hides the record, it
/// does not prove it unaltered.
/// </summary>
public static class SaveCrypto
{
    public const int kIvLength = 16;
    public const int kKeyLength = 32;
    public const int kIterations = 1000;

    static readonly Dictionary<SaveOptions, byte[]> sKeys = [];
    static readonly Lock sKeyLock = new();
    static SaveOptions? sCurrent;

    // The configured pair belongs to the running app; each new host starts unconfigured. Derived keys are a
    // pure cache of the pair and stay.
    static SaveCrypto() => StaticReset.Register(static () => sCurrent = null);

    /// <summary>The pair every saver uses unless it was given its own; set at start-up from the settings.</summary>
    public static SaveOptions? Current => sCurrent;

    public static void Configure(SaveOptions pOptions)
    {
        var problem = pOptions.Problem();
        if (problem != null) throw new ArgumentException(problem, nameof(pOptions));
        sCurrent = pOptions;
    }

    /// <summary>PBKDF2 with HMAC-SHA1, the ASCII password, 1000 iterations, 32 bytes; cached per pair.</summary>
    public static byte[] DeriveKey(SaveOptions pOptions)
    {
        lock (sKeyLock)
        {
            if (sKeys.TryGetValue(pOptions, out var key)) return key;
            key = Rfc2898DeriveBytes.Pbkdf2(System.Text.Encoding.ASCII.GetBytes(pOptions.Password), pOptions.Salt,
                kIterations, HashAlgorithmName.SHA1, kKeyLength);
            sKeys[pOptions with { Salt = [.. pOptions.Salt] }] = key;
            return key;
        }
    }

    /// <summary>The whole file: a fresh vector from <paramref name="pRandom"/>, then the ciphertext.</summary>
    public static byte[] Encrypt(Aes pAes, ReadOnlySpan<byte> pPlain, ISecureRandom pRandom)
    {
        Span<byte> iv = stackalloc byte[kIvLength];
        pRandom.Fill(iv);
        var file = new byte[kIvLength + pAes.GetCiphertextLengthCbc(pPlain.Length, PaddingMode.PKCS7)];
        iv.CopyTo(file);
        var written = pAes.EncryptCbc(pPlain, iv, file.AsSpan(kIvLength), PaddingMode.PKCS7);
        if (written != file.Length - kIvLength) throw new CryptographicException("short ciphertext");
        return file;
    }

    /// <summary>The plain text of a whole file; throws for a file that is not such a container.</summary>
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
}
