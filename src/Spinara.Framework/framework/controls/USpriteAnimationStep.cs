using Spinara.Host;

namespace Velbo;

/// <summary>
/// Shows its pictures one after another on the node's <see cref="ImageView"/>, at most one step per host frame.
/// Without looping it stops after the last picture, keeps showing it, and calls <see cref="onComplete"/>.
/// </summary>
public sealed class USpriteAnimationStep : Component
{
    Sprite[] m_Sprites = [];
    int m_FPS = 8;
    bool m_IsPlay = true;
    bool m_IsLoop = true;
    bool m_IsSnap = true;
    bool m_IsDestroyOnFinish;
    float m_DeltaTime;
    float m_FStep = 1f / 8;
    int m_Index;
    ImageView? m_Image;

    public EventCallback<Node>? onComplete;

    public Sprite[] sprites
    {
        get => m_Sprites;
        set
        {
            m_Sprites = value ?? [];
            if (IsAttached) RebuildAll();
        }
    }

    public int fps
    {
        get => m_FPS;
        set
        {
            m_FPS = value;
            if (IsAttached) RebuildAll();
        }
    }

    public bool isPlay { get => m_IsPlay; set => m_IsPlay = value; }
    public bool isLoop { get => m_IsLoop; set => m_IsLoop = value; }
    public bool isSnap { get => m_IsSnap; set => m_IsSnap = value; }
    public bool isDestroyOnFinish { get => m_IsDestroyOnFinish; set => m_IsDestroyOnFinish = value; }
    public int index => m_Index;

    /// <summary>Seconds for one pass over the pictures; 0 without a positive frame rate.</summary>
    public float Length => m_FPS > 0 ? m_Sprites.Length / (float)m_FPS : 0f;

    protected override void OnFirstFrame() => RebuildAll();

    public void SetSprites(Sprite[] pSprites) => sprites = pSprites;

    public void RebuildAll()
    {
        RebuildData();
        RebuildSprite();
    }

    public void RebuildData() => m_FStep = m_FPS > 0 ? 1f / m_FPS : 0f;

    public void RebuildSprite()
    {
        m_Image ??= Node.Get<ImageView>();
        if (m_Sprites.Length > 0) ChangeFrame(0);
    }

    public void Play()
    {
        m_Index = 0;
        m_IsPlay = true;
    }

    public void Pause() => m_IsPlay = false;

    public void Stop()
    {
        m_IsPlay = false;
        if (m_Sprites.Length > 0) ChangeFrame(0);
    }

    /// <summary>Shows picture <paramref name="pIndex"/>; an index outside the pictures is ignored.</summary>
    public void ChangeFrame(int pIndex)
    {
        if ((uint)pIndex >= (uint)m_Sprites.Length) return;
        m_Image ??= Node.Get<ImageView>();
        if (m_Image == null) return;
        m_Image.Sprite = m_Sprites[pIndex];
        if (m_IsSnap) m_Image.SetNativeSize();
    }

    protected override void OnFrame()
    {
        if (m_Sprites.Length == 0 || m_FPS <= 0 || !m_IsPlay) return;
        m_DeltaTime += Host.Clock.DeltaTime;
        if (m_DeltaTime < m_FStep) return;
        m_DeltaTime -= m_FStep;
        m_Index++;
        if (m_Index < m_Sprites.Length)
        {
            ChangeFrame(m_Index);
            return;
        }
        m_Index = 0;
        m_IsPlay = m_IsLoop;
        if (m_IsLoop)
        {
            ChangeFrame(0);
            return;
        }
        onComplete?.Invoke(Node);
        if (m_IsDestroyOnFinish) Node.Destroy();
    }
}
