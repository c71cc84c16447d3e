namespace Velbo;

/// <summary>
/// Handle of one timer: its record and the record's generation when the timer was started. It refers only to
/// that timer: once the timer is taken out, the handle does nothing, even when the pool has handed the same
/// record to another timer. <c>default</c> is the empty handle.
/// </summary>
public readonly struct TimerVo : IEquatable<TimerVo>
{
    internal readonly TimerData? data;
    internal readonly int generation;

    internal TimerVo(TimerData pData, int pGeneration)
    {
        data = pData;
        generation = pGeneration;
    }

    /// <summary>True for the empty handle.</summary>
    public bool IsEmpty => data == null;

    /// <summary>Whether the timer is still live (same as <see cref="UTimer.Contains"/>).</summary>
    public bool IsLive => data != null && data.Matches(generation);

    public TimerType Type => data?.type ?? default;

    public void Pause() => UTimer.Pause(this);
    public void Resume() => UTimer.Resume(this);
    public void Stop() => UTimer.Stop(this);

    public bool Equals(TimerVo other) => ReferenceEquals(data, other.data) && generation == other.generation;
    public override bool Equals(object? obj) => obj is TimerVo other && Equals(other);
    public override int GetHashCode() => HashCode.Combine(data, generation);
    public static bool operator ==(TimerVo left, TimerVo right) => left.Equals(right);
    public static bool operator !=(TimerVo left, TimerVo right) => !left.Equals(right);
}
