using System.Security.Cryptography;
using System.Text;
using Spinara.Host;
using Velbo;

/// <summary>
/// Downloads one notice's picture and shows it on its item. Only http and https addresses are fetched; a
/// reply that is not 2xx, a body over <see cref="kMaxBytes"/>, bytes that are not a PNG or JPEG image and an
/// image over <see cref="kMaxSide"/> pixels a side write no file and leave the item without a picture. A good
/// picture is kept as "head/&lt;SHA-256 of its address&gt;.png" in the data folder (the address names the file,
/// never the notice, so two notices cannot share or overwrite one file and no name can leave the folder) and
/// is made a texture on the main thread. A download of an older build, or for an item destroyed meanwhile, is
/// dropped.
/// </summary>
public sealed class DownPicture
{
    public const string kFolderName = "head";
    public const string kExtension = ".png";
    public const int kMaxBytes = 2 * 1024 * 1024;
    public const int kMaxSide = 512;
    static readonly TimeSpan kTimeout = TimeSpan.FromSeconds(30);

    readonly IHost mHost;
    readonly int mBuild;
    readonly string mFolder;
    readonly NoticeText mItem;

    public DownPicture(IHost pHost, int pBuild, string pFolder, NoticeText pItem)
    {
        mHost = pHost;
        mBuild = pBuild;
        mFolder = pFolder;
        mItem = pItem;
    }

    /// <summary>The picture folder inside the data folder.</summary>
    public static string FolderOf(IHost pHost) => Path.Combine(pHost.Paths.PrivateData, kFolderName);

    /// <summary>The file name of the picture at <paramref name="pUrl"/>: the hex SHA-256 of the address.</summary>
    public static string FileNameOf(string pUrl) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(pUrl))) + kExtension;

    /// <summary>
    /// Empties the picture folder (its files only; nothing else is ever deleted) or creates it; null when it
    /// cannot be used, and then no picture is fetched this build.
    /// </summary>
    public static string? PrepareFolder(IHost pHost)
    {
        var folder = FolderOf(pHost);
        try
        {
            var info = new DirectoryInfo(folder);
            if (info.Exists && info.LinkTarget != null)
            {
                pHost.Log.Warning($"the picture folder {folder} is a link; marquee pictures are off");
                return null;
            }
            if (!info.Exists) Directory.CreateDirectory(folder);
            else
                foreach (var file in info.EnumerateFiles()) file.Delete();
            return folder;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            pHost.Log.Warning($"the picture folder {folder} cannot be used ({ex.GetType().Name}); marquee pictures are off");
            return null;
        }
    }

    /// <summary>Starts the download. The placeholder's name is not used for the file: the address names it.</summary>
    public void StartLoading(string pName, string pUrl) => _ = LoadImg(pUrl);

    async Task LoadImg(string pUrl)
    {
        if (!Uri.TryCreate(pUrl, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            mHost.Log.Warning("marquee picture refused: not an http or https address");
            return;
        }
        HttpResponse reply;
        try
        {
            reply = await mHost.Http.SendAsync(new HttpRequest("GET", uri.AbsoluteUri) { MaxBodyBytes = kMaxBytes, Timeout = kTimeout });
        }
        catch (Exception ex)
        {
            reply = new HttpResponse(HttpOutcome.NetworkError, 0, [], ex.Message);
        }
        if (mHost.MainThread.IsMainThread) Finish(uri, reply);
        else mHost.MainThread.Post(() => Finish(uri, reply));
    }

    void Finish(Uri pUri, HttpResponse pReply)
    {
        // A reply for a host that has ended, an older build or a destroyed item changes nothing.
        if (!Velbo.Game.GameSession.HasCurrent || !ReferenceEquals(Velbo.Game.GameSession.Current.Host, mHost)) return;
        if (mBuild != NoticeManager.Instance.BuildNumber || mItem.IsDestroyed) return;
        if (Check(pReply) is { } refusal)
        {
            mHost.Log.Warning($"marquee picture: {refusal}; the notice is shown without it");
            return;
        }
        var texture = mHost.Images.CreateTexture(pReply.Body, out var error);
        if (texture == null)
        {
            mHost.Log.Warning($"marquee picture: {error}; the notice is shown without it");
            return;
        }
        var path = Path.GetFullPath(Path.Combine(mFolder, FileNameOf(pUri.AbsoluteUri)));
        if (!path.StartsWith(Path.GetFullPath(mFolder) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            mHost.Images.Release(texture);
            return;
        }
        try
        {
            AtomicFile.Write(path, pReply.Body);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The picture is on screen already; only the kept copy is missing.
            mHost.Log.Warning($"marquee picture not kept ({ex.GetType().Name})");
        }
        mItem.SetHeadIcon(texture);
    }

    /// <summary>Why a reply is not a picture to show, or null when it is.</summary>
    public static string? Check(HttpResponse pReply)
    {
        if (pReply.Outcome == HttpOutcome.TooLarge || pReply.Body.Length > kMaxBytes) return $"over {kMaxBytes} bytes";
        if (pReply.Outcome != HttpOutcome.Ok) return pReply.Status > 0 ? $"HTTP {pReply.Status}" : "no reply";
        return ImageHeader.Refusal(pReply.Body, kMaxSide);
    }
}
