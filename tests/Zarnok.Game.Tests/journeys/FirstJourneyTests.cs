using Zarnok.Engine;
using Zarnok.Game.Tests.Content;

namespace Zarnok.Tests.journeys;

/// <summary>
/// A player's first evening, all through the UI: buy an avatar, a weapon, a perk slot with a perk and a badge, play
/// a match against bots to its end, see the reward in the menu, and find everything again at the next start.
/// </summary>
public class FirstJourneyTests : JourneyTest
{
    private const int Held = 1070;

    /// <summary>The game starts again: a new world on the same data folder, the menu scene as the first scene.</summary>
    private void StartAgain()
    {
        PlayerPrefs.Save();
        var settings = PersistenceSettings.current;
        NewWorld();
        CredentialStore.Use(credentials);
        PersistenceSettings.Use(settings);
        DevelopmentEnvironment.isActive = false;
        NewStore();
        ContentSetup.Install(ContentFixtures.Shipped);
        MenuScene.Register(GameServiceSet.All);
        EngineObject.DontDestroyOnLoad(store.gameObject);
    }

    private void Buy(string what)
    {
        Assert.True(Shows(T("Unlock this item?")), $"{what}: the confirmation is up");
        Click(T("Unlock"));
        Assert.True(Shows(T("Item Updated")), $"{what}: bought");
        Click(T("OK"));
    }

    [Fact]
    public void Buy_select_play_to_the_end_see_the_reward_and_find_it_all_after_a_restart()
    {
        // A fresh data folder: the menu seeds every default. At grade 1 with no coins nothing can be bought, so this
        // player comes with the coins and the grade of one who has played a while.
        store.SetInt(PrefsKeys.coins, Held);
        store.SetInt(PrefsKeys.grade, 7);
        OpenMenu(splash: true);
        WaitUntil(() => !ui.splashScreen!.activeSelf, "the splash ends", ui.splashScreenDuration + 3f);
        var ranger = items.GetAvatarItem("Avatar_Ranger")!;
        var revolver = items.GetWeaponItem("Weapon_Revolver")!;
        var slot = items.PearkSlots.items[1];
        var perk = items.GetPearkItem("AmmoX2")!;
        var badge = items.GetProfileItem("Badge_Bolt")!;
        var spent = ranger.GetPrice() + revolver.GetPrice() + slot.GetPrice() + perk.GetPrice() + badge.GetPrice();

        Click(T("Avatars"));
        BrowseTo(ranger.GetDisplayName());
        Click(T("Unlock"));
        Buy("avatar");
        Click(T("Weapons"));
        BrowseTo(revolver.GetDisplayName());
        Click(T("Unlock"));
        Buy("weapon");
        Click(T("Perks"));
        Click(slot.GetPrice().ToString(System.Globalization.CultureInfo.InvariantCulture));
        Buy("perk slot");
        Click(T("Select"), near: perk.GetDisplayName());
        Buy("perk");
        Click(T("Close"));
        Click(T("Profiles"));
        ClickPicture(badge.image);
        Buy("badge");
        Click(T("Close"));

        Assert.Equal(Held - spent, HeaderCoins());
        Assert.Same(badge.image, ui.profileImage!.sprite);
        Click(T("Avatars"));
        Assert.True(Shows(ranger.GetDisplayName()), "the menu shows the chosen avatar");
        Assert.True(Shows(T("Select")) && !Shows(T("Unlock")), "owned");

        // A short match against bots, found offline (no room service in this test).
        var network = NetworkManagerCustom.GetInstance()!;
        network.waitingForPlayersTime = 12;
        network.findingMatchTime = 0;
        network.maxPlayers = 4;
        SceneManager.sceneLoaded += _ =>
        {
            if (GameManager.GetInstance() is { } built)
            {
                built.matchTime = 20;
            }
        };
        network.PlayOffline("TDM_Forest");
        Click(T("Play"));
        WaitUntil(() => EngineObject.FindObjectOfType<AdOverlay>() is not null, "the waiting room's advert", 30f);
        Click("Close");
        WaitUntil(() => GameManager.GetInstance() is { gameStatus: GameStatus.Playing }, "the match starts", 30f);
        var gm = GameManager.GetInstance()!;
        var me = gm.localPlayer!;
        Assert.Equal(ranger.name, me.avatarTemplateName);
        Assert.Equal(revolver.name, me.weaponTemplateName);
        Assert.Equal(badge.name, me.profile);
        Assert.Equal(perk.name, me.peark2);
        Assert.True(EngineObject.FindObjectsOfType<Player>().Count(p => p.isBot) >= 1, "bots play too");

        WaitUntil(() => gm.resultShowed, "the match ends", 40f);
        var reward = gm.rewardCoins;
        Assert.True(reward > 0);
        WaitUntil(() => Shows(T("Menu")), "the ranking with its way back", 20f);
        Click(T("Menu"));
        WaitUntil(() => EngineObject.FindObjectOfType<UIMain>() is { } m && m != ui, "back in the menu", 5f);
        ui = EngineObject.FindObjectOfType<UIMain>()!;
        Wait(Glance);

        var coins = Held - spent + reward;
        Assert.Equal(coins, HeaderCoins());
        var exp = store.GetInt(PrefsKeys.exp);
        Assert.True(Shows($"{exp} / {ui.gradeExpStep} {T("XP")}"), "the experience is shown");

        StartAgain();
        OpenMenu(splash: true);
        // The second start shows the launch advert; this player closes it at once (and so earns nothing by it).
        WaitUntil(() => EngineObject.FindObjectOfType<AdOverlay>() is not null, "the launch advert", ui.splashScreenDuration + 3f);
        WaitUntil(() => !ui.splashScreen!.activeSelf, "the splash ends", ui.splashScreenDuration + 3f);
        Click("Close");
        Assert.Equal(coins, HeaderCoins());
        Assert.True(Shows($"{exp} / {ui.gradeExpStep} {T("XP")}"));
        Assert.Same(items.GetProfileItem("Badge_Bolt")!.image, ui.profileImage!.sprite);
        Assert.True(Shows("Ranger") && Shows(T("Select")), "the avatar is still chosen and owned");
        Click(T("Weapons"));
        Assert.True(Shows("Revolver") && Shows(T("Select")), "the weapon is still chosen and owned");
        Click(T("Perks"));
        Assert.False(Shows(slot.GetPrice().ToString(System.Globalization.CultureInfo.InvariantCulture)), "the slot is owned");
        Assert.Equal(perk.name, items.GetActivePeark(1));
        Click(T("Close"));
        Click(T("Profiles"));
        ClickPicture(items.GetProfileItem("Badge_Bolt")!.image);
        Assert.False(Shows(T("Unlock this item?")), "the badge is owned: choosing it asks nothing");
    }
}
