using Spinara.Host;

namespace Velbo;

/// <summary>Life states of a panel. Loading, Loaded and Init are never entered.</summary>
public enum PanelState
{
    None = 0,
    Loading = 1,
    Loaded = 2,
    Created = 3,
    Started = 4,
    Init = 5,
    EaseIn = 6,
    Show = 7,
    EaseOut = 8,
    Hide = 9,
}

/// <summary>The per-panel record; <see cref="isMask"/> comes with the panel's scene data.</summary>
public sealed class PanelData
{
    public PanelState state = PanelState.None;
    public bool isMask;
    public List<object?> param = [];
    public bool hasInit;
    /// <summary>Whether this panel is currently counted in the mask count, so it is counted and uncounted once.</summary>
    internal bool maskCounted;
}

/// <summary>
/// The entrance and exit animation a panel finds on its child "MainUI". The framework only defines the
/// contract; the game supplies the pop effect.
/// </summary>
public interface IPanelAnim
{
    /// <summary>Stores the callbacks run when the entrance and the exit end.</summary>
    void Init(Action pInCall, Action pOutCall);
    void PlayInAnim();
    void PlayOutAnim();
    /// <summary>Stops a running entrance without calling its end callback (the panel is being hidden).</summary>
    void StopInAnim();
}

/// <summary>
/// A screen or pop-up that is switched on and off rather than created and destroyed. States run
/// None → Created → Started → EaseIn → Show → EaseOut → Hide; from Hide an open goes straight to EaseIn.
/// </summary>
public class PanelBase : Component, IViewLife
{
    public const string kAnimChildName = "MainUI";

    public PanelData data = new();
    protected IPanelAnim? mTipsAnim;
    public Action<PanelBase>? initCallback;

    /// <summary>
    /// Supplies the entrance and exit animation for a panel whose "MainUI" child brings none (the game installs
    /// its pop effect here, so panels never ask for it). Given the "MainUI" node; null leaves the panel without one.
    /// </summary>
    public static Func<Node, IPanelAnim?>? animFactory { get => S.AnimFactory; set => S.AnimFactory = value; }

    sealed class PerHost
    {
        public Func<Node, IPanelAnim?>? AnimFactory;
    }

    static PerHost S => HostRegistry.State<PerHost>();

    public PanelState State => data.state;

    /// <summary>The button that carries this panel's main action (its confirm keys press it while it is the
    /// topmost panel), or null when it has none.</summary>
    public virtual Node? MainButton => null;

    /// <summary>The button that closes or leaves this panel (its back key presses it while it is the topmost
    /// panel), or null when it cannot be left that way.</summary>
    public virtual Node? BackButton => null;

    protected override void OnCreate()
    {
        data.state = PanelState.Created;
    }

    protected override void OnFirstFrame()
    {
        data.state = PanelState.Started;
        OnInit();
    }

    /// <summary>Runs once per panel. Derived panels extend it and call the base, which runs the pending open.</summary>
    public virtual void OnInit()
    {
        if (data.hasInit) return;
        var main = Node.Find(kAnimChildName);
        var anim = main?.Get<IPanelAnim>();
        if (anim == null && main != null && animFactory != null) anim = animFactory(main);
        if (anim != null)
        {
            mTipsAnim = anim;
            anim.Init(OnAnimInEnd, OnAnimOutEnd);
        }
        data.hasInit = true;
        var callback = initCallback;
        if (callback != null)
        {
            initCallback = null;
            callback(this);
        }
    }

    public virtual void OnAnimInBegin()
    {
        Node.SetActive(true);
        data.state = PanelState.EaseIn;
        if (mTipsAnim != null) mTipsAnim.PlayInAnim();
        else OnAnimInEnd();
    }

    public virtual void OnAnimInEnd()
    {
        // An entrance that ends after the panel was hidden or closing must not mark it shown again.
        if (data.state == PanelState.EaseIn) data.state = PanelState.Show;
    }

    public virtual void OnShow() { }

    /// <summary>Kept for panels that show by id; nothing calls it.</summary>
    public virtual void OnShow(int pId) { }

    public virtual void OnAnimOutBegin()
    {
        if (mTipsAnim != null)
        {
            mTipsAnim.StopInAnim();
            data.state = PanelState.EaseOut;
            mTipsAnim.PlayOutAnim();
        }
        else
        {
            OnAnimOutEnd();
        }
    }

    public virtual void OnAnimOutEnd()
    {
        Node.SetActive(false);
        data.state = PanelState.Hide;
        OnHide();
    }

    public virtual void OnHide() { }

    public bool OnOpenRequest() => true;

    public void OnClose() { }

    internal void StopEntrance() => mTipsAnim?.StopInAnim();
}
