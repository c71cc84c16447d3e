using Velbo.Game;

namespace Velbo;

/// <summary>The desktop and editor variant: ids made from the host's device identifier. Never made by
/// <see cref="VelboPlugin.current"/>.</summary>
public sealed class PcPlugin : VelboPlugin
{
    public override string GetUUID() => "editor_udid_" + GameSession.Current.Host.Device.UniqueId;
    public override string GetIdfa() => "debug_idfa_" + GameSession.Current.Host.Device.UniqueId;
}

/// <summary>The iOS variant: every answer is the base one.</summary>
public sealed class IosPlugin : VelboPlugin;
