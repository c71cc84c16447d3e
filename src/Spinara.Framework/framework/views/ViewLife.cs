using Spinara.Host;

namespace Velbo;

/// <summary>Life states of a module view. <see cref="Loaded"/> is never entered.</summary>
public enum ULifeState
{
    None = 1,
    Loading = 2,
    Loaded = 3,
    Instatiate = 4,
    Inited = 5,
    Showing = 6,
    Hide = 7,
}

/// <summary>The life-cycle steps shared by module views and panels, in the order they can happen.</summary>
public interface IViewLife
{
    bool OnOpenRequest();
    void OnInit();
    void OnAnimInBegin();
    void OnAnimInEnd();
    void OnShow();
    void OnAnimOutBegin();
    void OnAnimOutEnd();
    void OnHide();
    void OnClose();
}

/// <summary>The component a view template carries on its root to hold its controls.</summary>
public class UCompsBase : Component
{
}

/// <summary>
/// A module view: a plain object, one per class for the whole run, naming the module and template its scene
/// object is built from. Only the scene object comes and goes.
/// </summary>
public abstract class UViewBase : IViewLife
{
    protected UViewBase() => uiEvent.SetOwer(this);

    /// <summary>The built scene object, or null until built.</summary>
    public Node? viewObject { get; internal set; }

    /// <summary>The built object's placement; our nodes carry their own, so it is the object itself.</summary>
    public Node? viewTransform => viewObject;

    /// <summary>The built object's rectangle; our nodes carry their own, so it is the object itself.</summary>
    public Node? viewRect => viewObject;

    public ULifeState uiLifeState { get; internal set; } = ULifeState.None;

    /// <summary>The view's own events, on its class's block of the Module channel.</summary>
    public readonly UEvent uiEvent = new();

    public abstract string moduleName { get; }
    public abstract string templateName { get; }
    public virtual UViewOrder uiLayer => UViewOrder.Middle;
    public virtual UCompsBase? uiComps { get; set; }

    /// <summary>Removes the view's events.</summary>
    public virtual void OnClose() => uiEvent.Remove();

    public virtual void OnHide() { }
    public virtual void OnInit() { }
    public virtual bool OnOpenRequest() => true;
    public virtual void OnShow() { }

    // Views have no entrance or exit animation; this stack never calls these.
    public void OnAnimInBegin() { }
    public void OnAnimInEnd() { }
    public void OnAnimOutBegin() { }
    public void OnAnimOutEnd() { }

    /// <summary>Views look up no pictures of their own.</summary>
    public virtual Sprite? GetSprite(string pName) => null;

    public override string ToString() => $"{GetType().Name}({moduleName}/{templateName}, {uiLifeState})";
}
