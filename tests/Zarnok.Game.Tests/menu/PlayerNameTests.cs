/*
 * Follows the player's name from the store to the network and the menu header. Two tests start a
 * match through QuickMatch without opening the menu, so the name must be generated on that path
 * too. The others open the menu and rename the player through PlayerHands, which finds buttons and
 * fields by the text they show.
 */
using Zarnok.Engine;
using Zarnok.Net;

namespace Zarnok.Tests.menu;

/// <summary>Every player has a name from the first start, and the menu shows that it can be changed.</summary>
public class PlayerNameTests : MenuTest
{
    [Theory]
    [InlineData(null)] // --quick-match
    [InlineData("friends")] // --private friends
    public void A_fresh_profile_that_goes_straight_to_a_match_plays_under_a_generated_name_that_is_kept(string? privateName)
    {
        Network.offlineMode = true; // no room service here: the match is played in a local room
        QuickMatch.Begin(privateName, null);
        Frames(1);

        // The name the network plays under must be the stored one, not a second generated one.
        var name = Network.nickName;
        Assert.Matches("^Player[0-9]{4}$", name);
        Assert.Equal(name, store.GetString(PrefsKeys.playerName));
        PlayerPrefs.Reload(); // the next start, even after a crash: the name was written to disk at once
        Assert.Equal(name, NewStore().GetString(PrefsKeys.playerName));
    }

    [Fact]
    public void A_stored_blank_name_is_replaced_by_a_generated_one_before_it_is_played()
    {
        // The key exists and its text is not empty, so only a check for blank text catches it.
        store.SetString(PrefsKeys.playerName, "   ", true);
        NextRun();
        EngineObject.DontDestroyOnLoad(store.gameObject);
        Network.offlineMode = true;
        QuickMatch.Begin(null, null);
        Frames(1);

        Assert.Matches("^Player[0-9]{4}$", Network.nickName);
    }

    [Fact]
    public void The_name_in_the_header_carries_an_edit_hint_and_a_click_on_it_changes_the_name()
    {
        OpenMenu();
        var hands = new PlayerHands(Frames);
        var name = store.GetString(PrefsKeys.playerName);
        // The header button is labelled with the name itself, so the name is read from the store
        // first.
        var header = hands.Button(name);
        var hint = header.transform.Find("EditHint");
        Assert.NotNull(hint);
        Assert.True(hint!.gameObject.activeInHierarchy);
        Assert.Same(UISprites.pencil, hint.GetComponent<Image>()!.sprite);

        hands.Click(name);
        Assert.True(hands.Shows("Change name"));
        hands.TypeInto(hands.Field(name), "Ann");
        hands.Click("Save");

        Assert.False(hands.Shows("Change name"));
        // The button is now found under the new name, which shows that the header was refreshed
        // without reopening the menu.
        Assert.Equal("Ann", hands.Button("Ann").GetComponentInChildren<Text>()!.text);
        Assert.Equal("Ann", NextRun().GetString(PrefsKeys.playerName));
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    public void A_blank_name_is_not_taken_and_the_old_one_stays(string blank)
    {
        OpenMenu();
        var hands = new PlayerHands(Frames);
        var name = store.GetString(PrefsKeys.playerName);

        hands.Click(name);
        hands.TypeInto(hands.Field(name), blank);
        hands.Click("Save");

        Assert.Equal(name, store.GetString(PrefsKeys.playerName));
        Assert.True(hands.Shows(name));
        // Opening the window again shows that the field is filled with the kept name and not with
        // the blank typed before.
        hands.Click(name);
        Assert.Equal(name, ui.nameField!.text);
    }
}
