/*
 * Builds the launch screen entirely in code, as a tree of nodes carrying shapes and text. Register
 * hands Build to the scene host under the scene's name, and GameBoot.Start does this before it
 * asks the host to load that name. Build then assembles the backdrop, emblem, title, sparkles and
 * progress bar under one stretched group, leaving the emblem and sparkles to two helpers. The tree
 * only holds the starting look; MoLaunch, attached to the root, is the one behaviour component
 * added here.
 */
using System.Numerics;
using Spinara.Host;
using Color = Spinara.Host.Color;

/// <summary>Builds the nodes of the launch scene "Launch": the title art, the progress bar and its effects.</summary>
public static class LaunchView
{
    public const string kSceneName = "Launch";
    /// <summary>
    /// Width and height of the progress track. The fill takes its height from here, and both corner
    /// radii are half of it (30 / 2 = 15), which keeps the ends round if the height changes.
    /// </summary>
    public static readonly Vector2 kBarSize = new(520, 30);

    static readonly Color kBackTop = Color.FromRgb(58, 18, 96);
    static readonly Color kBackBottom = Color.FromRgb(24, 6, 44);
    static readonly Color kGold = Color.FromRgb(255, 204, 48);
    static readonly Color kDeepGold = Color.FromRgb(190, 120, 10);
    static readonly Color kTrack = Color.FromRgb(18, 6, 32);

    /// <summary>Registers the scene with the host so it can be loaded by name.</summary>
    public static void Register(ISceneHost pScenes) => pScenes.Register(kSceneName, Build);

    /// <summary>
    /// Makes a new tree on each call and keeps no reference to it. Siblings are created from back
    /// to front, so moving a block changes what covers what.
    /// </summary>
    public static Node Build()
    {
        var root = new Node("LaunchRoot");
        root.SizeDelta = DesignCanvas.Size;

        var group = root.CreateChild("group");
        group.Stretch();
        var back = group.CreateChild("Background");
        back.Stretch();
        // As a raycast target stretched over the group, the backdrop takes taps that nothing in
        // front of it takes.
        back.Add(new RectShape { Color = kBackBottom, RaycastTarget = true });
        var glow = group.CreateChild("Glow", new Vector2(720, 760));
        glow.AnchoredPosition = new Vector2(0, 260);
        glow.Add(new SectorShape { Radius = 380, Color = kBackTop.WithAlpha(0.85f), Segments = 64 });
        var halo = group.CreateChild("Halo", new Vector2(520, 520));
        halo.AnchoredPosition = new Vector2(0, 260);
        // The inner radius leaves a ring 16 units thick (260 - 244) rather than a filled disc.
        halo.Add(new SectorShape { Radius = 260, InnerRadius = 244, Color = kGold.WithAlpha(0.35f), Segments = 64 });

        BuildEmblem(group);

        var title = group.CreateChild("Title", new Vector2(680, 120));
        title.AnchoredPosition = new Vector2(0, -40);
        title.Add(new TextView
        {
            Text = "SPINARA", FontSize = 104, Color = kGold, Outline = true, OutlineWidth = 5,
            OutlineColor = Color.FromRgb(110, 40, 0),
        });
        var tagline = group.CreateChild("Tagline", new Vector2(640, 50));
        tagline.AnchoredPosition = new Vector2(0, -120);
        tagline.Add(new TextView { Text = "Spin • Win • Collect", FontSize = 34, Color = new Color(1, 0.92f, 0.8f, 0.9f) });

        var effGo = group.CreateChild("effGo");
        effGo.Stretch();
        BuildSparkles(effGo);

        var gressBg = group.CreateChild("gressBg", kBarSize);
        gressBg.AnchoredPosition = new Vector2(0, -460);
        gressBg.Add(new RectShape
        {
            Color = kTrack, CornerRadius = kBarSize.Y / 2, OutlineWidth = 3, OutlineColor = kDeepGold,
        });
        // Clips the fill and its effects to the track; the 36-unit glow at the fill's tip is
        // taller than the 30-unit track.
        gressBg.Add<ClipRect>();
        // The bar starts hidden, while the "Loading" text is a sibling and stays visible.
        gressBg.SetActive(false);
        var bar = gressBg.CreateChild("bar", new Vector2(50, kBarSize.Y));
        // Anchor and pivot both sit at the left middle, so widening the bar from its initial 50
        // extends it to the right only.
        bar.SetAnchor(new Vector2(0, 0.5f));
        bar.Pivot = new Vector2(0, 0.5f);
        bar.Add(new RectShape { Color = kGold, CornerRadius = kBarSize.Y / 2 });
        var shine = bar.CreateChild("Shine");
        shine.AnchorMin = new Vector2(0, 0.55f);
        shine.AnchorMax = new Vector2(1, 0.9f);
        // With stretched horizontal anchors this is an offset from the bar's width: a 50-wide bar
        // gets a 38-wide shine.
        shine.SizeDelta = new Vector2(-12, 0);
        shine.Add(new RectShape { Color = new Color(1, 1, 0.85f, 0.55f), CornerRadius = 5 });
        var effProgressGo = bar.CreateChild("effProgressGo", new Vector2(36, 36));
        // Anchored to the fill's right edge, the glow follows the tip as the width changes.
        effProgressGo.SetAnchor(new Vector2(1, 0.5f));
        effProgressGo.Add(new SectorShape { Radius = 18, Color = new Color(1, 1, 0.8f, 0.8f) });

        var loading = group.CreateChild("Loading", new Vector2(600, 44));
        loading.AnchoredPosition = new Vector2(0, -510);
        loading.Add(new TextView { Text = "Loading...", FontSize = 28, Color = new Color(1, 1, 1, 0.75f) });

        // Attached last, when every node above is already in place.
        root.Add<MoLaunch>();
        return root;
    }

    /// <summary>Three reel windows showing sevens, in a gold frame: the game's emblem.</summary>
    static void BuildEmblem(Node parent)
    {
        var frame = parent.CreateChild("Emblem", new Vector2(470, 220));
        frame.AnchoredPosition = new Vector2(0, 250);
        frame.Add(new RectShape { Color = kDeepGold, CornerRadius = 40, OutlineWidth = 8, OutlineColor = kGold });
        for (var i = 0; i < 3; i++)
        {
            var reel = frame.CreateChild("Reel" + i, new Vector2(128, 168));
            // Centres fall at -142, 0 and 142; with reels 128 wide, that leaves gaps of 14.
            reel.AnchoredPosition = new Vector2((i - 1) * 142, 0);
            reel.Add(new RectShape { Color = Color.FromRgb(255, 250, 235), CornerRadius = 18 });
            var seven = reel.CreateChild("Seven", new Vector2(128, 150));
            seven.Add(new TextView
            {
                Text = "7", FontSize = 128, Color = Color.FromRgb(230, 40, 50), Outline = true, OutlineWidth = 4,
                OutlineColor = Color.FromRgb(120, 10, 20),
            });
        }
    }

    static void BuildSparkles(Node parent)
    {
        Vector2[] spots = [new(-280, 430), new(250, 470), new(-300, 60), new(300, 110), new(-200, -250), new(230, -300)];
        for (var i = 0; i < spots.Length; i++)
        {
            var s = parent.CreateChild("Sparkle" + i, new Vector2(24, 24));
            s.AnchoredPosition = spots[i];
            s.LocalRotation = 45;
            // Cycles through 6, 9 and 12 by index, giving squares with sides of 12, 18 and 24 that
            // replace the initial 24 by 24; the 45-degree turn shows them as diamonds.
            var size = 6 + i % 3 * 3;
            s.Add(new RectShape { Color = new Color(1, 0.95f, 0.7f, 0.8f), CornerRadius = size / 3f });
            s.SizeDelta = new Vector2(size * 2, size * 2);
        }
    }
}
