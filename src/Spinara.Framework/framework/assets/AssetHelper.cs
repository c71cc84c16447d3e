using Spinara.Host;

namespace Velbo;

/// <summary>
/// Typed loads by resource name. A subclass installed with <see cref="Register{T}"/> before first use replaces
/// the shared instance, so each loader can be overridden.
/// </summary>
public class AssetHelper
{
    /// <summary>Frames between a <see cref="LoadUI"/> call and its answer.</summary>
    public const int kUiDelayFrames = 5;

    sealed class State
    {
        public AssetHelper? Instance;
    }

    public static AssetHelper instance
    {
        get
        {
            var s = HostRegistry.State<State>();
            return s.Instance ??= new AssetHelper();
        }
    }

    /// <summary>Installs a <typeparamref name="T"/> as the host's helper unless one exists already.</summary>
    public static void Register<T>() where T : AssetHelper, new()
    {
        var s = HostRegistry.State<State>();
        s.Instance ??= new T();
    }

    public virtual ITexture? LoadCommonSprite(string pName) =>
        AssetMgr.instance.LoadAsset<ITexture>(GamePath.kSpriteDir + "/Common/" + pName + ".png");

    public virtual ITexture? LoadSprite(string pModule, string pName) =>
        AssetMgr.instance.LoadAsset<ITexture>(GamePath.kSpriteDir + "/" + pModule + "/" + pName + ".png");

    public virtual ITexture? LoadTexture(string pName) =>
        AssetMgr.instance.LoadAsset<ITexture>(GamePath.kTextureDir + "/" + pName + ".png");

    /// <summary>The clip of "Sounds/{name}" from its own bundle, which is closed again at once. The bundle's
    /// name does not depend on the file's extension, so ".mp3" here finds a bundled ".wav" as well.</summary>
    public virtual IAudioClip? LoadSound(string pName) =>
        AssetMgr.instance.LoadUnCachedAsset<IAudioClip>(GamePath.kSoundDir + "/" + pName + ".mp3");

    public virtual void UnLoadSound(IAudioClip? pAsset)
    {
        if (pAsset != null) HostRegistry.Current.Audio.Release(pAsset);
    }

    /// <summary>
    /// Takes every asset of the module's bundle ("Modules/{module}") at once and hands (module name, assets) to
    /// <paramref name="pCallback"/> once, <see cref="kUiDelayFrames"/> frames later. The assets are null outside
    /// bundle mode or when the bundle does not load (logged).
    /// </summary>
    public virtual void LoadUI(string pModuleName, EventCallback<string, BundleAsset[]?> pCallback)
    {
        ArgumentNullException.ThrowIfNull(pCallback);
        var assets = AssetMgr.instance.LoadAllAsset(GamePath.kModuleDir + "/" + pModuleName);
        UTimer.Action(() => pCallback(pModuleName, assets), kUiDelayFrames, 1, 1);
    }
}
