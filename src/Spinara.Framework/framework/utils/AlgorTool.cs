using System.Security.Cryptography;
using System.Text;

namespace Velbo.Kit;

/// <summary>Digests as lower-case hexadecimal text, and Base64 of UTF-8 text.</summary>
public static class AlgorTool
{
    // Strict both ways: a lone surrogate or a byte run that is not UTF-8 is reported instead of being
    // silently replaced by U+FFFD.
    static readonly UTF8Encoding sStrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    public const string kBase64Error = "Base64Error ";

    /// <summary>MD5 of the UTF-8 bytes, 32 lower-case hex digits.</summary>
    public static string Md5(string source) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(source)));

    /// <summary>MD5 of a file's bytes. Any failure raises an error "md5file() fail, error:" plus the cause.</summary>
    public static string MD5File(string file)
    {
        try
        {
            using var stream = File.OpenRead(file);
            return Convert.ToHexStringLower(MD5.HashData(stream));
        }
        catch (Exception ex)
        {
            throw new IOException("md5file() fail, error:" + ex.Message, ex);
        }
    }

    /// <summary>
    /// SHA-1 of the text's bytes in <paramref name="encode"/> (UTF-8 when none), 40 lower-case hex digits.
    /// A failure is logged and gives the empty text, never something that could pass for a digest.
    /// </summary>
    public static string Sha1(string content, Encoding? encode = null)
    {
        try
        {
            var bytes = (encode ?? Encoding.UTF8).GetBytes(content);
            return Convert.ToHexStringLower(SHA1.HashData(bytes));
        }
        catch (Exception ex)
        {
            TLogger.Error("Sha1 fail, error:" + ex.Message);
            return "";
        }
    }

    /// <summary>Base64 (standard alphabet, padded) of the UTF-8 bytes; on failure logs and returns the input.</summary>
    public static string EncodeBase64(string pCode)
    {
        try
        {
            return Convert.ToBase64String(sStrictUtf8.GetBytes(pCode));
        }
        catch (EncoderFallbackException ex)
        {
            TLogger.Error(kBase64Error + ex.Message);
            return pCode;
        }
    }

    /// <summary>
    /// The UTF-8 text of the decoded bytes. Text that is not Base64 throws <see cref="FormatException"/> to
    /// the caller; bytes that are not UTF-8 are logged and the input comes back unchanged.
    /// </summary>
    public static string DecodeBase64(string pCode)
    {
        var bytes = Convert.FromBase64String(pCode);
        try
        {
            return sStrictUtf8.GetString(bytes);
        }
        catch (DecoderFallbackException ex)
        {
            TLogger.Error(kBase64Error + ex.Message);
            return pCode;
        }
    }
}
