using System.Security.Cryptography;
using System.Text;
using Microsoft.Extensions.Primitives;

namespace Spinara.Backend.Admin;

/// <summary>
/// The secret the admin surface asks for: made at each start, written to the data folder in a file only the
/// owner may read (the operator's tools read it from there), and checked in constant time. A page in the
/// player's browser cannot read the file, so it cannot send the token.
/// </summary>
internal sealed class AdminToken
{
    public const string kFileName = "admin-token";
    const int kBytes = 32;

    readonly byte[] mHash;

    AdminToken(string value, string path)
    {
        Value = value;
        FilePath = path;
        mHash = SHA256.HashData(Encoding.UTF8.GetBytes(value));
    }

    public string Value { get; }
    public string FilePath { get; }

    /// <summary>A new token, written to <see cref="kFileName"/> in <paramref name="dataDir"/> (replacing the
    /// last start's) before the backend answers anything.</summary>
    public static AdminToken Create(string dataDir)
    {
        var token = new AdminToken(Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(kBytes)),
            Path.Combine(dataDir, kFileName));
        var temp = $"{token.FilePath}.{Guid.NewGuid():N}.tmp";
        try
        {
            // Owner-only from creation, so the token is never readable by others, not even for a moment; moved
            // over the old file, so a reader sees the old token or the new one, never half of one.
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var stream = new FileStream(temp, options))
            {
                stream.Write(Encoding.ASCII.GetBytes(token.Value));
                stream.Flush(true);
            }
            File.Move(temp, token.FilePath, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            TryDelete(temp);
            throw new BackendStartException(BackendExit.DataDir,
                $"the admin token cannot be written to {token.FilePath} ({ex.Message})");
        }
        return token;
    }

    /// <summary>True when the header holds exactly one value and it is this token.</summary>
    public bool Matches(StringValues header)
    {
        if (header.Count != 1 || header[0] is not { } given) return false;
        // Both sides hashed first, so the time taken does not depend on how much of the token was right.
        return CryptographicOperations.FixedTimeEquals(SHA256.HashData(Encoding.UTF8.GetBytes(given.Trim())), mHash);
    }

    static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Nothing more to do: the start fails with the reason above.
        }
    }
}
