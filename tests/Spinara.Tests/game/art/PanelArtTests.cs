/*
 * Checks that GameArt.Register also brings in the pieces of PanelArt, and that each listed piece
 * draws something and closes the clips it opens.
 */
using Spinara.Host;
using Spinara.Host.Headless;
using Velbo.Game;

namespace Spinara.Tests.Game.Art;

public class PanelArtTests
{
    [Theory]
    [InlineData("bigwin_rays")]
    [InlineData("bigwin_coins")]
    [InlineData("bigwin_title")]
    [InlineData("btn_close")]
    [InlineData("btn_blue")]
    [InlineData("btn_red")]
    [InlineData("rate_stars")]
    [InlineData("icon_nowifi")]
    [InlineData("icon_mail")]
    [InlineData("icon_shield")]
    [InlineData("window_sheen")]
    [InlineData("title_cash")]
    [InlineData("title_token")]
    [InlineData("title_menu")]
    [InlineData("title_rate")]
    [InlineData("title_rules")]
    [InlineData("title_neterr")]
    public void Every_panel_piece_is_registered_by_the_game_art_and_paints_with_balanced_clips(string pName)
    {
        using var host = new HeadlessHost();
        GameArt.Register(host.Sprites);
        var sprite = host.Sprites.Find(PanelArt.kAtlas, pName);
        Assert.NotNull(sprite);
        // Find shows that the piece is registered; this shows that PanelArt also lists it by name,
        // so the two cannot drift apart for the names above.
        Assert.Contains(pName, PanelArt.SpriteNames());

        ArtAssert.PaintsBalanced(sprite, pName);
    }
}
