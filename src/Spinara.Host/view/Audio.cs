namespace Spinara.Host;

public interface IAudioClip
{
    string Name { get; }
    /// <summary>Length in seconds.</summary>
    float Length { get; }
}

/// <summary>A player of one clip at a time, owned by a node.</summary>
public interface IAudioSource
{
    string Name { get; set; }
    IAudioClip? Clip { get; set; }
    bool Loop { get; set; }
    float Volume { get; set; }
    void Play();
    void Pause();
    void UnPause();
    void Stop();
    bool IsPlaying { get; }
}

public interface IAudio
{
    /// <summary>False when there is no sound device; everything still works and stays silent.</summary>
    bool Available { get; }
    /// <summary>The clip "Sounds/{name}" from the shipped folder, or null when there is none.</summary>
    IAudioClip? Load(string name);
    /// <summary>A clip decoded from a sound file's bytes (<paramref name="fileType"/> is its extension, ".wav");
    /// null when they do not decode or there is no device.</summary>
    IAudioClip? Decode(string name, string fileType, byte[] data);
    /// <summary>Frees a clip <see cref="Decode"/> made; a second release, or a clip of <see cref="Load"/>, does nothing.</summary>
    void Release(IAudioClip clip);
    IAudioSource CreateSource(Node owner);
    /// <summary>
    /// While true nothing is heard: the master volume is zero. Sources go on as they are (a loop keeps its
    /// place), so switching sound back on is heard where the sounds are by then.
    /// </summary>
    bool Muted { get; set; }
}

/// <summary>The audio of a machine without a sound device: sources accept every call and never play.</summary>
public sealed class SilentAudio : IAudio
{
    public bool Available => false;
    public IAudioClip? Load(string name) => null;
    public IAudioClip? Decode(string name, string fileType, byte[] data) => null;
    public void Release(IAudioClip clip) { }
    public IAudioSource CreateSource(Node owner) => new SilentSource(owner.Name);
    public bool Muted { get; set; }

    sealed class SilentSource(string name) : IAudioSource
    {
        public string Name { get; set; } = name;
        public IAudioClip? Clip { get; set; }
        public bool Loop { get; set; }
        public float Volume { get; set; } = 1;
        public void Play() { }
        public void Pause() { }
        public void UnPause() { }
        public void Stop() { }
        public bool IsPlaying => false;
    }
}

/// <summary>Rejects sound names that would reach outside the sounds folder.</summary>
public static class SoundNames
{
    public static bool IsSafe(string name) =>
        name.Length > 0 && name.IndexOfAny(['/', '\\', ':', '\0']) < 0 && name != "." && name != ".." &&
        !name.StartsWith("..", StringComparison.Ordinal);
}
