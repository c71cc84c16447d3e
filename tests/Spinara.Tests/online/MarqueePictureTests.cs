using System.Text.Json;
using Spinara.Backend.Store;
using Spinara.Host;
using Spinara.Host.Headless;
using Spinara.Tests.App;
using Spinara.Tests.Backend;
using Velbo.Game;

using static Spinara.Tests.App.RealTime;
namespace Spinara.Tests.Online;

/// <summary>
/// Notice pictures fetched from the real local backend over real HTTP: good PNG and JPEG pictures are shown and
/// kept under their address's hash in the data folder's "head"; failed, oversized, fake and hostile ones leave
/// no file and the notice without a picture; a download that lands after a rebuild is dropped.
/// </summary>
public sealed class MarqueePictureTests : IAsyncLifetime
{
    TestBackend mBackend = null!;
    HeadlessHost mHost = null!;
    GameBoot mBoot = null!;

    /// <summary>
    /// The real HTTP client and the hall node must be in place before the bar is built, since the
    /// bar hangs under the hall and later fetches through the host.
    /// </summary>
    public async Task InitializeAsync()
    {
        mBackend = await TestBackend.StartAsync();
        mHost = new HeadlessHost();
        mBoot = TestBoot.Boot(mHost);
        mHost.UseHttp(new HttpClientHttp());
        var hall = mHost.Stage.CreateChild("hall");
        hall.Stretch();
        NoticeManager.Build(hall);
    }

    /// <summary>
    /// The game side is shut down before the backend it downloads from.
    /// </summary>
    public async Task DisposeAsync()
    {
        mBoot.Dispose();
        mHost.Dispose();
        await mBackend.DisposeAsync();
    }

    static NoticeManager Bar => NoticeManager.Instance;
    string Folder => DownPicture.FolderOf(mHost);
    /// <summary>
    /// Uri folds "../" away while joining, so "../head1.png" becomes an address above the picture
    /// path and the backend is asked for that.
    /// </summary>
    string Picture(string pFile) => new Uri(mBackend.Server.BaseAddress, Seed.kPicturePath + pFile).ToString();
    /// <summary>
    /// Sorted, because a directory listing has no promised order.
    /// </summary>
    string[] Kept => [.. Directory.GetFiles(Folder).Select(Path.GetFileName).Order()!];
    /// <summary>
    /// Tests wait on this count as well as on a picture, so a failed download ends the wait instead
    /// of running into its limit.
    /// </summary>
    int Refusals => mHost.Log.Warnings.Count(w => w.StartsWith("marquee picture", StringComparison.Ordinal));


    void Script(object pScenario) =>
        Wait(() => mBackend.AdminAsync(HttpMethod.Put, "/dev/scenario/marqueeImg", pScenario));

    /// <summary>
    /// Counts the log entries for pictures whatever their status, so refused requests are included.
    /// </summary>
    int PictureRequestsAnswered() =>
        Wait(() => mBackend.AdminAsync(HttpMethod.Get, "/dev/requests"))
            .EnumerateArray().Count(r => r.GetProperty("endpoint").GetString() == "marqueeImg");

    void Settle(Func<bool> pDone, string pWhat, double pRealSeconds = 15) =>
        RealTime.Settle(mHost, pDone, pWhat, pRealSeconds);

    void Build(params (string name, string url)[] pNotices)
    {
        // The host was made in the async set-up, whose flow does not come back to the test.
        mHost.MakeCurrent();
        GameData.marquees = [.. pNotices.Select((_, i) => "notice " + i)];
        GameData.placeholdersContent = [.. GameData.marquees];
        GameData.placeholdersName = [.. pNotices.Select(n => n.name)];
        GameData.placeholdersValue = [.. pNotices.Select(n => n.url)];
        // The first show builds the first pass; later builds are the next passes'. The bar is hidden at once, so
        // it stands still: frames run fast on the manual clock while the wall clock waits for the backend, and a
        // pass end would otherwise rebuild the strip under the test.
        if (Bar.BuildNumber == 0)
        {
            Bar.ShowNow();
            Bar.HideNow();
        }
        else Bar.InitPrefab();
    }

    /// <summary>
    /// The second column is the fault as JSON text, with an empty one for none; the third says
    /// whether the picture should appear.
    /// </summary>
    public static TheoryData<string, string, bool> Pictures() => new()
    {
        { "head1.png", "", true },
        { "head2.jpg", "", true },
        { "coin.jpg", "", true },
        { "no-such-picture.png", "", false },
        { "head1.png", """{"status":404}""", false },
        { "head1.png", """{"status":500}""", false },
        { "head1.png", """{"picture":"oversize"}""", false },
        { "head1.png", """{"picture":"notImage"}""", false },
    };

    [Theory]
    [MemberData(nameof(Pictures))]
    public void A_picture_is_shown_and_kept_under_its_address_hash_only_when_it_is_a_good_image(string pFile, string pScenario,
        bool pShown)
    {
        if (pScenario.Length > 0) Script(JsonSerializer.Deserialize<JsonElement>(pScenario));
        var url = Picture(pFile);
        Build(("head", url));
        var item = Bar.prefabList.Single();
        // Ends on either outcome, so a wrong one fails at the asserts below and not as a time-out.
        Settle(() => item.Picture != null || Refusals > 0, "the download");

        if (pShown)
        {
            // Fetched a second time, outside the game, to show that the kept file holds the served
            // bytes unchanged and was not encoded again.
            var served = Wait(() => mBackend.Http.GetByteArrayAsync(url));
            Assert.Equal((96, 96), (item.Picture!.Width, item.Picture.Height));
            Assert.Equal([DownPicture.FileNameOf(url)], Kept);
            Assert.Equal(served, File.ReadAllBytes(Path.Combine(Folder, DownPicture.FileNameOf(url))));
            // This node is on only while there is a picture to show; the other branch expects it
            // off.
            Assert.True(item.Node!.Find("mask/loadingHead")!.ActiveSelf);
        }
        else
        {
            Assert.Null(item.Picture);
            Assert.Empty(Kept);
            Assert.Equal(1, Refusals);
            Assert.False(item.Node!.Find("mask/loadingHead")!.ActiveSelf);
        }
    }

    /// <summary>
    /// The first column is the notice's name, the second its address. Odd names still give a good
    /// picture, because the file is named from the address alone; odd addresses must give none.
    /// </summary>
    public static TheoryData<string, string, bool> Hostile() => new()
    {
        // The name never makes the file: the good picture lands under its hash, inside the folder.
        { "../../escape", "head1.png", true },
        { "/etc/passwd", "head1.png", true },
        { "head1", "file:///etc/passwd", false },
        { "head1", "ftp://127.0.0.1/head1.png", false },
        { "head1", "../head1.png", false },
        { "head1", "..%2F..%2Fbackend.db", false },
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public void A_hostile_name_or_address_writes_nothing_outside_the_folder_and_nothing_the_address_did_not_name(string pName,
        string pAddress, bool pShown)
    {
        // A colon marks a full address, used as it stands; anything else is joined to the
        // backend's picture path.
        var url = pAddress.Contains(':', StringComparison.Ordinal) ? pAddress : Picture(pAddress);
        // Counts all files under the data folder, not only pictures, so a stray file in any
        // subfolder shows up as a wrong total.
        var before = Directory.GetFiles(mHost.Paths.PrivateData, "*", SearchOption.AllDirectories).Length;
        Build((pName, url));
        var item = Bar.prefabList.Single();
        Settle(() => item.Picture != null || Refusals > 0, "the download");

        Assert.Equal(pShown, item.Picture != null);
        // The hash is taken from the address in its normal form, hence AbsoluteUri and not the raw
        // text.
        Assert.Equal(pShown ? [DownPicture.FileNameOf(new Uri(url).AbsoluteUri)] : [], Kept);
        Assert.Equal(before + (pShown ? 1 : 0), Directory.GetFiles(mHost.Paths.PrivateData, "*", SearchOption.AllDirectories).Length);
        // The count above cannot see outside the data folder. From its "head" subfolder the name
        // "../../escape" would lead exactly here.
        Assert.False(File.Exists(Path.Combine(mHost.Paths.PrivateData, "..", "escape.png")));
    }

    [Fact]
    public void A_download_that_lands_after_the_next_build_is_dropped_and_only_the_picture_folder_is_emptied()
    {
        // Lies beside the picture folder, to show that a rebuild clears that folder and nothing
        // around it.
        var other = Path.Combine(mHost.Paths.PrivateData, "keep.txt");
        File.WriteAllText(other, "not a picture");
        // Only the first request is held back, so the second build's picture overtakes it.
        Script(new { delayMs = 1500, times = 1 });
        Build(("head", Picture("head1.png")));
        var first = Bar.prefabList.Single();
        // Lets the first download go out before the rebuild; otherwise the delay could fall on the
        // second one.
        mHost.RunFrames(2);
        Build(("head", Picture("head2.jpg")));
        var second = Bar.prefabList.Single();
        Assert.True(first.IsDestroyed);

        Settle(() => second.Picture != null, "the second build's picture");
        // The checks below mean something only once the slow reply has really come; the frames
        // after it give the game the chance to misuse it.
        Settle(() => PictureRequestsAnswered() == 2, "the slow first download");
        mHost.RunFrames(5);

        Assert.Null(first.Picture);
        Assert.Equal([DownPicture.FileNameOf(Picture("head2.jpg"))], Kept);
        // A late download is dropped quietly: no picture, no file and no warning either.
        Assert.Equal(0, Refusals);
        Assert.True(File.Exists(other));
    }
}
