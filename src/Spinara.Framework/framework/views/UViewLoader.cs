using Spinara.Host;
using Velbo.Kit;

namespace Velbo;

/// <summary>
/// Where the view loader gets a module's assets from. <see cref="LoadUI"/> answers once, later, with the
/// module name and every asset of "Modules/" + module name (templates, pictures, and anything else, which the
/// loader ignores); <see cref="ReleaseAsset"/> hands a picture back when the loader forgets its modules.
/// </summary>
public interface IUIModuleSource
{
    void LoadUI(string pModuleName, EventCallback<string, IReadOnlyList<object>> pCallback);
    void ReleaseAsset(object pAsset);
}

/// <summary>
/// Modules registered in code: each is a set of templates and pictures, answered five frames after the request
/// (as packed modules are). An unknown module answers with no assets.
/// </summary>
public sealed class RegisteredUIModules : IUIModuleSource
{
    public const int kAnswerFrames = 5;

    readonly Dictionary<string, List<object>> mModules = new(StringComparer.Ordinal);

    /// <summary>Adds assets (templates, pictures) to a module.</summary>
    public void Register(string pModuleName, params object[] pAssets)
    {
        if (!mModules.TryGetValue(pModuleName, out var list)) mModules[pModuleName] = list = [];
        list.AddRange(pAssets);
    }

    /// <summary>How many modules were asked for, for diagnostics.</summary>
    public int requestCount { get; private set; }

    public void LoadUI(string pModuleName, EventCallback<string, IReadOnlyList<object>> pCallback)
    {
        requestCount++;
        IReadOnlyList<object> assets = mModules.TryGetValue(pModuleName, out var list) ? list.ToArray() : [];
        UTimer.Action(() => pCallback(pModuleName, assets), kAnswerFrames, 1, 1);
    }

    // Registered assets belong to whoever registered them.
    public void ReleaseAsset(object pAsset) { }
}

/// <summary>
/// Loads each module once through <see cref="moduleSource"/>, then builds views from its templates under
/// their layer roots. Modules stay loaded until <see cref="ClearData"/>.
/// </summary>
public static class UViewLoader
{
    public const string kMissingTemplate = "找不到预设 ";
    public const string kDuplicateModule = "重复加载 UI模块 ";

    sealed class State
    {
        public readonly Dictionary<string, List<(UViewBase View, EventCallback<UViewBase>? Done)>> LoadingRequest = new(StringComparer.Ordinal);
        public readonly Dictionary<string, List<Template>> LoadPrefabs = new(StringComparer.Ordinal);
        public readonly Dictionary<string, List<Sprite>> LoadSprites = new(StringComparer.Ordinal);
        public IUIModuleSource? ModuleSource;
    }

    static State S => HostRegistry.State<State>();

    /// <summary>The asset layer's module loading; a <see cref="RegisteredUIModules"/> until one is installed.</summary>
    public static IUIModuleSource moduleSource
    {
        get => S.ModuleSource ??= new RegisteredUIModules();
        set => S.ModuleSource = value;
    }

    public static bool IsModuleLoaded(string pModuleName) => S.LoadPrefabs.ContainsKey(pModuleName);

    /// <summary>Makes the view built, then calls <paramref name="pDone"/> with it.</summary>
    public static void Load(UViewBase pView, EventCallback<UViewBase>? pDone)
    {
        // A second request while the module loads keeps the first request's callback.
        if (pView.uiLifeState == ULifeState.Loading) return;
        if (!IsBuilt(pView))
        {
            var module = pView.moduleName;
            if (!S.LoadPrefabs.ContainsKey(module))
            {
                var first = !S.LoadingRequest.TryGetValue(module, out var requests);
                if (first) S.LoadingRequest[module] = requests = [];
                var at = requests!.FindIndex(r => r.View == pView);
                if (at >= 0) requests[at] = (pView, pDone);
                else requests.Add((pView, pDone));
                pView.uiLifeState = ULifeState.Loading;
                // Views of one module asked for before it answers share one request.
                if (first) moduleSource.LoadUI(module, OnViewLoadOver);
                return;
            }
            if (!InstatiateUI(pView)) return;
        }
        pDone?.Invoke(pView);
    }

    // A view that already has its scene object is not built a second time.
    static bool IsBuilt(UViewBase pView) =>
        pView.uiLifeState is ULifeState.Instatiate or ULifeState.Inited or ULifeState.Showing or ULifeState.Hide;

    /// <summary>Destroys the view's scene object; the view is None again.</summary>
    public static void Unload(UViewBase pView)
    {
        pView.viewObject?.Destroy();
        pView.viewObject = null;
        pView.uiComps = null;
        pView.uiLifeState = ULifeState.None;
    }

    static void OnViewLoadOver(string pModule, IReadOnlyList<object> pAssets)
    {
        if (S.LoadPrefabs.ContainsKey(pModule))
        {
            TLogger.Error(kDuplicateModule + pModule);
            return;
        }
        var prefabs = new List<Template>();
        var sprites = new List<Sprite>();
        foreach (var asset in pAssets)
        {
            if (asset is Template t) prefabs.Add(t);
            else if (asset is Sprite s) sprites.Add(s);
        }
        S.LoadPrefabs[pModule] = prefabs;
        S.LoadSprites[pModule] = sprites;
        if (!S.LoadingRequest.Remove(pModule, out var requests)) return;
        foreach (var (view, done) in requests)
        {
            // A view closed while its module loaded is None again and is not built for that request.
            if (view.uiLifeState != ULifeState.Loading) continue;
            if (InstatiateUI(view)) done?.Invoke(view);
        }
    }

    /// <summary>Builds the view's scene object, inactive, under its layer root. False (and None) when it cannot.</summary>
    static bool InstatiateUI(UViewBase pView)
    {
        var parent = LayerCtrl.GetLayerTrans(pView.uiLayer);
        Template? template = null;
        if (S.LoadPrefabs.TryGetValue(pView.moduleName, out var prefabs))
            template = prefabs.Find(t => t.Name == pView.templateName);
        if (template == null) TLogger.Error(kMissingTemplate + pView.templateName);
        if (template == null || parent == null)
        {
            // Back to None, so a later open tries again instead of being dropped as "still loading".
            pView.uiLifeState = ULifeState.None;
            return false;
        }
        // Built inactive, so nothing on it starts before the view is shown.
        var node = template.Instantiate(parent, active: false);
        node.Name = pView.templateName;
        pView.viewObject = node;
        pView.uiComps = node.Get<UCompsBase>();
        // Our nodes draw in sibling order and have no drawing surfaces of their own: the layer root's place
        // among the layers gives the order, so there is no sorting order to set here.
        pView.uiLifeState = ULifeState.Instatiate;
        return true;
    }

    /// <summary>Forgets every module and releases its pictures. Views still waiting for a module are None again.</summary>
    public static void ClearData()
    {
        foreach (var requests in S.LoadingRequest.Values)
            foreach (var (view, _) in requests)
                if (view.uiLifeState == ULifeState.Loading) view.uiLifeState = ULifeState.None;
        S.LoadingRequest.Clear();
        S.LoadPrefabs.Clear();
        foreach (var sprites in S.LoadSprites.Values)
            foreach (var sprite in sprites) moduleSource.ReleaseAsset(sprite);
        S.LoadSprites.Clear();
    }

    /// <summary>The pictures of a loaded module (empty when it is not loaded).</summary>
    public static IReadOnlyList<Sprite> GetSprites(string pModuleName) =>
        S.LoadSprites.TryGetValue(pModuleName, out var list) ? list : [];
}
