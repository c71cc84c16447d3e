using Spinara.Host;

namespace Velbo.Kit;

/// <summary>A named clip, loaded on request from the shipped "Sounds/" folder.</summary>
public sealed class SoundClip(string pName)
{
    public readonly string name = pName;
    public IAudioClip? clip;
    bool mIsLoading;
    EventCallback<string>? mLoadCallback;

    public bool isLoaded => clip != null;

    /// <summary>
    /// Loads the clip if it is not loaded yet (at once; a missing clip stays null and silent), then calls the
    /// remembered callback with the name, in every case but a load already running.
    /// </summary>
    public void Load(EventCallback<string>? pCallback)
    {
        if (mIsLoading) return;
        if (clip == null)
        {
            mIsLoading = true;
            mLoadCallback = pCallback;
            clip = SoundLibrary.Load(name);
        }
        mIsLoading = false;
        mLoadCallback?.Invoke(name);
    }

    public void Dispose()
    {
        clip = null;
        mLoadCallback = null;
        mIsLoading = false;
    }
}
