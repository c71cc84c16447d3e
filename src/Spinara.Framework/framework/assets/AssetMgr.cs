using Spinara.Host;

namespace Velbo;

/// <summary>A loaded bundle and the number of its holders.</summary>
public sealed class AssetData
{
    public AssetBundle assetbundle = null!;
    public int reference;
}

/// <summary>
/// Finds, loads, shares and releases packed bundles (zip archives, see <see cref="AssetBundle"/>) in the shipped
/// bundle folder. A bundle is held by everyone who loaded it and by every bundle that depends on it; it is closed
/// when the last holder lets go. The manifest (the asset "AssetBundleManifest" of "index.ab") lists, one bundle a
/// line, each bundle name followed by the names of all the bundles it depends on, separated by spaces.
/// Main thread only.
/// </summary>
public sealed class AssetMgr : IManager
{
    public const int kPriority = 5;
    public const string kManifestAsset = "AssetBundleManifest";
    /// <summary>Manifest lines beyond this are ignored (the manifest bundle's entry size is bounded already).</summary>
    public const int kMaxManifestLines = 4096;

    sealed class State : IDisposable
    {
        public AssetMgr? Instance;

        // The host's state starting over: its bundles are let go.
        public void Dispose()
        {
            var old = Instance;
            Instance = null;
            old?.UnloadAllAssetBundle(true);
        }
    }

    Dictionary<string, string[]>? mManifest;
    readonly Dictionary<string, AssetData> mBundleCache = new(StringComparer.Ordinal);
    readonly HashSet<string> mPatchMap = new(StringComparer.Ordinal);

    public static AssetMgr instance
    {
        get
        {
            var s = HostRegistry.State<State>();
            return s.Instance ??= new AssetMgr();
        }
    }

    public int priority => kPriority;

    /// <summary>True once <see cref="Init"/> has read a manifest: the bundles are there to be used.</summary>
    public bool hasManifest => mManifest != null;

    /// <summary>The bundles loaded now and their holder counts.</summary>
    public IReadOnlyDictionary<string, AssetData> bundleCache => mBundleCache;

    /// <summary>In bundle mode, reads the manifest; a missing or damaged one is logged once and leaves
    /// <see cref="hasManifest"/> false.</summary>
    public void Init()
    {
        mBundleCache.Clear();
        mPatchMap.Clear();
        mManifest = null;
        if (!GameConfig.assetBundleMode) return;
        var name = GameConst.kAbIndex + GameConst.kAbExtension;
        var path = GetLoadPath(name);
        var bundle = AssetBundle.Open(name, path, out var error);
        if (bundle == null)
        {
            TLogger.Warning($"Load AssetBundle failed: {path} ({error})");
            return;
        }
        using (bundle)
        {
            var asset = bundle.Load(kManifestAsset, out error);
            if (asset == null)
            {
                TLogger.Warning($"Load AssetBundle failed: {path} ({error ?? "it holds no " + kManifestAsset})");
                return;
            }
            mManifest = ParseManifest(asset.text);
            TLogger.Line($"bundles: {mManifest.Count} listed in {path}");
        }
    }

    /// <summary>"a.ab b.ab c.ab" per line: a.ab depends on b.ab and c.ab. Blank lines are skipped.</summary>
    public static Dictionary<string, string[]> ParseManifest(string pText)
    {
        var manifest = new Dictionary<string, string[]>(StringComparer.Ordinal);
        var lines = 0;
        foreach (var raw in pText.AsSpan().EnumerateLines())
        {
            if (++lines > kMaxManifestLines) break;
            var parts = raw.ToString().Split(' ', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            if (parts.Length == 0) continue;
            // A bundle never holds itself; a line naming one would count it twice.
            manifest[parts[0]] = parts.Skip(1).Where(d => d != parts[0]).Distinct(StringComparer.Ordinal).ToArray();
        }
        return manifest;
    }

    /// <summary>Whether the manifest lists the bundle.</summary>
    public bool HasBundle(string pName) => mManifest != null && mManifest.ContainsKey(pName);

    /// <summary>Every bundle <paramref name="pName"/> depends on, per the manifest.</summary>
    public IReadOnlyList<string> GetDependencies(string pName) =>
        mManifest != null && mManifest.TryGetValue(pName, out var deps) ? deps : [];

    public string GetLoadPath(string pName) =>
        (mPatchMap.Contains(pName) ? GamePath.cacheAssetPath : GamePath.rawAssetsPath) + "/" + pName;

    /// <summary>The bundle, loaded with its dependencies and held once more; null (logged) when it does not open.
    /// A bundle that does not open gives back the holds it took on its dependencies.</summary>
    public AssetBundle? LoadAssetBundle(string pName)
    {
        if (mBundleCache.TryGetValue(pName, out var cached))
        {
            cached.reference++;
            return cached.assetbundle;
        }
        var deps = GetDependencies(pName);
        List<string>? held = null;
        foreach (var dep in deps)
        {
            if (mBundleCache.TryGetValue(dep, out var data)) data.reference++;
            else if (OpenIntoCache(dep) == null) continue;
            (held ??= []).Add(dep);
        }
        var bundle = OpenIntoCache(pName);
        if (bundle == null && held != null)
            foreach (var dep in held) Release(dep);
        return bundle;
    }

    AssetBundle? OpenIntoCache(string pName)
    {
        var path = GetLoadPath(pName);
        var bundle = AssetBundle.Open(pName, path, out var error);
        if (bundle == null)
        {
            TLogger.Error($"Load AssetBundle failed: {path} ({error})");
            return null;
        }
        mBundleCache[pName] = new AssetData { assetbundle = bundle, reference = 1 };
        return bundle;
    }

    /// <summary>Lets go of one hold; the last one closes the bundle and lets go of its dependencies.</summary>
    public void UnloadAssetBundle(string pName)
    {
        if (!Release(pName)) return;
        foreach (var dep in GetDependencies(pName)) Release(dep);
    }

    // One hold less; true when that closed the bundle.
    bool Release(string pName)
    {
        if (!mBundleCache.TryGetValue(pName, out var data)) return false;
        data.reference--;
        if (data.reference > 0) return false;
        data.assetbundle.Unload(false);
        mBundleCache.Remove(pName);
        return true;
    }

    public void UnloadAssetBundleByPath(string pPath) => UnloadAssetBundle(AssetUtil.GetAbName(pPath));

    public void UnloadAllAssetBundle(bool pDispose)
    {
        foreach (var data in mBundleCache.Values) data.assetbundle.Unload(pDispose);
        mBundleCache.Clear();
    }

    public void ClearData(ClearState pState)
    {
        mPatchMap.Clear();
        mManifest = null;
        UnloadAllAssetBundle(true);
    }

    /// <summary>The asset named after the path's file; in bundle mode its bundle is loaded and stays held.</summary>
    public T? LoadAsset<T>(string pPath) where T : class
    {
        var assetName = Path.GetFileNameWithoutExtension(pPath);
        if (!GameConfig.assetBundleMode) return AssetConvert.BuiltIn<T>(pPath);
        var name = AssetUtil.GetAbName(pPath);
        var bundle = LoadAssetBundle(name);
        if (bundle == null)
        {
            TLogger.Error("Load '" + pPath + "' failed! Please load the AssetBundle '" + name + "' first.");
            return null;
        }
        return Take<T>(bundle, pPath, assetName);
    }

    /// <summary>The asset named after the path's file, with its bundle held only while it is taken out.</summary>
    public T? LoadUnCachedAsset<T>(string pPath) where T : class
    {
        var name = AssetUtil.GetAbName(pPath);
        var bundle = LoadAssetBundle(name);
        if (bundle == null) return null;
        try
        {
            return Take<T>(bundle, pPath, Path.GetFileNameWithoutExtension(pPath));
        }
        finally
        {
            UnloadAssetBundle(name);
        }
    }

    static T? Take<T>(AssetBundle pBundle, string pPath, string pAssetName) where T : class
    {
        var asset = pBundle.Load(pAssetName, out var error);
        var result = asset == null ? null : AssetConvert.To<T>(asset, out error);
        if (result == null) TLogger.Error("Load Asset '" + pPath + "' Failed!!" + (error == null ? "" : " (" + error + ")"));
        return result;
    }

    /// <summary>Every asset of the path's bundle (bundle mode only); the bundle is not held afterwards.</summary>
    public BundleAsset[]? LoadAllAsset(string pPath)
    {
        if (!GameConfig.assetBundleMode) return null;
        var name = AssetUtil.GetAbName(pPath);
        var bundle = LoadAssetBundle(name);
        if (bundle == null)
        {
            TLogger.Error("Load [" + pPath + "] Failed!");
            return null;
        }
        var all = bundle.LoadAll(out var error);
        if (all == null || all.Length == 0)
        {
            TLogger.Error("Load [" + pPath + "] Failed!" + (error == null ? "" : " (" + error + ")"));
            all = null;
        }
        UnloadAssetBundle(name);
        return all;
    }

    /// <summary>A view module's assets, answered <see cref="AssetHelper.kUiDelayFrames"/> frames later (see
    /// <see cref="AssetHelper.LoadUI"/>).</summary>
    public static void LoadUI(string pModuleName, EventCallback<string, BundleAsset[]?> pCallback) =>
        AssetHelper.instance.LoadUI(pModuleName, pCallback);

    /// <summary>Frees a clip or texture a typed load made.</summary>
    public void UnloadAsset(object? pAsset)
    {
        if (pAsset is IAudioClip clip) HostRegistry.Current.Audio.Release(clip);
        else if (pAsset is ITexture texture) HostRegistry.Current.Images.Release(texture);
    }

    public void UnloadUnusedAssets() => HostRegistry.Current.Device.CollectAndReleaseUnused();
}

/// <summary>Bundle entries to the types the typed loaders hand out.</summary>
static class AssetConvert
{
    public static T? To<T>(BundleAsset pAsset, out string? pError) where T : class
    {
        pError = null;
        object? value;
        if (typeof(T) == typeof(BundleAsset) || typeof(T) == typeof(object)) value = pAsset;
        else if (typeof(T) == typeof(byte[])) value = pAsset.bytes;
        else if (typeof(T) == typeof(string)) value = pAsset.text;
        else if (typeof(T) == typeof(IAudioClip))
        {
            var type = Path.GetExtension(pAsset.fileName);
            value = HostRegistry.Current.Audio.Decode(pAsset.name, type, pAsset.bytes);
            if (value == null) pError = "the sound does not decode";
        }
        else if (typeof(T) == typeof(ITexture))
        {
            value = HostRegistry.Current.Images.CreateTexture(pAsset.bytes, out pError);
        }
        else
        {
            pError = "no loader for " + typeof(T).Name;
            value = null;
        }
        return value as T;
    }

    /// <summary>Outside bundle mode: sounds from the host's sound folder, texts and bytes from the shipped folder.</summary>
    public static T? BuiltIn<T>(string pPath) where T : class
    {
        var host = HostRegistry.Current;
        if (typeof(T) == typeof(IAudioClip)) return host.Audio.Load(Path.GetFileNameWithoutExtension(pPath)) as T;
        if (typeof(T) != typeof(string) && typeof(T) != typeof(byte[])) return null;
        var full = Path.Join(host.Paths.Shipped, AssetUtil.GetGamePath(pPath));
        if (!AssetBundle.IsSafeEntryName(AssetUtil.GetGamePath(pPath)) || !File.Exists(full)) return null;
        return typeof(T) == typeof(string) ? File.ReadAllText(full) as T : File.ReadAllBytes(full) as T;
    }
}
