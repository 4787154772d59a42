using Zarnok.Engine;

namespace Zarnok.Tests.menu;

public class MenuStartTests : MenuTest
{
    [Fact]
    public void A_first_start_seeds_every_default_and_the_header_shows_them()
    {
        OpenMenu();

        var name = store.GetString(PrefsKeys.playerName, "");
        Assert.Matches("^Player[0-9]{4}$", name);
        Assert.Equal(name, ui.profileText!.text);
        Assert.Equal("0", ui.coinsText!.text);
        Assert.Equal("Lv 1", ui.levelText!.text);
    }
}
