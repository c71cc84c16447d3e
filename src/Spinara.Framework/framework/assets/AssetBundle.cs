using System.IO.Compression;

namespace Velbo;

/// <summary>One asset taken out of a bundle: its name (the file name without extension), its file name inside
/// the bundle and its bytes.</summary>
public sealed record BundleAsset(string name, string fileName, byte[] bytes)
{
    public string text => System.Text.Encoding.UTF8.GetString(bytes);
}

/// <summary>
/// A packed bundle: a zip archive of one resource folder. Its assets are named by file name without extension
/// (case ignored). Opening checks the whole directory before anything is read: the entry count, each entry's
/// size and the total, and that every entry name stays inside the archive's folder; a read never takes more
/// bytes than the entry declared.
/// </summary>
public sealed class AssetBundle : IDisposable
{
    public const int kMaxEntries = 512;
    public const long kMaxEntryBytes = 16L * 1024 * 1024;
    public const long kMaxTotalBytes = 64L * 1024 * 1024;

    readonly ZipArchive mZip;
    readonly Dictionary<string, ZipArchiveEntry> mByName = new(StringComparer.OrdinalIgnoreCase);
    readonly List<string> mNames = [];

    AssetBundle(string pName, string pPath, ZipArchive pZip)
    {
        name = pName;
        path = pPath;
        mZip = pZip;
    }

    public string name { get; }
    public string path { get; }
    public bool isUnloaded { get; private set; }

    /// <summary>Asset names in archive order.</summary>
    public IReadOnlyList<string> assetNames => mNames;

    /// <summary>Opens the bundle file, or gives null with the reason.</summary>
    public static AssetBundle? Open(string pName, string pPath, out string? pError)
    {
        FileStream? file = null;
        ZipArchive? zip = null;
        try
        {
            file = File.OpenRead(pPath);
            zip = new ZipArchive(file, ZipArchiveMode.Read, leaveOpen: false);
            var bundle = new AssetBundle(pName, pPath, zip);
            pError = bundle.Index();
            if (pError == null) return bundle;
            zip.Dispose();
            return null;
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            if (zip != null) zip.Dispose();
            else file?.Dispose();
            pError = ex is FileNotFoundException or DirectoryNotFoundException ? "no such file" : ex.Message;
            return null;
        }
    }

    string? Index()
    {
        var entries = mZip.Entries;
        if (entries.Count > kMaxEntries) return $"{entries.Count} entries (at most {kMaxEntries})";
        long total = 0;
        foreach (var entry in entries)
        {
            var entryName = entry.FullName;
            if (!IsSafeEntryName(entryName)) return $"entry name '{Printable(entryName)}' leaves the bundle's folder";
            if (entryName.EndsWith('/')) continue;
            if (entry.Length > kMaxEntryBytes) return $"entry '{entryName}' is {entry.Length} bytes (at most {kMaxEntryBytes})";
            total += entry.Length;
            if (total > kMaxTotalBytes) return $"more than {kMaxTotalBytes} bytes in all";
            var assetName = Path.GetFileNameWithoutExtension(entryName);
            if (assetName.Length == 0 || !mByName.TryAdd(assetName, entry)) continue;
            mNames.Add(assetName);
        }
        return null;
    }

    /// <summary>Relative, "/"-separated, no "." or ".." segment, no drive, no control characters.</summary>
    public static bool IsSafeEntryName(string pName)
    {
        if (pName.Length == 0 || pName.Length > 260) return false;
        if (pName[0] == '/' || pName.Contains('\\') || pName.Contains(':')) return false;
        foreach (var c in pName)
            if (char.IsControl(c)) return false;
        var trimmed = pName.EndsWith('/') ? pName[..^1] : pName;
        foreach (var segment in trimmed.Split('/'))
            if (segment.Length == 0 || segment == "." || segment == "..") return false;
        return true;
    }

    static string Printable(string pText)
    {
        var chars = pText.Length > 80 ? pText[..80].ToCharArray() : pText.ToCharArray();
        for (var i = 0; i < chars.Length; i++)
            if (char.IsControl(chars[i])) chars[i] = '?';
        return new string(chars);
    }

    public bool Contains(string pAssetName) => !isUnloaded && mByName.ContainsKey(pAssetName);

    /// <summary>The asset's bytes, or null when the bundle has no such asset or the entry does not read.</summary>
    public BundleAsset? Load(string pAssetName, out string? pError)
    {
        pError = null;
        if (isUnloaded || !mByName.TryGetValue(pAssetName, out var entry)) return null;
        return Read(pAssetName, entry, out pError);
    }

    /// <summary>Every asset of the bundle; null with the reason when one does not read.</summary>
    public BundleAsset[]? LoadAll(out string? pError)
    {
        pError = null;
        if (isUnloaded) return null;
        var all = new BundleAsset[mNames.Count];
        for (var i = 0; i < all.Length; i++)
        {
            var asset = Read(mNames[i], mByName[mNames[i]], out pError);
            if (asset == null) return null;
            all[i] = asset;
        }
        return all;
    }

    BundleAsset? Read(string pAssetName, ZipArchiveEntry pEntry, out string? pError)
    {
        pError = null;
        try
        {
            var declared = (int)pEntry.Length;
            var bytes = new byte[declared];
            using var stream = pEntry.Open();
            var read = 0;
            while (read < declared)
            {
                var n = stream.Read(bytes, read, declared - read);
                if (n == 0) break;
                read += n;
            }
            // A header that understates the data must not get more than it declared through.
            if (read != declared || stream.ReadByte() >= 0)
            {
                pError = $"entry '{pEntry.FullName}' does not hold the {declared} bytes it declares";
                return null;
            }
            return new BundleAsset(pAssetName, pEntry.FullName, bytes);
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException)
        {
            pError = $"entry '{pEntry.FullName}': {ex.Message}";
            return null;
        }
    }

    /// <summary>Closes the file. Assets already taken out stay usable (they are copies).</summary>
    public void Unload(bool pUnloadAllLoadedObjects)
    {
        if (isUnloaded) return;
        isUnloaded = true;
        mZip.Dispose();
    }

    public void Dispose() => Unload(false);
}
