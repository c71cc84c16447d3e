using Spinara.Host;

namespace Velbo.Game;

/// <summary>
/// Sprites by atlas and name, the level textures and the door transition. One instance lives for the whole
/// run: the first one moves its node to the stage and keeps it across scenes; a later one removes its own node.
/// </summary>
public class GameResPool : Component
{
    public const string kCommonAtlas = "common";
    public const string kSlotsAtlas = "slots";
    public const string kSpinAtlas = "spin";
    /// <summary>Level backgrounds "bg_{k}" and titles "title_{k}", k = level id − 1001.</summary>
    public const string kLevelAtlas = "level";

    // Common-atlas sprites the hall names.
    public const string kHandSprite = "ui_hand";
    public const string kTitleRunning = "ui_main_img_1";
    public const string kTitleRefreshed = "ui_main_img_2";
    public const string kBadge = "ui_main_img_tab2";
    /// <summary>Multiplier sprites of the lucky wheel, "wheel_{k}".</summary>
    public const string kWheelPrefix = "wheel_";

    /// <summary>The current host's pool.</summary>
    public static GameResPool? sInstance { get => GameSession.Current.Screens.pool; set => GameSession.Current.Screens.pool = value; }

    public DoorAnim doorAnim = null!;

    // The panel that stays above the door while it shows (a big win waiting for its button), and where it lives
    // when no door has lifted it: GameScreensState.aboveDoor, homeParent and homeIndex.
    static GameScreensState Screens => GameSession.Current.Screens;

    static ISpriteRegistry Sprites => GameSession.Current.Host.Sprites;

    protected override void OnCreate()
    {
        var screens = GameSession.Of(Host).Screens;
        if (screens.pool != null && !screens.pool.IsDestroyed)
        {
            Node.Destroy();
            return;
        }
        screens.pool = this;
        var node = Node;
        node.PersistAcrossScenes = true;
        node.SetParent(Host.Stage);
        node.Stretch();
        GameArt.Register(Sprites);
        doorAnim = DoorAnim.Build(node);
    }

    protected override void OnDestroy()
    {
        var screens = GameSession.Of(Host).Screens;
        if (screens.pool == this) screens.pool = null;
    }

    public static Sprite LoadCommonSprite(string pName) => Sprites.Get(kCommonAtlas, pName);

    public static Sprite LoadSlotsSprite(string pName) => Sprites.Get(kSlotsAtlas, pName);

    public static Sprite LoadSpinSprite(string pName) => Sprites.Get(kSpinAtlas, pName);

    public static Sprite GetBg(int pIndex) => Sprites.Get(kLevelAtlas, "bg_" + pIndex);

    public static Sprite GetTitle(int pIndex) => Sprites.Get(kLevelAtlas, "title_" + pIndex);

    public static Sprite GetWheelSprite(int pIndex) => Sprites.Get(kSpinAtlas, kWheelPrefix + pIndex);

    /// <summary>Door closes, <paramref name="pCallback"/> runs, door opens, door hides.</summary>
    public static void ShowDoorIn(Action? pCallback)
    {
        var pool = sInstance;
        if (pool == null || pool.IsDestroyed)
        {
            // No door on screen (a scene without the pool): the transition still happens, without the picture.
            TLogger.Warning("GameResPool.ShowDoorIn: no door, running the callback at once");
            pCallback?.Invoke();
            return;
        }
        pool.PlayDoor(pCallback);
    }

    /// <summary>
    /// Keeps <paramref name="pPanel"/> in view above the door while it shows: a door that plays meanwhile lifts it
    /// into this pool above its own leaves, and what the door leads to (the lucky wheel, the hall) opens behind it.
    /// </summary>
    public static void KeepAboveDoor(Node pPanel)
    {
        var s = Screens;
        if (s.aboveDoor != null && s.aboveDoor != pPanel) LetGo(s.aboveDoor);
        s.aboveDoor = pPanel;
    }

    /// <summary>The panel no longer needs to stay above the door; one that a door lifted goes back to its place.</summary>
    public static void LetGo(Node pPanel)
    {
        var s = Screens;
        if (s.aboveDoor != pPanel) return;
        s.aboveDoor = null;
        var home = s.homeParent;
        s.homeParent = null;
        if (home == null || home.IsDestroyed || pPanel.IsDestroyed) return;
        pPanel.SetParent(home);
        pPanel.SiblingIndex = s.homeIndex;
    }

    void LiftKeptPanel()
    {
        var s = GameSession.Of(Host).Screens;
        var panel = s.aboveDoor;
        if (panel == null || panel.IsDestroyed || !panel.ActiveInHierarchy) return;
        if (panel.Parent != Node)
        {
            s.homeParent = panel.Parent;
            s.homeIndex = panel.SiblingIndex;
            panel.SetParent(Node);
        }
        panel.MoveToFront();
    }

    void PlayDoor(Action? pCallback)
    {
        // Over everything else on the stage while it plays, but under a win that waits for its button.
        Node.MoveToFront();
        LiftKeptPanel();
        var door = doorAnim;
        door.Node.SetActive(true);
        door.Play(DoorAnim.kClose, () =>
        {
            try
            {
                pCallback?.Invoke();
            }
            catch (Exception ex)
            {
                TLogger.LogEx(ex, "GameResPool.ShowDoorIn callback failed");
            }
            door.Play(DoorAnim.kOpen, () => door.Node.SetActive(false));
        });
    }
}
