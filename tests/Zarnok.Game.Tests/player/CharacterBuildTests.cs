/*
 * Checks CharacterBuild.Read against the array that CreationData packs: a full round trip first,
 * then data that is null or too short, then entries of the wrong type. Read's result tells whether
 * the data was long enough to use, not whether each entry was good.
 */
namespace Zarnok.Tests;

/// <summary>A character's build read from the creation data every client receives.</summary>
public class CharacterBuildTests
{
    [Fact]
    public void The_creation_data_names_the_avatar_weapon_badge_grade_grenade_and_perks()
    {
        var build = new CharacterBuild();
        var data = CharacterBuild.CreationData("Ann", 1, false, "Avatar_Rookie", "Weapon_Sniper", "Badge_Star", 7, "Grenade_Frag", "Stronger", "", "Faster");
        Assert.True(build.Read(data));
        Assert.Equal(("Avatar_Rookie", "Weapon_Sniper", "Badge_Star", 7, "Grenade_Frag", "Stronger", "", "Faster"),
            (build.avatarTemplateName, build.weaponTemplateName, build.profile, build.grade, build.grenadeTemplateName, build.peark1, build.peark2, build.peark3));
    }

    public static TheoryData<object?[]?> Absent() => new()
    {
        null,
        new object?[] { "Ann", 1, false, "Avatar_Rookie" },
    };

    /// <summary>
    /// The row of four entries does hold an avatar at index 3, yet avatarTemplateName stays
    /// "Avatar_Default": short data is refused whole.
    /// </summary>
    [Theory]
    [MemberData(nameof(Absent))]
    public void Absent_or_short_creation_data_leaves_the_defaults(object?[]? data)
    {
        var build = new CharacterBuild { avatarTemplateName = "Avatar_Default", grade = 3 };
        Assert.False(build.Read(data));
        Assert.Equal(("Avatar_Default", 3), (build.avatarTemplateName, build.grade));
    }

    [Fact]
    public void Values_of_the_wrong_kind_fall_back_to_none_and_grade_one()
    {
        var build = new CharacterBuild();
        // The string "7" is not parsed as a number, so the grade falls back to 1.
        Assert.True(build.Read(new object?[] { "Ann", 1, false, 5, null, 2.5, "7", "Grenade_Frag", null, null, null }));
        Assert.Equal(("", "", "", 1, ""), (build.avatarTemplateName, build.weaponTemplateName, build.profile, build.grade, build.peark1));
    }
}
