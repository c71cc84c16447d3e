using Spinara.Host;
using Velbo.Kit;

namespace Velbo;

/// <summary>One view object per class, created on first request, and the set of open views.</summary>
public static class UViewFactory
{
    sealed class State
    {
        public ListDictionary<Type, UViewBase> CacheUI = new(0);
        public ListDictionary<Type, UViewBase> OpenedUI = new(0);
    }

    static State S => HostRegistry.State<State>();

    /// <summary>The one view of class T, created (state None) on first request.</summary>
    public static T Get<T>() where T : UViewBase, new()
    {
        if (S.CacheUI.TryGetValue(typeof(T), out var view)) return (T)view;
        var created = new T();
        S.CacheUI.Add(typeof(T), created);
        return created;
    }

    /// <summary>The open view of class T, or null.</summary>
    public static T? Find<T>() where T : UViewBase => S.OpenedUI.GetByKey(typeof(T)) as T;

    /// <summary>Records the view as open under its class, replacing an earlier entry of that class.</summary>
    public static void AddOpen(UViewBase pView)
    {
        S.OpenedUI.Add(pView.GetType(), pView);
    }

    public static void Remove<T>() where T : UViewBase => S.OpenedUI.Remove(typeof(T));

    /// <summary>A new list of the open views of the given view's module.</summary>
    public static List<UViewBase> FindModules(UViewBase pView)
    {
        var result = new List<UViewBase>();
        foreach (var view in S.OpenedUI.GetList())
            if (view.moduleName == pView.moduleName) result.Add(view);
        return result;
    }

    /// <summary>Forgets every open view of the given view's module.</summary>
    public static void RemoveModules(UViewBase pView)
    {
        var list = ListPool<UViewBase>.Get();
        foreach (var view in S.OpenedUI.GetList())
            if (view.moduleName == pView.moduleName) list.Add(view);
        foreach (var view in list) S.OpenedUI.Remove(view.GetType());
        ListPool<UViewBase>.Release(list);
    }

    public static int openCount => S.OpenedUI.Count;
}
