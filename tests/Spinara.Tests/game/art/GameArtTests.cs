/*
 * Checks the drawn sprites that GameArt registers with a host. Each test makes its own headless
 * host, calls GameArt.Register on its sprite store and only then looks sprites up by atlas and
 * name. The hand-written name list feeds a theory that paints each sprite through ArtAssert, while
 * the other tests cover the counts per atlas, the placeholder for an unknown name and the part of
 * a sprite that takes the tint.
 */
using Spinara.Host;
using Spinara.Host.Headless;
using Velbo.Game;

namespace Spinara.Tests.Game.Art;

public class GameArtTests
{
    /// <summary>The names the screens look up, written out here rather than taken from the art code.</summary>
    public static TheoryData<string, string> ExpectedNames()
    {
        var data = new TheoryData<string, string>();
        // Twelve ids with three slots each give 36 names, 1001_slot1 to 1012_slot3. The six slots_
        // names after them bring the atlas to the 42 that the count test expects.
        for (var id = 1001; id <= 1012; id++)
            for (var s = 1; s <= 3; s++) data.Add("slots", $"{id}_slot{s}");
        foreach (var id in new[] { 1001, 1005, 1006, 1007, 1008, 1009 }) data.Add("slots", "slots_" + id);
        foreach (var name in new[]
                 {
                     "ui_main_img_1", "ui_main_img_2", "ui_main_img_tab2", "ui_hand", "ui_btn_spin", "ui_btn_green",
                     "ui_btn_gold", "ui_main_btn_dollar", "ui_main_btn_gold", "ui_icon_coin", "ui_icon_cash",
                     "ui_machine_frame", "ui_card_frame", "ui_door_left", "ui_door_right",
                 })
            data.Add("common", name);
        for (var k = 0; k < 12; k++)
        {
            data.Add("level", "bg_" + k);
            data.Add("level", "title_" + k);
        }
        return data;
    }

    static DrawList Paint(Sprite sprite, Color tint) => ArtAssert.Paint(sprite, tint);

    [Theory]
    [MemberData(nameof(ExpectedNames))]
    public void Every_name_the_screens_use_is_a_painted_sprite(string atlas, string name)
    {
        using var host = new HeadlessHost();
        GameArt.Register(host.Sprites);

        var sprite = host.Sprites.Find(atlas, name);

        Assert.NotNull(sprite);
        Assert.False(sprite.IsMissing);
        Assert.NotNull(sprite.Painter);
        Assert.True(sprite.NativeSize.X > 0 && sprite.NativeSize.Y > 0);
        ArtAssert.PaintsBalanced(sprite, $"{atlas}/{name}");
    }

    /// <summary>
    /// The counts match ExpectedNames: 36 + 6 in slots, 15 in common, 12 bg_ + 12 title_ in level.
    /// A sprite added to the art needs its count raised here and its name added there.
    /// </summary>
    [Theory]
    [InlineData("slots", 42)]
    [InlineData("common", 15)]
    [InlineData("level", 24)]
    public void Names_are_unique_per_atlas_and_all_registered(string atlas, int count)
    {
        using var host = new HeadlessHost();
        GameArt.Register(host.Sprites);
        var names = GameArt.SpriteNames(atlas);

        Assert.Equal(count, names.Count);
        Assert.Equal(count, names.Distinct().Count());
        Assert.All(names, n => Assert.NotNull(host.Sprites.Find(atlas, n)));
    }

    [Fact]
    public void An_unknown_name_still_gives_the_visible_placeholder()
    {
        using var host = new HeadlessHost();
        GameArt.Register(host.Sprites);

        // The registered ids end at 1012, so this name is well formed but has no art.
        var sprite = GameResPool.LoadSlotsSprite("1013_slot1");

        Assert.True(sprite.IsMissing);
        Assert.Null(sprite.Painter);
        Assert.NotNull(sprite.PlaceholderColor);
        Assert.Equal("1013_slot1", sprite.PlaceholderLabel);
    }

    [Fact]
    public void The_machine_frame_takes_the_tint_on_its_inner_panel_only()
    {
        using var host = new HeadlessHost();
        GameArt.Register(host.Sprites);
        var sprite = host.Sprites.Get("common", "ui_machine_frame");
        var tint = new Color(1, 0, 0, 1);

        var plain = Paint(sprite, Color.White);
        var tinted = Paint(sprite, tint);

        // The loop pairs commands by index, which only makes sense if the tint leaves the number
        // of commands unchanged.
        Assert.Equal(plain.Count, tinted.Count);
        int changed = 0, kept = 0;
        for (var i = 0; i < plain.Count; i++)
        {
            if (plain[i].Color == tinted[i].Color) kept++;
            else
            {
                changed++;
                // The tint is pure red, so a colour multiplied by it must lose all its green.
                Assert.Equal(0, tinted[i].Color.G);
            }
        }
        Assert.True(changed > 0, "the inner panel ignored the tint");
        Assert.True(kept > changed, "the gold frame took the tint");
    }
}
