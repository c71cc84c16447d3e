using System.Numerics;
using Spinara.Host;
using Velbo;

/// <summary>
/// Rising "+amount" labels: each label waits a moment, then rises and fades. Labels start at least
/// <see cref="kMinGap"/> + 1 frames apart, so several rewards at once read one after another. The first child is
/// the template; copies are made from <see cref="Template"/> when no idle label is left and are reused after.
/// </summary>
public class UAddCoinAnim : Component
{
    /// <summary>A queued label starts once more than this many frames have passed since the last start.</summary>
    public const int kMinGap = 10;
    public const float kWait = 0.2f;
    public const float kRise = 30f;
    public const float kTime = 1f;

    public Vector3 mStartValue;
    public TextView mLabel = null!;
    /// <summary>Labels rising, oldest first.</summary>
    public readonly List<TextView> mRunning = [];
    /// <summary>Idle labels for reuse.</summary>
    public readonly List<TextView> mWait = [];
    /// <summary>Labels queued to rise.</summary>
    public readonly List<TextView> mLoading = [];
    /// <summary>Frames since the last label started; starts high so a first label rises at once.</summary>
    public int mGap = kMinGap + 1;

    /// <summary>Builds another label like the template under the given parent.</summary>
    public Template? labelTemplate;
    Action mOnMoveDone = null!;
    int mMade;

    /// <summary>Labels made so far (the template excluded): the pool's size.</summary>
    public int LabelsMade => mMade;

    /// <summary>True while a label is queued or rising.</summary>
    public bool IsBusy => mRunning.Count > 0 || mLoading.Count > 0;

    /// <summary>A label holder under <paramref name="pParent"/> whose template is built by <paramref name="pTemplate"/>.</summary>
    public static UAddCoinAnim Build(Node pParent, string pName, Template pTemplate)
    {
        ArgumentNullException.ThrowIfNull(pTemplate);
        var root = pParent.CreateChild(pName, Vector2.Zero);
        root.BlocksInput = false;
        pTemplate.Instantiate(root);
        var anim = new UAddCoinAnim { labelTemplate = pTemplate };
        return root.Add(anim);
    }

    protected override void OnCreate()
    {
        mOnMoveDone = OnMoveDone;
        var first = Node.ChildCount > 0 ? Node.GetChild(0) : null;
        var label = first?.Get<TextView>();
        if (first == null || label == null)
        {
            TLogger.Error($"UAddCoinAnim on {Node.Path}: no template label as first child; labels are not shown");
            Enabled = false;
            return;
        }
        mLabel = label;
        first.SetActive(false);
        var p = first.LocalPosition;
        mStartValue = new Vector3(p.X, p.Y, first.LocalZ);
    }

    Vector2 StartPos => new(mStartValue.X, mStartValue.Y);

    /// <summary>Queues a label "+" <paramref name="msg"/>.</summary>
    public void Play(string msg)
    {
        if (!Enabled || mLabel == null) return;
        TextView label;
        if (mWait.Count > 0)
        {
            label = mWait[0];
            mWait.RemoveAt(0);
        }
        else
        {
            label = MakeLabel();
        }
        label.Text = "+" + msg;
        mLoading.Add(label);
    }

    TextView MakeLabel()
    {
        var node = labelTemplate != null ? labelTemplate.Instantiate(Node, active: false) : null;
        var label = node?.Get<TextView>();
        if (node == null || label == null)
        {
            // Without a builder the copy is a plain label in the template's style.
            node?.Destroy();
            node = Node.CreateChild("addLabel", mLabel.Node.SizeDelta);
            label = node.Add(new TextView
            {
                FontSize = mLabel.FontSize, Color = mLabel.Color, Outline = mLabel.Outline,
                OutlineWidth = mLabel.OutlineWidth, OutlineColor = mLabel.OutlineColor,
            });
        }
        mMade++;
        node.SetActive(false);
        node.LocalPosition = StartPos;
        node.LocalZ = mStartValue.Z;
        return label;
    }

    protected override void OnFrame()
    {
        if (mLoading.Count > 0 && mGap > kMinGap)
        {
            var label = mLoading[0];
            mLoading.RemoveAt(0);
            mGap = 0;
            StartLabel(label);
        }
        // Saturates: only "more than kMinGap" matters.
        if (mGap <= kMinGap) mGap++;
    }

    void StartLabel(TextView pLabel)
    {
        var node = pLabel.Node;
        node.LocalPosition = StartPos;
        node.Alpha = 1f;
        node.SetActive(true);
        node.MoveToFront();
        mRunning.Add(pLabel);
        var engine = Host.Tweens;
        engine.Move(node, StartPos + new Vector2(0, kRise), kTime).SetDelay(kWait).OnComplete(mOnMoveDone);
        engine.Fade(node, 0f, kTime).SetDelay(kWait).SetEase(Ease.Linear);
    }

    /// <summary>Every rise lasts as long, so the label that finished is the oldest one.</summary>
    void OnMoveDone()
    {
        if (mRunning.Count == 0) return;
        var label = mRunning[0];
        mRunning.RemoveAt(0);
        if (label.IsDestroyed) return;
        var node = label.Node;
        node.KillTweens();
        node.LocalPosition = StartPos;
        node.SetActive(false);
        mWait.Add(label);
    }
}
