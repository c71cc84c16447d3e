using System.Security.Cryptography;
using System.Text;
using Microsoft.Extensions.Configuration;

namespace Velbo.Kit;

/// <summary>
/// The scrambler's settings, from the section "Mix": "FillChar" (one ASCII character that pads key texts to
/// 32) and "Trailer" (the 17 ASCII characters that mark data scrambled by <see cref="MixTool.EncodeByteAll"/>).
/// </summary>
public sealed record MixOptions(char FillChar, string Trailer)
{
    public const string kSection = "Mix";
    public const int kTrailerLength = 17;

    /// <summary>Null (with the reason) when the values are unusable.</summary>
    public string? Problem()
    {
        if (FillChar is < ' ' or > '~') return "the fill character must be one printable ASCII character";
        if (Trailer is not { Length: kTrailerLength }) return $"the trailer must be {kTrailerLength} characters";
        return MixTool.IsAscii(Trailer) ? null : "the trailer must be ASCII text";
    }

    /// <summary>Reads the section; null, with a clear reason, when absent or malformed.</summary>
    public static MixOptions? FromConfiguration(IConfiguration pConfig, out string pError)
    {
        var section = pConfig.GetSection(kSection);
        var fill = section["FillChar"];
        var trailer = section["Trailer"];
        if (fill is not { Length: 1 } || string.IsNullOrEmpty(trailer))
        {
            pError = $"settings {kSection}:FillChar (one character) and {kSection}:Trailer are required for the scrambler";
            return null;
        }
        var options = new MixOptions(fill[0], trailer);
        var problem = options.Problem();
        pError = problem == null ? "" : $"settings {kSection}: {problem}";
        return problem == null ? options : null;
    }

    // The trailer is a setting; it never goes into a log line.
    public override string ToString() => $"MixOptions {{ FillChar = ***, Trailer = *** }}";
}

/// <summary>
/// The framework's data scrambler, for the bundle-name mixing that is switched off (<c>GameConfig.useMix</c>).
/// Keys are ASCII texts from the settings, so a key text is as many bytes as characters.
/// <para><see cref="StreamAddCrypt"/> and <see cref="StreamSubCrypt"/> are not inverses: a byte whose added
/// value is still at or below '=' (61) comes back 80 too high (digits, '+', '/' always; '=' when the key byte
/// mod 3 is 0). They are kept as they are because nothing switched on uses them.</para>
/// </summary>
public static class MixTool
{
    public const int AESKeyLength = 32;

    const byte kSkip = (byte)'_';
    const byte kAddTop = (byte)'y';
    const byte kSubBottom = (byte)'=';
    const int kWrap = 80;

    sealed class State
    {
        public MixOptions? Options;
    }

    static State S => Spinara.Host.HostRegistry.State<State>();

    /// <summary>Installs the settings; unusable ones are refused with the reason.</summary>
    public static void Configure(MixOptions pOptions)
    {
        var problem = pOptions.Problem();
        if (problem != null) throw new ArgumentException("scrambler settings: " + problem, nameof(pOptions));
        S.Options = pOptions;
    }

    static MixOptions Options =>
        S.Options ?? throw new InvalidOperationException($"the scrambler has no settings; configure section {MixOptions.kSection} first");

    public static char AESFillChar => Options.FillChar;

    internal static bool IsAscii(string pText)
    {
        foreach (var c in pText)
            if (c > 127) return false;
        return true;
    }

    /// <summary>The key text made exactly <see cref="AESKeyLength"/> characters long, padded with
    /// <see cref="AESFillChar"/> or cut. A key that is not ASCII is refused: it would not make a 32-byte key.</summary>
    public static string FmtPassword(string s)
    {
        ArgumentNullException.ThrowIfNull(s);
        if (!IsAscii(s)) throw new ArgumentException("a scrambler key must be ASCII text", nameof(s));
        return s.Length >= AESKeyLength ? s[..AESKeyLength] : s.PadRight(AESKeyLength, AESFillChar);
    }

    static Aes MakeAes(string pKey)
    {
        var aes = Aes.Create();
        aes.Key = Encoding.ASCII.GetBytes(FmtPassword(pKey));
        return aes;
    }

    /// <summary>AES-256-ECB with PKCS#7 padding of the text's UTF-8 bytes, as Base64.</summary>
    public static string Encrypt(string pText, string pKey) =>
        Convert.ToBase64String(Encrypt(Encoding.UTF8.GetBytes(pText), 0, Encoding.UTF8.GetByteCount(pText), pKey));

    public static byte[] Encrypt(byte[] pData, int pOffset, int pCount, string pKey)
    {
        using var aes = MakeAes(pKey);
        return aes.EncryptEcb(pData.AsSpan(pOffset, pCount), PaddingMode.PKCS7);
    }

    /// <summary>The text of Base64 cipher bytes; text that is not Base64, or does not decrypt under the key,
    /// is logged and gives "".</summary>
    public static string Decrypt(string pBase64, string pKey)
    {
        try
        {
            var bytes = Convert.FromBase64String(pBase64);
            return Encoding.UTF8.GetString(Decrypt(bytes, 0, bytes.Length, pKey));
        }
        catch (Exception ex) when (ex is FormatException or CryptographicException)
        {
            TLogger.Error("MixTool.Decrypt: " + ex.Message);
            return "";
        }
    }

    public static byte[] Decrypt(byte[] pData, int pOffset, int pCount, string pKey)
    {
        using var aes = MakeAes(pKey);
        return aes.DecryptEcb(pData.AsSpan(pOffset, pCount), PaddingMode.PKCS7);
    }

    /// <summary>Adds each key byte mod 3 to the source's bytes ('_' kept, the key moving on after each other
    /// byte); a result above 'y' is lowered by 80. The result is one character per byte (Latin-1).</summary>
    public static string StreamAddCrypt(string pSrc, string pKey) => Stream(pSrc, pKey, add: true);

    /// <summary>Subtracts each key byte mod 3; a source byte at or below '=' is first raised by 80. Not the
    /// inverse of <see cref="StreamAddCrypt"/> for every byte: see the class notes.</summary>
    public static string StreamSubCrypt(string pSrc, string pKey) => Stream(pSrc, pKey, add: false);

    static string Stream(string pSrc, string pKey, bool add)
    {
        var key = KeyBytes(pKey);
        var bytes = Encoding.UTF8.GetBytes(pSrc);
        var k = 0;
        for (var i = 0; i < bytes.Length; i++)
        {
            int b = bytes[i];
            if (b == kSkip) continue;
            var step = key[k] % 3;
            k = (k + 1) % key.Length;
            if (add)
            {
                b += step;
                if (b > kAddTop) b -= kWrap;
            }
            else
            {
                if (b <= kSubBottom) b += kWrap;
                b -= step;
            }
            bytes[i] = (byte)b;
        }
        return Encoding.Latin1.GetString(bytes);
    }

    static byte[] KeyBytes(string pKey)
    {
        ArgumentException.ThrowIfNullOrEmpty(pKey);
        if (!IsAscii(pKey)) throw new ArgumentException("a scrambler key must be ASCII text", nameof(pKey));
        return Encoding.ASCII.GetBytes(pKey);
    }

    /// <summary>XORs every byte with the key's bytes, cycling, in place; returns the same array.</summary>
    public static byte[] StreamMixByteData(byte[] pSrc, string pKey)
    {
        Xor(pSrc.AsSpan(), KeyBytes(pKey));
        return pSrc;
    }

    static void Xor(Span<byte> pData, byte[] pKey)
    {
        for (var i = 0; i < pData.Length; i++) pData[i] ^= pKey[i % pKey.Length];
    }

    static bool EndsWithTrailer(ReadOnlySpan<byte> pData, byte[] pTrailer) => pData.EndsWith(pTrailer);

    /// <summary>The first <paramref name="pLen"/> bytes XORed with <paramref name="pStr"/> and followed by the
    /// trailer. Data that already ends with the trailer is returned as it is (a second pass would undo the
    /// first).</summary>
    public static byte[] EncodeByteAll(byte[] pData, int pLen, string pStr)
    {
        var trailer = Encoding.ASCII.GetBytes(Options.Trailer);
        var data = pData.AsSpan(0, pLen);
        if (EndsWithTrailer(data, trailer)) return data.ToArray();
        var result = new byte[pLen + trailer.Length];
        data.CopyTo(result);
        Xor(result.AsSpan(0, pLen), KeyBytes(pStr));
        trailer.CopyTo(result, pLen);
        return result;
    }

    /// <summary>The bytes before the trailer XORed back; data without the trailer is returned unchanged.</summary>
    public static byte[] DecodeByteAll(byte[] pData, int pLen, string pStr)
    {
        var trailer = Encoding.ASCII.GetBytes(Options.Trailer);
        var data = pData.AsSpan(0, pLen);
        if (!EndsWithTrailer(data, trailer)) return data.ToArray();
        var result = data[..^trailer.Length].ToArray();
        Xor(result, KeyBytes(pStr));
        return result;
    }
}
