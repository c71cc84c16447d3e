using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Unicode;
using Microsoft.Extensions.Configuration;
using Spinara.Host;
using Velbo;
using Velbo.Game;

namespace Spinara.Desktop;

public enum SaveToolAction { Inspect, Export, Import }

/// <summary>
/// The support switches <c>--inspect-save</c>, <c>--export-save</c> and <c>--import-save</c>: they read and
/// write save files under the build's save settings (as the game reads them) and exit; no window is opened.
/// Every failure is one line on the error stream and one of the exit codes below.
/// </summary>
public static class SaveTool
{
    public const int kOk = ExitCodes.Ok;
    /// <summary>Settings Save:Password / Save:Salt are missing or malformed.</summary>
    public const int kNoSettings = ExitCodes.Settings;
    /// <summary>A file could not be read or written (missing, permissions, disk).</summary>
    public const int kFileError = ExitCodes.SaveFileError;
    /// <summary>The file is not a sound save under these settings: it fails its tag, is damaged, was written
    /// under another key, holds no player record, or (import) has no tag at all.</summary>
    public const int kRejected = ExitCodes.SaveFileRefused;

    /// <summary>Runs <paramref name="pAction"/> on <paramref name="pFile"/>; the data folder is the game's.</summary>
    public static int Run(SaveToolAction pAction, string pFile, string pDataDir, IConfiguration pSettings, TextWriter pOut, TextWriter pErr)
    {
        var options = SaveOptions.FromConfiguration(pSettings, out var settingsError);
        if (options == null)
        {
            pErr.WriteLine("save settings: " + settingsError);
            return kNoSettings;
        }
        var save = Path.Join(pDataDir, PlayerData.kFileName);
        try
        {
            return pAction switch
            {
                SaveToolAction.Inspect => Inspect(options, pFile, pOut, pErr),
                SaveToolAction.Export => Export(options, save, pFile, pOut, pErr),
                _ => Import(options, pFile, save, pOut, pErr),
            };
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            pErr.WriteLine(ex.Message);
            return kFileError;
        }
    }

    static int Inspect(SaveOptions pOptions, string pFile, TextWriter pOut, TextWriter pErr)
    {
        if (!TryOpen(pOptions, pFile, File.ReadAllBytes(pFile), pErr, out var text, out var version)) return kRejected;
        if (version < SaveCrypto.kVersion)
            pErr.WriteLine($"note: {pFile} is in the old format without an integrity tag; its content could not be checked");
        pOut.WriteLine(JsonNode.Parse(text)!.ToJsonString(kReadable));
        return kOk;
    }

    static int Export(SaveOptions pOptions, string pSave, string pDest, TextWriter pOut, TextWriter pErr)
    {
        if (!File.Exists(pSave))
        {
            pErr.WriteLine($"there is no save to export: {pSave} does not exist");
            return kFileError;
        }
        if (!TryOpen(pOptions, pSave, File.ReadAllBytes(pSave), pErr, out var text, out _)) return kRejected;
        // Sealed afresh, so a save still in the old format leaves as a tagged file.
        AtomicFile.Write(pDest, SaveCrypto.Seal(pOptions, Encoding.UTF8.GetBytes(text), new SystemSecureRandom()));
        pOut.WriteLine($"exported {pSave} to {pDest}");
        return kOk;
    }

    static int Import(SaveOptions pOptions, string pSource, string pSave, TextWriter pOut, TextWriter pErr)
    {
        var bytes = File.ReadAllBytes(pSource);
        if (!TryOpen(pOptions, pSource, bytes, pErr, out _, out var version)) return kRejected;
        if (version < SaveCrypto.kVersion)
        {
            pErr.WriteLine($"{pSource} has no integrity tag (old format) and is not imported; export it with --export-save");
            return kRejected;
        }
        string? backup = null;
        if (File.Exists(pSave))
        {
            backup = BackupPath(pSave);
            AtomicFile.Write(backup, File.ReadAllBytes(pSave));
        }
        AtomicFile.Write(pSave, bytes);
        pOut.WriteLine(backup != null
            ? $"imported {pSource} as {pSave}; the previous save is kept as {backup}"
            : $"imported {pSource} as {pSave} (there was no save before)");
        return kOk;
    }

    /// <summary>The text of a save file holding a player record; false after one line saying why not.</summary>
    static bool TryOpen(SaveOptions pOptions, string pFile, byte[] pBytes, TextWriter pErr, out string pText, out byte pVersion)
    {
        pText = "";
        pVersion = 0;
        try
        {
            pText = Encoding.UTF8.GetString(SaveCrypto.Open(pOptions, pBytes, out pVersion));
            if (JsonMapper.Shared.FromJson<PlayerData>(pText) != null) return true;
            pErr.WriteLine($"{pFile} holds no player record");
        }
        catch (InvalidDataException ex)
        {
            pErr.WriteLine($"{pFile} is rejected: {ex.Message}");
        }
        catch (Exception ex) when (ex is CryptographicException or JsonException)
        {
            pErr.WriteLine($"{pFile} is not a save file under this build's save settings ({ex.Message})");
        }
        return false;
    }

    // Beside the save, named by the time of the import, never over an earlier backup.
    static string BackupPath(string pSave)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var path = $"{pSave}.{stamp}.bak";
        for (var n = 2; File.Exists(path); n++) path = $"{pSave}.{stamp}-{n}.bak";
        return path;
    }

    static readonly JsonSerializerOptions kReadable = new()
    {
        WriteIndented = true,
        Encoder = JavaScriptEncoder.Create(UnicodeRanges.All),
    };
}
