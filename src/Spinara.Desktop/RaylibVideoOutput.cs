using Raylib_cs;
using Spinara.Host;

namespace Spinara.Desktop;

/// <summary>A video's picture in a raylib texture (RGBA, the size asked at open). Main thread only (GL context).</summary>
public sealed unsafe class RaylibVideoSurface : IVideoSurface
{
    readonly RaylibTexture mTexture;
    readonly int mBytes;
    byte[]? mBlank;

    public RaylibVideoSurface(int width, int height)
    {
        var image = Raylib.GenImageColor(width, height, Raylib_cs.Color.Blank);
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        mTexture = new RaylibTexture(texture);
        mBytes = width * height * 4;
    }

    public ITexture Texture => mTexture;

    public void Upload(byte[] rgba)
    {
        if (rgba.Length < mBytes || mTexture.Texture.Id == 0) return;
        fixed (byte* p = rgba) Raylib.UpdateTexture(mTexture.Texture, p);
    }

    public void Clear() => Upload(mBlank ??= new byte[mBytes]);

    public void Dispose() => mTexture.Unload();
}

/// <summary>A video's sound in a raylib audio stream: 16-bit stereo at 44.1 kHz, fed one chunk per free buffer.</summary>
public sealed unsafe class RaylibVideoSound : IVideoSound
{
    const int kFrames = 4096;
    readonly AudioStream mStream;
    bool mDisposed;

    public RaylibVideoSound()
    {
        // The stream's buffers hold one chunk each, so a chunk is never cut or padded by raylib.
        Raylib.SetAudioStreamBufferSizeDefault(kFrames);
        mStream = Raylib.LoadAudioStream((uint)SampleRate, 16, 2);
        Raylib.SetAudioStreamBufferSizeDefault(0);
    }

    public int SampleRate => 44100;
    public int ChunkBytes => kFrames * 2 * 2;
    public bool WantsChunk => !mDisposed && Raylib.IsAudioStreamProcessed(mStream);

    public void Feed(byte[] chunk)
    {
        fixed (byte* p = chunk) Raylib.UpdateAudioStream(mStream, p, kFrames);
    }

    public void Play() => Raylib.PlayAudioStream(mStream);

    public bool Muted
    {
        set => Raylib.SetAudioStreamVolume(mStream, value ? 0f : 1f);
    }

    public void Dispose()
    {
        if (mDisposed) return;
        mDisposed = true;
        Raylib.StopAudioStream(mStream);
        Raylib.UnloadAudioStream(mStream);
    }
}
