using System.Security.Cryptography;
using System.Text;
using Spinara.Host;

namespace Velbo;

/// <summary>Keeps one record across restarts.</summary>
public interface IDataSaver<T>
{
    /// <summary>Queues the record for the next write.</summary>
    void Save(T pData);
    /// <summary>True when a stored record was read; otherwise <paramref name="pData"/> is a new empty record.</summary>
    bool Load(out T pData);
    void Delete();
}

/// <summary>
/// One record in one file of the private data folder. A saver lives as long as the app: it checks for a pending
/// record every 60 late passes and at every app pause, and never unregisters.
/// </summary>
/// <remarks>
/// A file is never rewritten in place. The whole file is built in memory, written to "&lt;name&gt;.tmp" beside
/// it, flushed to the disk and renamed over the old one, so a failed or interrupted write leaves the previous
/// save byte for byte. A file that exists but cannot be read is moved to "&lt;name&gt;.bad" before anything can
/// be written over it. A file read in an older format is written back in the current one at the next check.
/// </remarks>
public abstract class FileSaver<T> : IDataSaver<T> where T : class, new()
{
    public const int kCheckGap = 60;

    /// <summary>The full path of the file.</summary>
    public readonly string filename;
    /// <summary>The record waiting for the next check (the caller's object itself), or null.</summary>
    public T? data;
    /// <summary>Set by <see cref="GetReadStream"/> when the file it read is in an older format, which the next
    /// write replaces.</summary>
    protected bool readOldFormat;

    protected FileSaver(string pFilename)
    {
        filename = GetDestPath(pFilename);
        UTimer.ActionLate(Checker, 0, -1, kCheckGap);
        EventCenter.Get(GameElement.Default).Add(EventId.kAppPause, Checker);
    }

    public abstract void Save(T pData);
    public abstract void Checker();
    public abstract bool Load(out T pData);

    /// <summary>Turns the record's UTF-8 text into the file's bytes; the plain file is the text itself.</summary>
    protected virtual byte[] GetWriteStream(byte[] pText) => pText;

    /// <summary>Turns the file's bytes back into text bytes; throws for a file this saver cannot read.</summary>
    protected virtual byte[] GetReadStream(byte[] pFile) => pFile;

    /// <summary>Opens the temporary file for writing (replaceable so a failing disk can be simulated).</summary>
    protected virtual Stream OpenTempFile(string pTmpPath) =>
        new FileStream(pTmpPath, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 1);

    /// <summary>Why the saver cannot work at all (a missing setting), or null.</summary>
    protected virtual string? Unusable() => null;

    /// <summary>Removes the file; a missing file is no error.</summary>
    public void Delete()
    {
        try
        {
            File.Delete(filename);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            TLogger.LogEx(ex, "");
        }
    }

    /// <summary>The private data folder + the file name. Only a bare file name is accepted.</summary>
    public static string GetDestPath(string baseFilename)
    {
        if (string.IsNullOrWhiteSpace(baseFilename) || baseFilename is "." or ".." ||
            baseFilename.IndexOfAny(['/', '\\']) >= 0 || Path.GetFileName(baseFilename) != baseFilename)
            throw new ArgumentException($"a save file name must be a bare file name, not \"{baseFilename}\"", nameof(baseFilename));
        return Path.Join(HostRegistry.Current.Paths.PrivateData, baseFilename);
    }

    /// <summary>Writes the file's bytes through a temporary file and one rename.</summary>
    protected void ReplaceFile(byte[] pBytes) => AtomicFile.Write(filename, pBytes, OpenTempFile);

    /// <summary>UTF-8 text of the file's bytes; a byte-order mark, if present, selects the encoding.</summary>
    protected static string DecodeText(byte[] pBytes)
    {
        using var reader = new StreamReader(new MemoryStream(pBytes), new UTF8Encoding(false), detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }
}

/// <summary>A record saved as JSON text, written at the next check after <see cref="Save"/>.</summary>
public class JsonSaver<T> : FileSaver<T> where T : class, new()
{
    // Set when an unreadable file could not be moved aside, or the saver lacks its settings: writing would
    // destroy a save that may still be good, so nothing is written.
    bool mHoldWrites;
    bool mMoveAsidePending;
    // The loaded file was in an older format; the next successful write says that it has been replaced.
    bool mUpgrading;
    // Checks in a row whose write failed (a full or read-only disk): the record is kept and written at the next
    // check, and the failure told once.
    int mFailures;

    public JsonSaver(string pFilename) : base(pFilename)
    {
    }

    /// <summary>Keeps a reference: changes made to the record until the check are written too.</summary>
    public override void Save(T pData) => data = pData;

    /// <summary>Writes the pending record, if any. A write the disk refuses (full, read-only) keeps the record for
    /// the next check, which writes it once the disk takes it: one line when it starts failing, one when it works
    /// again. Any other failure is logged and the record dropped until the next Save.</summary>
    public override void Checker()
    {
        var pending = data;
        if (pending == null) return;
        var keep = false;
        try
        {
            if (!MayWrite()) return;
            var text = Encoding.UTF8.GetBytes(HostRegistry.Current.Json.ToJson(pending));
            ReplaceFile(GetWriteStream(text));
            if (mFailures > 0) TLogger.Warning($"save file {filename} written again after {mFailures} failed attempts");
            mFailures = 0;
            if (mUpgrading)
            {
                mUpgrading = false;
                TLogger.Warning($"save file {filename} written back in the current format");
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The disk's fault, not the record's: the reason without a trace, and the record kept.
            keep = true;
            if (mFailures++ == 0)
                TLogger.ErrorLine($"save file {filename} could not be written: {ex.Message}; the game keeps it and tries again with each save check");
        }
        catch (Exception ex)
        {
            TLogger.LogEx(ex, "");
        }
        finally
        {
            // Kept: the pending record (or a newer one saved since) stays for the next check.
            if (!keep) data = null;
        }
    }

    public override bool Load(out T pData)
    {
        TLogger.Debug(filename);
        var unusable = Unusable();
        if (unusable != null)
        {
            mHoldWrites = true;
            TLogger.Error($"save file {filename} cannot be read or written: {unusable}");
            pData = new T();
            return false;
        }
        if (!File.Exists(filename))
        {
            pData = new T();
            return false;
        }
        try
        {
            readOldFormat = false;
            var text = DecodeText(GetReadStream(File.ReadAllBytes(filename)));
            var record = string.IsNullOrWhiteSpace(text) ? null : HostRegistry.Current.Json.FromJson<T>(text);
            pData = record ?? new T();
            if (record != null && readOldFormat)
            {
                // Queued here, so the file is replaced even if the caller never saves.
                data ??= record;
                mUpgrading = true;
                TLogger.Warning($"save file {filename} is in the old format without an integrity tag; " +
                    "it is written back in the current format at the next save");
            }
            return record != null;
        }
        catch (InvalidDataException ex)
        {
            // A tagged file that fails its check is damage, not a fault of the code: the reason without the
            // exception's trace; kept aside like any unreadable file.
            TLogger.Error($"save file {filename} cannot be read: {ex.Message}");
            return SetAside(out pData);
        }
        catch (Exception ex)
        {
            TLogger.LogEx(ex, "");
            return SetAside(out pData);
        }
    }

    bool SetAside(out T pData)
    {
        mMoveAsidePending = true;
        MoveAside();
        pData = new T();
        return false;
    }

    bool MayWrite()
    {
        if (mHoldWrites)
        {
            TLogger.Warning($"save file {filename}: write skipped, the existing file is kept");
            return false;
        }
        if (mMoveAsidePending && !MoveAside())
        {
            TLogger.Warning($"save file {filename}: write skipped until the unreadable file can be moved aside");
            return false;
        }
        var unusable = Unusable();
        if (unusable == null) return true;
        TLogger.Error($"save file {filename} cannot be written: {unusable}");
        return false;
    }

    bool MoveAside()
    {
        if (AtomicFile.MoveAside(filename, out var bad, out var error))
        {
            mMoveAsidePending = false;
            TLogger.Warning($"save file {filename} could not be read; moved aside to {bad}");
            return true;
        }
        TLogger.Warning($"save file {filename} could not be read nor moved aside: {error}");
        return false;
    }
}

/// <summary>
/// A record saved as encrypted JSON in the tagged container of <see cref="SaveCrypto"/> under the keys derived
/// from the save password and salt (settings, see <see cref="SaveOptions"/>). A file in the old untagged
/// container is still read, and replaced by a tagged one at the next check.
/// </summary>
public class EncryptedJsonSaver<T> : JsonSaver<T> where T : class, new()
{
    public const int k_InitializationVectorLength = SaveCrypto.kIvLength;
    public const int k_KeyLength = SaveCrypto.kKeyLength;

    readonly SaveOptions? mOptions;
    Aes? mAes;
    byte[]? mTagKey;

    /// <summary>A saver under the configured password and salt (<see cref="SaveCrypto.Configure"/>).</summary>
    public EncryptedJsonSaver(string pFilename) : this(pFilename, null)
    {
    }

    public EncryptedJsonSaver(string pFilename, SaveOptions? pOptions) : base(pFilename) => mOptions = pOptions;

    /// <summary>A copy of the configured salt (empty when none is configured).</summary>
    public static byte[] s_Salt => SaveCrypto.Current is { } o ? [.. o.Salt] : [];

    /// <summary>The configured password (empty when none is configured).</summary>
    public static string GetPassword() => SaveCrypto.Current?.Password ?? "";

    SaveOptions? Options => mOptions ?? SaveCrypto.Current;

    protected override string? Unusable() =>
        Options is { } o ? o.Problem() : "no save password and salt are configured (settings Save:Password, Save:Salt)";

    protected override byte[] GetWriteStream(byte[] pText) =>
        SaveCrypto.Seal(Cipher(), TagKey(), pText, HostRegistry.Current.SecureRandom);

    protected override byte[] GetReadStream(byte[] pFile)
    {
        var text = SaveCrypto.Open(Cipher(), TagKey(), pFile, out var version);
        readOldFormat = version < SaveCrypto.kVersion;
        return text;
    }

    SaveOptions UsableOptions => Options ?? throw new InvalidOperationException(Unusable());

    Aes Cipher() => mAes ??= SaveCrypto.CreateAes(UsableOptions);

    byte[] TagKey() => mTagKey ??= SaveCrypto.DeriveTagKey(UsableOptions);
}
