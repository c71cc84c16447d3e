using Spinara.Host;

namespace Velbo;

/// <summary>How a scene load treats the scenes already loaded.</summary>
public enum LoadSceneMode
{
    /// <summary>The other loaded scenes are unloaded first.</summary>
    Single = 0,
    Additive = 1,
}

/// <summary>Loads and unloads the host's scenes.</summary>
public sealed class SceneMgr : IManager
{
    sealed class State
    {
        public SceneMgr? Instance;
    }

    SceneMgr()
    {
    }

    public static SceneMgr instance
    {
        get
        {
            var s = HostRegistry.State<State>();
            return s.Instance ??= new SceneMgr();
        }
    }

    public int priority => 10;

    /// <summary>Starts a load; when it has completed, <paramref name="pCallback"/> gets the scene name.</summary>
    public IAwaitable LoadSceneAsync(string pName, LoadSceneMode mode, EventCallback<string>? pCallback = null)
    {
        Action<string>? done = pCallback == null ? null : name => pCallback(name);
        return HostRegistry.Current.Scenes.LoadAsync(pName, mode == LoadSceneMode.Additive, done);
    }

    /// <summary>Starts an unload and returns its operation.</summary>
    public IAwaitable UnloadSceneAsync(string pName) => HostRegistry.Current.Scenes.UnloadAsync(pName);

    /// <summary>Scenes hold nothing of their own to clear.</summary>
    public void ClearData(ClearState pState)
    {
    }
}
