using Spinara.Host;

namespace Velbo.Kit;

/// <summary>
/// The host's clips by name, looked up once each. A clip that is missing (or a name that is not a plain file
/// name) is logged once and then stays silent: every later request gets null without another line.
/// </summary>
public static class SoundLibrary
{
    sealed class State
    {
        public readonly Dictionary<string, IAudioClip?> Clips = new(StringComparer.Ordinal);
    }

    static State S => HostRegistry.State<State>();

    /// <summary>The clip "Sounds/{name}" (from its bundle when the bundle manifest lists one), or null when there
    /// is none (or no host).</summary>
    public static IAudioClip? Load(string pName)
    {
        ArgumentNullException.ThrowIfNull(pName);
        if (S.Clips.TryGetValue(pName, out var known)) return known;
        if (!HostRegistry.HasHost) return null;
        IAudioClip? clip = null;
        if (!SoundNames.IsSafe(pName))
        {
            TLogger.Error($"SoundLibrary: '{pName}' is not a plain sound name; it stays silent");
        }
        else
        {
            var audio = HostRegistry.Current.Audio;
            // A bundled sound comes from its bundle; one whose bundle does not load (logged there) comes from
            // the loose file. Without a device nothing decodes, so the bundles are not opened.
            var assets = AssetMgr.instance;
            if (audio.Available && assets.HasBundle(AssetUtil.GetAbName(GamePath.kSoundDir + "/" + pName + ".mp3")))
                clip = AssetHelper.instance.LoadSound(pName);
            clip ??= audio.Load(pName);
            // Without a device every clip is missing by design; that is not worth a line per clip.
            if (clip == null && audio.Available) TLogger.Warning($"SoundLibrary: no sound '{pName}'; it stays silent");
        }
        S.Clips[pName] = clip;
        return clip;
    }

    /// <summary>Forgets the name's clip, so the next <see cref="Load"/> asks the host again.</summary>
    public static void Release(string pName) => S.Clips.Remove(pName);
}
