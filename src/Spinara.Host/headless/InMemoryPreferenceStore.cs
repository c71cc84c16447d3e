namespace Spinara.Host.Headless;

/// <summary>Preferences that live only as long as the test: same typed rules as the file store, no file.</summary>
public sealed class InMemoryPreferenceStore : PreferenceStoreBase
{
    /// <summary>How many saves found something to write.</summary>
    public int SaveCount { get; private set; }

    public IReadOnlyCollection<string> Keys => mValues.Keys;

    /// <summary>Copies every value into <paramref name="other"/>, as a restarted process finds them.</summary>
    public void CopyTo(InMemoryPreferenceStore other)
    {
        foreach (var (key, value) in mValues) other.mValues[key] = value;
        other.IsDirty = true;
    }

    public override void Save()
    {
        if (!IsDirty) return;
        SaveCount++;
        IsDirty = false;
    }
}
