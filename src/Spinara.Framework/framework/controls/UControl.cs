using Spinara.Host;

namespace Velbo;

/// <summary>Base of the framework's ready-made controls: life-cycle slots and showing with a notice.</summary>
public abstract class UControl : Component
{
    public virtual void Init() { }
    public virtual void OnDispose() { }
    public virtual void OnShow() { }
    public virtual void OnHide() { }

    public void SetActive(bool pShow)
    {
        Node.SetActive(pShow);
        if (pShow) OnShow();
        else OnHide();
    }

    protected override void OnDestroy() => OnDispose();
}
