/*
 * Exercises bundle loading from real zip files written into the host's raw assets folder. Bundle
 * writes one archive, Manifest writes index.ab and has AssetMgr read it, and Ref reads the
 * reference count a load or unload left behind. The tests cover path naming, counting of shared
 * dependencies, refusal of damaged or oversized archives, and the two users of bundles: UI modules
 * and sounds. AssetMgr.instance and GameConfig.assetBundleMode are static, so the constructor sets
 * up the folder and the mode before each test.
 */
using System.IO.Compression;
using System.Text;
using Spinara.Host;
using Spinara.Host.Headless;
using Spinara.Tests.App;
using Velbo;
using Velbo.Game;
using Velbo.Kit;

namespace Spinara.Tests.Framework.Assets;

public sealed class AssetMgrTests : IDisposable
{
    readonly HeadlessHost mHost = new();
    readonly string mRes;

    public AssetMgrTests()
    {
        // The host comes from a field initializer, which runs before this body, so the path is
        // read with the host already in place.
        mRes = GamePath.rawAssetsPath;
        Directory.CreateDirectory(mRes);
        GameConfig.assetBundleMode = true;
    }

    public void Dispose() => mHost.Dispose();

    /// <summary>
    /// Create mode refuses a file that already exists, so a test can write each bundle name only
    /// once; index.ab counts too, which limits Manifest to one call per test.
    /// </summary>
    void Bundle(string pName, params (string entry, string text)[] pEntries)
    {
        using var zip = ZipFile.Open(Path.Combine(mRes, pName), ZipArchiveMode.Create);
        foreach (var (entry, text) in pEntries)
        {
            // An archive in Create mode allows one open entry at a time; the using closes this
            // stream at the end of the pass, before the next entry is created.
            using var s = zip.CreateEntry(entry).Open();
            s.Write(Encoding.UTF8.GetBytes(text));
        }
    }

    /// <summary>
    /// Each line is a bundle name followed by the bundles it depends on, separated by spaces: "a.ab
    /// b.ab" makes b.ab a dependency of a.ab, and a line with one name has none.
    /// </summary>
    void Manifest(params string[] pLines)
    {
        Bundle("index.ab", ("AssetBundleManifest.txt", string.Join("\n", pLines)));
        AssetMgr.instance.Init();
        Assert.True(AssetMgr.instance.hasManifest);
    }

    /// <summary>
    /// Gives 0 for a bundle that is not cached, so a test that must tell eviction from a zero count
    /// looks at bundleCache itself.
    /// </summary>
    int Ref(string pName) => AssetMgr.instance.bundleCache.TryGetValue(pName, out var d) ? d.reference : 0;

    /// <summary>
    /// In these cases the name is the lower-cased top folder plus one more part: the file name
    /// without its extension if there is one, otherwise the second folder. So
    /// USprites/Hall/Icons/a.png gives usprites_a, but USprites/Hall/Icons gives usprites_hall. A
    /// leading Assets/Game/Ware, backslashes and outer slashes make no difference.
    /// </summary>
    [Theory]
    [InlineData("Modules/Hall", "modules_hall.ab")]
    [InlineData("Sounds/click.mp3", "sounds_click.ab")]
    [InlineData("USprites/Common/coin.png", "usprites_coin.ab")]
    [InlineData("USprites/Hall/Icons/a.png", "usprites_a.ab")]
    [InlineData("USprites/Hall/Icons", "usprites_hall.ab")]
    [InlineData("Assets/Game/Ware/Modules/Shop", "modules_shop.ab")]
    [InlineData("Assets\\Game\\Ware\\Sounds\\bigWin.wav", "sounds_bigwin.ab")]
    [InlineData("/UTextures/", "utextures.ab")]
    [InlineData("Fonts", "fonts.ab")]
    public void Bundle_names_come_from_paths(string pPath, string pName) => Assert.Equal(pName, AssetUtil.GetAbName(pPath));

    [Theory]
    [InlineData("Modules/Hall", PackType.FolderInOneBundle)]
    [InlineData("USprites/Common/coin.png", PackType.FolderInOneBundle)]
    [InlineData("Sounds/click.mp3", PackType.EachFileEachBundle)]
    [InlineData("Maps/one", PackType.None)]
    public void Pack_types_follow_the_top_folder(string pPath, PackType pType) => Assert.Equal(pType, AssetUtil.GetPackType(pPath));

    [Fact]
    public void A_bundle_and_its_dependency_are_held_per_load_and_the_dependency_counted_once()
    {
        Bundle("a.ab", ("hello.txt", "from a"));
        Bundle("b.ab", ("shared.txt", "from b"));
        Manifest("a.ab b.ab", "b.ab");
        var assets = AssetMgr.instance;

        Assert.NotNull(assets.LoadAssetBundle("a.ab"));
        Assert.NotNull(assets.LoadAssetBundle("a.ab"));
        // Two loads count twice on a.ab, but b.ab is held once on behalf of a.ab however often
        // a.ab is loaded.
        Assert.Equal((2, 1), (Ref("a.ab"), Ref("b.ab")));
        // The asset is stored as hello.txt: lookup ignores case and needs no extension.
        Assert.Equal("from a", assets.bundleCache["a.ab"].assetbundle.Load("HELLO", out _)!.text);

        assets.UnloadAssetBundle("a.ab");
        Assert.Equal((1, 1), (Ref("a.ab"), Ref("b.ab")));
        // Taken before the last unload, because the cache entry is gone afterwards and isUnloaded
        // could no longer be reached through it.
        var held = assets.bundleCache["b.ab"].assetbundle;
        assets.UnloadAssetBundle("a.ab");
        Assert.Empty(assets.bundleCache);
        Assert.True(held.isUnloaded);
        Assert.Empty(mHost.Log.Errors);
    }

    [Fact]
    public void A_bundle_that_does_not_open_gives_back_the_holds_on_its_dependencies()
    {
        Bundle("b.ab", ("shared.txt", "from b"));
        Bundle("d.ab", ("other.txt", "from d"));
        File.WriteAllText(Path.Combine(mRes, "c.ab"), "not a zip");
        Manifest("c.ab b.ab d.ab");
        var assets = AssetMgr.instance;
        // Gives d.ab a hold of its own before c.ab fails. Afterwards d.ab must be back at exactly
        // 1, while b.ab, held by nothing else, must leave the cache.
        Assert.NotNull(assets.LoadAssetBundle("d.ab"));

        Assert.Null(assets.LoadAssetBundle("c.ab"));

        Assert.False(assets.bundleCache.ContainsKey("b.ab"));
        Assert.Equal(1, Ref("d.ab"));
        Assert.Contains("Load AssetBundle failed: " + mRes + "/c.ab", Assert.Single(mHost.Log.Errors));
    }

    /// <summary>
    /// Pairs a fragment of the expected error line with an action that fills the archive. Names are
    /// refused for their form: a/./b.txt would resolve inside the folder and is still turned down.
    /// The count case loops to kMaxEntries inclusive, which makes one entry too many.
    /// </summary>
    public static TheoryData<string, Action<ZipArchive>> HostileBundles => new()
    {
        { "leaves the bundle's folder", z => z.CreateEntry("../evil.txt") },
        { "leaves the bundle's folder", z => z.CreateEntry("/etc/passwd") },
        { "leaves the bundle's folder", z => z.CreateEntry("sub\\..\\..\\evil.txt") },
        { "leaves the bundle's folder", z => z.CreateEntry("C:/evil.txt") },
        { "leaves the bundle's folder", z => z.CreateEntry("a/./b.txt") },
        { "entries (at most", z => { for (var i = 0; i <= AssetBundle.kMaxEntries; i++) z.CreateEntry("f" + i + ".txt"); } },
        {
            "bytes (at most", z =>
            {
                using var s = z.CreateEntry("big.bin").Open();
                // One byte past the limit for a single entry; zeros compress well, so the archive
                // on disk stays small.
                s.Write(new byte[AssetBundle.kMaxEntryBytes + 1]);
            }
        },
    };

    [Theory]
    [MemberData(nameof(HostileBundles))]
    public void A_hostile_bundle_is_refused_with_one_line_and_nothing_is_held(string pReason, Action<ZipArchive> pFill)
    {
        // The archive has to be disposed before the load, since its directory of entries is
        // written only then.
        using (var zip = ZipFile.Open(Path.Combine(mRes, "bad.ab"), ZipArchiveMode.Create)) pFill(zip);

        Assert.Null(AssetMgr.instance.LoadAssetBundle("bad.ab"));

        Assert.Contains(pReason, Assert.Single(mHost.Log.Errors));
        Assert.Empty(AssetMgr.instance.bundleCache);
    }

    [Fact]
    public void A_truncated_bundle_is_refused_with_one_line()
    {
        Bundle("t.ab", ("one.txt", new string('x', 5000)));
        var path = Path.Combine(mRes, "t.ab");
        var bytes = File.ReadAllBytes(path);
        // A zip keeps its directory of entries at the end, so dropping the second half leaves an
        // archive that cannot be opened.
        File.WriteAllBytes(path, bytes[..(bytes.Length / 2)]);

        Assert.Null(AssetMgr.instance.LoadAssetBundle("t.ab"));
        Assert.Single(mHost.Log.Errors);
    }

    [Fact]
    public void A_module_loads_all_its_assets_and_answers_five_frames_later()
    {
        Bundle("modules_hall.ab", ("Hall.json", "{}"), ("art/Hall_bg.txt", "bg"));
        Manifest("modules_hall.ab");
        var answers = new List<(string module, BundleAsset[]? assets)>();

        AssetMgr.LoadUI("Hall", (m, a) => answers.Add((m, a)));
        // Stops one frame short of the delay, so an answer that comes early fails here. The ten
        // frames after it reach the answer and would also show a second one.
        mHost.RunFrames(AssetHelper.kUiDelayFrames - 1);
        Assert.Empty(answers);
        mHost.RunFrames(10);

        var (module, assets) = Assert.Single(answers);
        Assert.Equal("Hall", module);
        Assert.Equal(["Hall", "Hall_bg"], assets!.Select(a => a.name));
        Assert.Equal("bg", assets![1].text);
        // The bundle is released by the time the answer is in, yet the assets handed out still
        // carry their text.
        Assert.Empty(AssetMgr.instance.bundleCache);
    }

    [Fact]
    public void The_game_plays_bundled_sounds_and_the_loose_file_when_a_bundle_is_damaged()
    {
        // Undoes the constructor's setting, so that the AssetBundles option given to Configure has
        // to switch bundles on. The index is written by hand for the same reason: Manifest would
        // already initialise AssetMgr.
        GameConfig.assetBundleMode = false;
        Bundle("sounds_btnclick.ab", ("btnClick.wav", "RIFF-bundled"));
        File.WriteAllText(Path.Combine(mRes, "sounds_bigwin.ab"), "damaged");
        Bundle("index.ab", ("AssetBundleManifest.txt", "sounds_btnclick.ab\nsounds_bigwin.ab\n"));
        mHost.Audio.AddClip("btnClick", 0.3f);
        mHost.Audio.AddClip("bigWin", 2f);
        using var game = GameBoot.Configure(mHost, TestBoot.Settings(), new GameBootOptions { EventFile = false, AssetBundles = true });

        var click = SoundLibrary.Load("btnClick");
        var win = SoundLibrary.Load("bigWin");

        Assert.Equal(["btnClick"], mHost.Audio.Decoded);
        Assert.Equal(0.3f, click!.Length);
        // A clip decoded from a bundle is a different object from the loose one, while bigWin
        // below must be the loose clip itself, as its bundle does not open.
        Assert.NotSame(mHost.Audio.Load("btnClick"), click);
        Assert.Same(mHost.Audio.Load("bigWin"), win);
        Assert.Contains("sounds_bigwin.ab", Assert.Single(mHost.Log.Errors));
        Assert.Empty(AssetMgr.instance.bundleCache);
    }

    [Fact]
    public void Without_a_manifest_the_sounds_come_from_the_loose_files_after_one_line()
    {
        // No index.ab is written here. A missing manifest costs one warning and no error, unlike
        // the damaged bundle above.
        mHost.Audio.AddClip("btnClick", 0.3f);
        using var game = GameBoot.Configure(mHost, TestBoot.Settings(), new GameBootOptions { EventFile = false, AssetBundles = true });

        Assert.Same(mHost.Audio.Load("btnClick"), SoundLibrary.Load("btnClick"));
        Assert.Empty(mHost.Audio.Decoded);
        Assert.Single(mHost.Log.Warnings, w => w.Contains("index.ab"));
        Assert.Empty(mHost.Log.Errors);
    }
}
