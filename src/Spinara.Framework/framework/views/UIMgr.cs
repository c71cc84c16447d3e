using Spinara.Host;

namespace Velbo;

/// <summary>Opens, hides, closes and disposes module views by class. Main thread only.</summary>
public sealed class UIMgr : IManager
{
    sealed class State
    {
        public UIMgr? Instance;
    }

    static State S => HostRegistry.State<State>();

    UIMgr() { }

    public static UIMgr instance => S.Instance ??= new UIMgr();

    public static void InitRegister() => ManagerRegister.Add(instance);

    public int priority => 10;

    public void ClearData(ClearState pState) { }

    /// <summary>Shows view class T, loading and building it when needed. A hidden view is shown again without
    /// <see cref="UViewBase.OnShow"/>.</summary>
    public void Open<T>() where T : UViewBase, new()
    {
        var view = UViewFactory.Get<T>();
        if (view.uiLifeState == ULifeState.Showing || !view.OnOpenRequest()) return;
        if (view.uiLifeState is ULifeState.Inited or ULifeState.Hide)
        {
            RawShow(view);
            return;
        }
        UViewLoader.Load(view, Opened);
    }

    static void Opened(UViewBase pView)
    {
        pView.uiLifeState = ULifeState.Inited;
        UViewFactory.AddOpen(pView);
        pView.OnInit();
        instance.RawShow(pView);
    }

    /// <summary>Loads and builds view class T without showing it. An open of T while its module still loads is
    /// dropped: the view is built, and the next open shows it.</summary>
    public void PreLoad<T>() where T : UViewBase, new() => UViewLoader.Load(UViewFactory.Get<T>(), null);

    public void Hide<T>() where T : UViewBase
    {
        var view = UViewFactory.Find<T>();
        if (view == null) return;
        RawHide(view);
        view.OnHide();
    }

    public void Close<T>() where T : UViewBase
    {
        var view = UViewFactory.Find<T>();
        if (view == null) return;
        view.OnClose();
        UViewLoader.Unload(view);
        UViewFactory.Remove<T>();
    }

    /// <summary>Closes and destroys every open view of T's module; the module itself stays loaded.</summary>
    public void Dispose<T>() where T : UViewBase
    {
        var view = UViewFactory.Find<T>();
        if (view == null) return;
        foreach (var v in UViewFactory.FindModules(view))
        {
            v.OnClose();
            UViewLoader.Unload(v);
        }
        UViewFactory.RemoveModules(view);
    }

    public void RawShow(UViewBase pView)
    {
        pView.viewObject?.SetActive(true);
        pView.uiLifeState = ULifeState.Showing;
    }

    public void RawHide(UViewBase pView)
    {
        pView.viewObject?.SetActive(false);
        pView.uiLifeState = ULifeState.Hide;
    }
}
