/*
 * Builds a presence by hand from a text and two sliders, each on its own game object and with no
 * match running, then checks that one ShowSide call settles the label's colour and which bar is
 * active.
 */
using Zarnok.Engine.Tests;

namespace Zarnok.Tests;

/// <summary>A character's presence: friend or foe colours and which bar the local player sees.</summary>
public class CharacterPresenceTests : EngineTest
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_friend_shows_the_team_bar_in_the_friend_colour_a_foe_the_enemy_bar(bool friend)
    {
        var friendColor = new Zarnok.Engine.Color(0f, 0f, 1f);
        var enemyColor = new Zarnok.Engine.Color(1f, 0f, 0f);
        var presence = new CharacterPresence
        {
            label = new Zarnok.Engine.GameObject("label").AddComponent<Zarnok.Engine.Text>(),
            healthSlider = new Zarnok.Engine.GameObject("team bar").AddComponent<Zarnok.Engine.Slider>(),
            healthEnemySlider = new Zarnok.Engine.GameObject("enemy bar").AddComponent<Zarnok.Engine.Slider>(),
        };
        presence.ShowSide(friend, friendColor, enemyColor);
        // Comparing one tuple checks the three results together: a foe must give enemyColor, team
        // bar off, enemy bar on.
        Assert.Equal((friend ? friendColor : enemyColor, friend, !friend),
            (presence.label.color, presence.healthSlider.gameObject.activeSelf, presence.healthEnemySlider.gameObject.activeSelf));
    }
}
