using System.Text.Json;
using Spinara.Host;

namespace Velbo;

/// <summary>
/// Base of the backend protocol's request records; <typeparamref name="T"/> is the record class itself. A record
/// carries the device's id and maps to JSON through the host's record mapper.
/// </summary>
public abstract class NetDataBase<T> where T : NetDataBase<T>, new()
{
    sealed class State
    {
        public T? Instance;
    }

    static State S => HostRegistry.State<State>();

    /// <summary>The device's install id, taken when the record is made.</summary>
    public string userId = HostRegistry.Current.Device.UniqueId;

    /// <summary>The shared record, made on first use and refreshed on every access.</summary>
    public static T instance
    {
        get
        {
            var record = S.Instance ??= new T();
            record.Refresh();
            return record;
        }
    }

    /// <summary>Replaces the shared record.</summary>
    public static void Cover(T pData) => S.Instance = pData;

    /// <summary>The shared record (refreshed) as JSON.</summary>
    public static string toJson() => instance.ToString();

    /// <summary>A new record read from JSON; text that does not map gives one warning line and null.</summary>
    public static T? FromJson(string pJson)
    {
        try
        {
            return HostRegistry.Current.Json.FromJson<T>(pJson);
        }
        catch (JsonException ex)
        {
            TLogger.Warning($"{typeof(T).Name}: reply does not map ({ex.Message})");
            return null;
        }
    }

    /// <summary>The record as JSON.</summary>
    public override string ToString() => HostRegistry.Current.Json.ToJson((T)this);

    /// <summary>Brings the record's fields up to date before it is sent; the base does nothing.</summary>
    public virtual void Refresh()
    {
    }

    /// <summary>Drops the shared record.</summary>
    public virtual void Dispose() => S.Instance = null;
}
