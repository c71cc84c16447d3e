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

    /// <summary>Brings values that a damaged or hand-edited file left out of range back into it, right after
    /// loading; each value changed is logged on its own line.</summary>
    public virtual void ClampLoaded()
    {
    }

    /// <summary>Moves <paramref name="pValue"/> into [<paramref name="pMin"/>, <paramref name="pMax"/>], logging a change.</summary>
    protected static void Clamp(ref int pValue, int pMin, int pMax, string pField)
    {
        if (pValue >= pMin && pValue <= pMax) return;
        var clamped = Math.Clamp(pValue, pMin, pMax);
        TLogger.Warning($"player record: {pField} was {pValue}, out of range; set to {clamped}");
        pValue = clamped;
    }

    /// <summary>The record as the host's mapper writes it (by its runtime type).</summary>
    public override string ToString() => Velbo.Game.GameSession.Current.Host.Json.ToJson<object>(this);
}
