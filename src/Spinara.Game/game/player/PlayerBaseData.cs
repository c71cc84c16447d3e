namespace Velbo;

/// <summary>Base of the saved sub-records: hooks for a new player and a new day. It has no fields, so the
/// saved text of a sub-record is its own fields only.</summary>
public class PlayerBaseData
{
    public virtual void OnNewPlayer()
    {
    }

    public virtual void OnNewDay()
    {
    }

    /// <summary>The record as the host's mapper writes it (by its runtime type).</summary>
    public override string ToString() => Spinara.Host.HostRegistry.Current.Json.ToJson<object>(this);
}
