using System.Numerics;
using Spinara.Host;
using Velbo.Kit;

namespace Velbo.Game;

/// <summary>
/// One reel: a vertical strip of <see cref="itemCount"/> symbol images, <see cref="itemDistance"/> apart, index 0
/// at the bottom. A roll scrolls the strip down by (itemCount − 4) rows in <see cref="speed"/> seconds and gives
/// it a short shake; the top image, which carries the target symbol, then stands where image 3 stood at rest.
/// </summary>
public class SlotAttr : Component
{
    public const float kPunch = 10f;
    public const float kPunchTime = 0.2f;
    public const int kPunchVibrato = 20;
    public const float kPunchElasticity = 1f;
    /// <summary>The row of the strip at rest that shows on the pay line.</summary>
    public const int kPayRow = 3;

    public int itemCount = 12;
    public float itemDistance = 150;
    public float speed = 1.2f;
    /// <summary>The template image, placed in the strip; destroyed once the strip is built.</summary>
    public Node? defaultItem;
    /// <summary>Builds one symbol image like <see cref="defaultItem"/>.</summary>
    public Template? itemTemplate;

    public SlotMachine? mSlotMachine;
    /// <summary>The machine's symbol array itself, so a level's replaced symbols are seen.</summary>
    public Sprite[] mSpriteList = [];
    public float mMaxLength;
    public Node[] mAllItems = [];
    public Vector2 mOriginalPos;
    public Vector2 mEnd2Position;
    /// <summary>The roll, built on the first roll and replayed afterwards.</summary>
    public Sequence sequence;

    ImageView[] mImages = [];
    EventCallback? mStopCallback;
    readonly Action mOnRollEnd;
    bool mBuilt;

    public SlotAttr() => mOnRollEnd = OnRollEnd;

    public bool IsBuilt => mBuilt;

    /// <summary>The image that carries the target symbol.</summary>
    public ImageView TopImage => mImages[^1];

    protected override void OnCreate() => Link();

    protected override void OnFirstFrame() => Build();

    void Link()
    {
        mSlotMachine ??= Node.Parent?.Parent?.Get<SlotMachine>();
        if (mSlotMachine != null) mSpriteList = mSlotMachine.showSprites;
    }

    /// <summary>Builds the strip once (also called by the first roll when that comes before the first frame).</summary>
    public void Build()
    {
        if (mBuilt) return;
        Link();
        if (itemTemplate == null || defaultItem == null)
        {
            TLogger.Error($"SlotAttr on {Node.Path}: no item template, the reel stays empty");
            return;
        }
        mBuilt = true;
        mOriginalPos = Node.LocalPosition - new Vector2(0, itemDistance);
        mMaxLength = itemDistance * itemCount;
        var basePos = defaultItem.LocalPosition;
        mAllItems = new Node[itemCount];
        mImages = new ImageView[itemCount];
        for (var i = 0; i < itemCount; i++)
        {
            var item = itemTemplate.Instantiate(Node);
            item.Name = "item" + i;
            item.LocalPosition = basePos + new Vector2(0, itemDistance * i);
            var image = item.Get<ImageView>() ?? item.Add(new ImageView());
            image.Sprite = RandomSprite();
            mAllItems[i] = item;
            mImages[i] = image;
        }
        defaultItem.Destroy();
        defaultItem = null;
        mEnd2Position = mOriginalPos - new Vector2(0, mMaxLength) + new Vector2(0, itemDistance * 4);
        Node.LocalPosition = mOriginalPos;
    }

    Sprite? RandomSprite() => mSpriteList.Length == 0 ? null : mSpriteList[RandomTool.Range(0, mSpriteList.Length)];

    /// <summary>One roll that ends on <paramref name="pTargetSprite"/>, then <paramref name="pStopCallback"/>.</summary>
    public void StartRoll(Sprite pTargetSprite, EventCallback? pStopCallback)
    {
        Build();
        if (!mBuilt)
        {
            pStopCallback?.Invoke();
            return;
        }
        for (var i = 0; i < mImages.Length - 1; i++) mImages[i].Sprite = RandomSprite();
        mImages[^1].Sprite = pTargetSprite;
        mStopCallback = pStopCallback;
        // Every roll starts from the rest position, whatever the last one left.
        Node.LocalPosition = mOriginalPos;
        if (sequence.IsActive)
        {
            sequence.Restart();
            return;
        }
        var engine = Host.Tweens;
        sequence = engine.Sequence()
            .Append(engine.MoveY(Node, mEnd2Position.Y, speed).SetEase(Ease.Linear))
            .Append(engine.PunchPosition(Node, new Vector2(0, kPunch), kPunchTime, kPunchVibrato, kPunchElasticity))
            .SetAutoKill(false)
            .SetTarget(this)
            .OnComplete(mOnRollEnd);
    }

    void OnRollEnd()
    {
        var callback = mStopCallback;
        mStopCallback = null;
        callback?.Invoke();
    }
}
