/*
 * Builds a fixed tree of nodes under the host's stage: a background, a text panel, an eight-slice
 * wheel, a round timer, and a loading track with its caption. Build runs once and sets everything
 * up front, and no input handler is attached. Only the bar inside the track changes afterwards,
 * because its GrowBar component resizes it from the host clock on each frame callback. The timer's
 * fill uses a sprite that Build registers itself, so the scene needs no art loaded beforehand.
 */
using System.Numerics;
using Spinara.Host;
using Color = Spinara.Host.Color;

namespace Spinara.Desktop;

/// <summary>
/// A small scene of nodes shown until the launch scene exists: it exercises every kind of draw command
/// (rectangles, rounded panels with outlines, rich text, sectors and rings, radial fills, rotation, clipping).
/// </summary>
public static class DemoScene
{
    /// <summary>
    /// The returned root is already a child of the stage, so the caller must not add it again; it
    /// serves as the handle to the whole scene. A second call would add a second "Demo" tree.
    /// </summary>
    public static Node Build(IHost host)
    {
        var root = host.Stage.CreateChild("Demo");
        root.Stretch();

        var bg = root.CreateChild("Background");
        bg.Stretch();
        bg.Add(new RectShape { Color = Color.FromRgb(40, 16, 64) });

        var panel = root.CreateChild("Panel", new Vector2(600, 360));
        panel.AnchoredPosition = new Vector2(0, 340);
        panel.Add(new RectShape
        {
            Color = Color.FromRgb(70, 30, 110), CornerRadius = 36, OutlineWidth = 6,
            OutlineColor = Color.FromRgb(255, 200, 40), RaycastTarget = true,
        });
        var title = panel.CreateChild("Title", new Vector2(560, 90));
        title.AnchoredPosition = new Vector2(0, 100);
        title.Add(new TextView
        {
            Text = "SPINARA", FontSize = 72, Color = Color.FromRgb(255, 215, 0), Outline = true, OutlineWidth = 3,
            OutlineColor = Color.FromRgb(90, 20, 0),
        });
        var balance = panel.CreateChild("Balance", new Vector2(560, 60));
        balance.AnchoredPosition = new Vector2(0, 10);
        balance.Add(new TextView { Text = "Cash <color=#10FD15>$12.34</color> / 100", FontSize = 40 });
        var note = panel.CreateChild("Note", new Vector2(520, 90));
        note.AnchoredPosition = new Vector2(0, -100);
        note.Add(new TextView
        {
            Text = "Spin the wheel, <size=34><color=#FFFF44>collect coins</color></size> and fill the bar — ¡olé!",
            FontSize = 26, Wrap = true, Color = new Color(0.9f, 0.88f, 1f),
        });

        var wheel = root.CreateChild("Wheel", new Vector2(440, 440));
        wheel.AnchoredPosition = new Vector2(0, -170);
        // Turns the whole wheel by a quarter of a 45-degree slice; slices and labels are children,
        // so they turn with it and their own angles ignore this offset.
        wheel.LocalRotation = 11.25f;
        Color[] slots = [Color.FromRgb(230, 60, 70), Color.FromRgb(250, 190, 40), Color.FromRgb(60, 180, 90), Color.FromRgb(50, 120, 230)];
        for (var i = 0; i < 8; i++)
        {
            var slot = wheel.CreateChild("Slot" + i);
            slot.Stretch();
            // Eight slices of 45 degrees close the circle. With four colours, slices i and i + 4
            // match and sit opposite each other, so no neighbours share a colour, not even slices
            // 7 and 0.
            slot.Add(new SectorShape { Radius = 200, InnerRadius = 40, StartDeg = i * 45, EndDeg = i * 45 + 45, Color = slots[i % 4] });
            var label = slot.CreateChild("Label", new Vector2(80, 40));
            // The middle of the slice: slice 0 spans 0 to 45, so its label sits at 22.5 degrees,
            // about (120, 50) from the centre at distance 130.
            var angle = i * 45 + 22.5f;
            var rad = angle * MathF.PI / 180f;
            label.AnchoredPosition = new Vector2(MathF.Cos(rad), MathF.Sin(rad)) * 130;
            // Subtracting 90 lines the text's upright axis up with the radius, so the label's top
            // faces the rim.
            label.LocalRotation = angle - 90;
            label.Add(new TextView { Text = (i + 1) * 100 + "", FontSize = 28, Outline = true, OutlineWidth = 1.5f });
        }
        var rim = wheel.CreateChild("Rim");
        rim.Stretch();
        // The ring starts at 200, where the slices end; the hub's radius of 40 likewise fills the
        // hole they leave.
        rim.Add(new SectorShape { Radius = 214, InnerRadius = 200, Color = Color.FromRgb(255, 215, 0) });
        var hub = wheel.CreateChild("Hub", new Vector2(80, 80));
        hub.Add(new SectorShape { Radius = 40, Color = Color.FromRgb(255, 240, 200) });

        // The atlas and sprite names here must match the pair given to SetSprite below.
        host.Sprites.Register("demo", Sprite.Placeholder("bar", new Vector2(100, 100), Color.FromRgb(255, 200, 40)));
        var timer = root.CreateChild("Timer", new Vector2(90, 90));
        timer.AnchoredPosition = new Vector2(270, -170);
        timer.Add(new RectShape { Color = Color.FromRgb(20, 8, 30), CornerRadius = 45 });
        var fill = timer.CreateChild("Fill", new Vector2(70, 70));
        var image = fill.Add(new ImageView { Fill = FillKind.Radial, FillAmount = 0.7f });
        image.SetSprite("demo", "bar");

        var track = root.CreateChild("Track", new Vector2(504, 24));
        track.AnchoredPosition = new Vector2(0, -500);
        track.Add(new RectShape { Color = Color.FromRgb(20, 8, 30), CornerRadius = 12 });
        track.Add<ClipRect>();
        var bar = track.CreateChild("Bar", new Vector2(504, 24));
        bar.SetAnchor(new Vector2(0, 0.5f));
        // Anchor and pivot both sit at the left middle, so a change of width moves only the right
        // edge.
        bar.Pivot = new Vector2(0, 0.5f);
        bar.Add(new RectShape { Color = Color.FromRgb(255, 200, 40), CornerRadius = 12 });
        bar.Add(new GrowBar());
        var caption = root.CreateChild("Caption", new Vector2(600, 40));
        caption.AnchoredPosition = new Vector2(0, -550);
        caption.Add(new TextView { Text = "Loading…", FontSize = 26, Color = new Color(1, 1, 1, 0.8f) });
        return root;
    }

    /// <summary>Grows the bar from 50 px to the full track over 2.5 s, to show that frames advance.</summary>
    sealed class GrowBar : Component
    {
        protected internal override void OnFrame()
        {
            // Measured on the host's clock, not from when the scene was built; the cap at 1 keeps
            // the bar from outgrowing its track. At 1.25 s, t is 0.5 and the width 277.
            var t = Math.Min(1f, HostRegistry.Current.Clock.Time / 2.5f);
            Node.SizeDelta = new Vector2(50 + (504 - 50) * t, Node.SizeDelta.Y);
        }
    }
}
