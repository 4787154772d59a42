/*
 * Checks the character and grenade displayed in the menu while the player browses items. The
 * constructor opens a menu for each test, and the tests then drive it through the UI's next,
 * previous, type and category calls. Results are read from the preview's template names and
 * compared with the catalog or the active items.
 */
using Zarnok.Engine;

namespace Zarnok.Tests.menu;

public class PreviewTests : MenuTest
{
    public PreviewTests() => OpenMenu();

    /// <summary>
    /// Read from the item manager at each use, so the tests follow the current preview even if
    /// browsing replaces it.
    /// </summary>
    private PlayerBot preview => items.playerBot!;

    [Fact]
    public void The_preview_wears_the_active_items_and_does_not_play()
    {
        Assert.False(preview.isActif);
        Assert.Equal(items.GetActiveAvatar(), preview.avatarTemplateName);
        Assert.Equal(items.GetActiveWeapon(), preview.weaponTemplateName);
        Assert.Same(ui.playerPos, preview.transform.parent);
        Assert.NotNull(items.GetShowedGrenade());
        Assert.Same(ui.grenadePos, items.GetShowedGrenade()!.transform.parent);
        Assert.False(items.GetShowedGrenade()!.GetComponent<Grenade>()!.isActif);
    }

    [Fact]
    public void Browsing_holds_at_both_ends_of_a_category()
    {
        var first = items.AvatarsCategories[0].items;
        ui.OnPrevious();
        Assert.Equal(first[0].name, preview.avatarTemplateName);

        // Presses three times more than needed: with 4 items, three presses reach the last and the
        // other three must leave it there.
        for (var i = 0; i < first.Length + 2; i++)
        {
            ui.OnNext();
        }
        Assert.Equal(first[^1].name, preview.avatarTemplateName);
        Assert.Equal(first[^1], items.GetShowedAvatarItem());
    }

    [Fact]
    public void Each_browsing_type_moves_its_own_item_and_the_others_do_nothing()
    {
        ui.SetSelectionType(1);
        ui.OnNext();
        Assert.Equal(items.WeaponsCategories[0].items[1].name, preview.weaponTemplateName);

        ui.SetSelectionType(3);
        ui.OnNext();
        Assert.Equal(items.Grenades.items[1].name, items.GetShowedGrenade()!.name);

        var avatar = preview.avatarTemplateName;
        // Type 2 has no item to browse, so Next must leave the avatar as it was.
        items.SetSelectionType(2);
        ui.OnNext();
        Assert.Equal(avatar, preview.avatarTemplateName);
    }

    [Fact]
    public void A_category_shows_its_first_item_and_changing_the_type_drops_what_was_not_chosen()
    {
        ui.SetSelectionType(1);
        ui.SelectWeaponCategory(2);
        Assert.Equal(items.WeaponsCategories[2].items[0].name, preview.weaponTemplateName);

        // The weapon from category 2 was only looked at, never selected, so switching type must
        // bring the active one back.
        ui.SetSelectionType(0);
        Assert.Equal(items.GetActiveWeapon(), preview.weaponTemplateName);
    }

    [Fact]
    public void Browsing_turns_the_turntables_back_to_their_start()
    {
        var turntable = ui.playerPos!.parent!;
        // The turntable is the parent of the character's position, so turning it by 40 degrees
        // turns the preview as well.
        turntable.Rotate(new System.Numerics.Vector3(0f, 40f, 0f), true);

        ui.OnNext();

        Assert.Equal(System.Numerics.Quaternion.Identity, turntable.rotation);
    }
}
