/*
 * Checks the wheel's art against the game's needs: every listed sprite must be found and painted
 * in a fresh headless host, and the badge multipliers must match the controller's strip.
 */
using Spinara.Host;
using Spinara.Host.Headless;
using Spinara.Tests.Game.Art;
using Velbo.Game;

namespace Spinara.Tests.Wheels;

public class WheelArtTests
{
    /// <summary>The names the wheel and pass panel look up in the "spin" atlas, written out here.</summary>
    public static TheoryData<string> Names =>
    [
        "wheel_0", "wheel_1", "wheel_2", "wheel_3", "wheel_4", "lucky_disc", "lucky_hub", "lucky_pointer", "lucky_bg",
        "lucky_clover", "lucky_title", "lucky_win", "lucky_play",
    ];

    [Theory]
    [MemberData(nameof(Names))]
    public void Every_wheel_sprite_is_painted_by_the_game_art_with_balanced_clips(string pName)
    {
        using var host = new HeadlessHost();
        // Must run before the lookup, because each case starts with its own new host.
        GameArt.Register(host.Sprites);

        var sprite = host.Sprites.Find(GameResPool.kSpinAtlas, pName);

        Assert.NotNull(sprite);
        Assert.NotNull(sprite.Painter);
        ArtAssert.PaintsBalanced(sprite, pName);
        Assert.Contains(pName, WheelArt.SpriteNames());
    }

    [Fact]
    public void The_multiplier_sprites_show_the_strips_multipliers_in_its_order()
    {
        // Compared element by element, so the same multipliers in a different order also fail.
        Assert.Equal(WheelController.mutiUIShow, WheelArt.kBadgeMultipliers);
    }
}
