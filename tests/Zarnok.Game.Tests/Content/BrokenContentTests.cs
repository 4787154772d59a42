/*
 * Checks that damaged game content is caught before play: ContentCheck.Run has to list each fault
 * with its file, field and message, and GameContent.Load has to refuse the same folder. A test
 * changes JSON files on disk, mostly through Edit, and then runs the check on the folder, so edits
 * must come before the call that reads them. Two tables feed the theories, one with values that
 * are wrong in themselves and one with facts on which the catalog and a model disagree. The
 * remaining tests cover syntax errors, missing folders, null lists, several faults at once and the
 * printed verdict.
 */
using System.Text.Json.Nodes;

namespace Zarnok.Game.Tests.Content;

/// <summary>Each case breaks one field of a copy of the shipped content; the check must name that file and field.</summary>
public sealed class BrokenContentTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test and each theory row, so each starts from its own
    /// copy and no edit leaks into the next.
    /// </summary>
    private readonly string folder = ContentFixtures.CopyContent();

    public void Dispose()
    {
        // Clean-up must not fail a test that passed, so an IOException, such as from a file still
        // open or a folder already gone, is swallowed.
        try
        {
            Directory.Delete(folder, true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// The path uses bare indexes, while the expected field is written as the check reports it,
    /// often with the entry's name, as in "weapons[0] (Weapon_Sidearm).projectile". Indexes follow
    /// the order of the shipped files, so inserting an entry before one used here means updating
    /// its rows. Values are JSON text, so a string needs its own quotes, and "null" writes a null
    /// where "-" takes the property away.
    /// </summary>
    public static TheoryData<string, string, string, string, string> Cases() => new()
    {
        // file, path to change, new JSON value ("-" removes it), expected field, expected message fragment
        { "catalog.json", "weapons[0].items[0].name", "\"Weapon_Nowhere\"", "weapons[0].items[0].name", "no weapon model named 'Weapon_Nowhere'" },
        { "catalog.json", "maps.items[1].name", "\"TDM_Moon\"", "maps.items[1].name", "no map named 'TDM_Moon'" },
        { "catalog.json", "pearks.items[5].effects[0].stat", "\"respawnDelay\"", "pearks.items[5].effects[0].stat", "\"respawnDelay\" is not a stat a perk can change" },
        { "catalog.json", "pearks.items[0].effects", "-", "pearks.items[0].effects", "a perk needs an array of at least one effect" },
        { "models/weapons.json", "weapons[0].projectile", "\"\"", "weapons[0] (Weapon_Sidearm).projectile", "needs a projectile" },
        { "models/weapons.json", "weapons[1].projectile", "\"Bullet_Nope\"", "weapons[1] (Weapon_Revolver).projectile", "unknown projectile 'Bullet_Nope'" },
        { "models/weapons.json", "weapons[1].projectile", "\"Grenade_Frag\"", "weapons[1] (Weapon_Revolver).projectile", "is a grenade" },
        { "models/weapons.json", "weapons[15].projectile", "\"Bullet_Pistol\"", "weapons[15] (Weapon_Knife).projectile", "\"Knife\"" },
        { "models/weapons.json", "weapons[16].projectile", "\"Bullet_Rifle\"", "weapons[16] (Weapon_RocketLauncher).projectile", "explosive" },
        { "models/weapons.json", "weapons[0].controller", "\"\"", "weapons[0] (Weapon_Sidearm).controller", "animator controller" },
        { "models/weapons.json", "weapons[11].properties.range", "900", "weapons[11] (Weapon_SniperRifle).properties.range", "never reached" },
        { "models/weapons.json", "weapons[0].upperBodyLookOffset", "[0.2, 0, 0]", "weapons[0] (Weapon_Sidearm).upperBodyLookOffset", "ignored" },
        { "models/weapons.json", "weapons[0].properties.damage", "0.5", "weapons[0] (Weapon_Sidearm).properties.damage", "integer part" },
        { "models/weapons.json", "weapons[0].properties.category", "\"Laser\"", "weapons[0].properties.category", "" },
        { "models/weapons.json", "weapons[0].fireRat", "1", "weapons[0]", "fireRat" },
        { "models/avatars.json", "avatars[0].parts[0].bone", "\"Tail\"", "avatars[0] (Avatar_Rookie).parts[0].bone", "unknown bone 'Tail'" },
        { "models/avatars.json", "avatars[0].ragdoll[3].bone", "\"Wing\"", "avatars[0] (Avatar_Rookie).ragdoll[3].bone", "unknown bone 'Wing'" },
        { "models/avatars.json", "avatars[1].name", "\"Avatar_Rookie\"", "avatars[1].name", "duplicate name 'Avatar_Rookie'" },
        { "models/avatars.json", "avatars[0].attachments", "[]", "avatars[0] (Avatar_Rookie).attachments", "WeaponContainer" },
        { "models/avatars.json", "avatars[0].attachments[0].bone", "\"LeftHand\"", "avatars[0] (Avatar_Rookie).attachments[0].bone", "RightHand" },
        { "models/avatars.json", "avatars[0].ragdoll[2].bone", "\"Neck\"", "avatars[0] (Avatar_Rookie).ragdoll", "head" },
        { "models/avatars.json", "avatars[0].ragdoll[4].connectedBone", "\"RightFoot\"", "avatars[0] (Avatar_Rookie).ragdoll[4].connectedBone", "not a ragdoll bone listed before" },
        { "models/avatars.json", "avatars[0].ragdoll[1].joint", "-", "avatars[0] (Avatar_Rookie).ragdoll[1].joint", "joint limits" },
        { "models/avatars.json", "avatars[10].name", "\"Avatar_Militias_Rebel\"", "avatars[10] (Avatar_Militias_Rebel).name", "lower-case" },
        { "models/avatars.json", "weaponsContainers[0].children[0].name", "\"Holder\"", "weaponsContainers[0] (WeaponsContainer).children", "MilitiasWeaponsContainer" },
        { "models/avatars.json", "avatars[0].parts[1].color", "\"green\"", "avatars[0] (Avatar_Rookie).parts[1].color", "not a colour" },
        { "models/rig.json", "rigs[0].bones[4].name", "\"Skull\"", "rigs[0] (Humanoid).bones", "'Head' is missing" },
        { "models/grenades.json", "grenades[0].despawnDelay", "2", "grenades[0] (Grenade_Frag).despawnDelay", "unexploded" },
        { "models/projectiles.json", "projectiles[0].muzzle", "\"Blood_Hit\"", "projectiles[0] (Bullet_Rifle).muzzle", "is a Blood" },
        { "models/projectiles.json", "projectiles[0].hit", "\"Impact_Nowhere\"", "projectiles[0] (Bullet_Rifle).hit", "unknown effect" },
        { "models/projectiles.json", "projectiles[8].speed", "40", "projectiles[8] (Bullet_Knife).speed", "must not move" },
        { "models/projectiles.json", "projectiles[0].shotSFX", "\"shot_laser\"", "projectiles[0] (Bullet_Rifle).shotSFX", "unknown sound 'shot_laser'" },
        { "models/projectiles.json", "projectiles[1].hitSFX", "\"Shot assault\"", "projectiles[1] (Bullet_SMG).hitSFX", "unknown sound 'Shot assault'" },
        { "models/projectiles.json", "projectiles[2].bloodSFX", "\"\"", "projectiles[2]", "unknown sound ''" },
        { "models/grenades.json", "grenades[1].hitSFX", "\"boom\"", "grenades[1] (Grenade_Impact).hitSFX", "unknown sound 'boom'" },
        { "maps/TDM_Forest.json", "teams[0].spawns", "[]", "teams[0].spawns", "at least 4" },
        { "maps/TDM_Forest.json", "teams[1].spawn", "null", "teams[1].spawn", "no main spawn" },
        { "maps/TDM_Forest.json", "teams[0].spawns[0].name", "\"Foo\"", "teams[0].spawns[0].name", "Team0_Respawn1" },
        { "maps/TDM_Forest.json", "teams[0].spawn.position", "[0, 12, -35]", "teams[0].spawn.position", "no walkable ground" },
        { "maps/TDM_Forest.json", "teams[1].name", "\"Rangers\"", "teams[1].name", "both teams" },
        { "maps/TDM_Forest.json", "teams[0].spawns[0].position", "[-16, 0, -27]", "teams[0].spawns[0].position", "overlaps 'Palisade_W_A'" },
        { "maps/TDM_Forest.json", "teams", "[]", "teams", "exactly two" },
        { "maps/TDM_Forest.json", "mapCamera", "null", "mapCamera", "MapCamera" },
        { "maps/TDM_Forest.json", "mapCamera.position", "[1, 2]", "mapCamera.position", "three numbers" },
        { "maps/TDM_Forest.json", "geometry[0].material", "\"Lava\"", "geometry[0].material", "unknown material 'Lava'" },
        { "maps/TDM_Snow.json", "name", "\"TDM_Forest\"", "name", "duplicate map name 'TDM_Forest' (also in maps/TDM_Forest.json)" },
        { "maps/TDM_Snow.json", "fog.end", "1", "fog", "must rise" },
        { "maps/TDM_Snow.json", "fog", "null", "fog", "a value is required" },
        { "maps/TDM_Snow.json", "geometry[3]", "null", "geometry[3]", "an entry is null" },
        { "models/weapons.json", "weapons[2].properties", "null", "weapons[2].properties", "a value is required" },
        { "models/avatars.json", "avatars[2].name", "null", "avatars[2].name", "a value is required" },
        { "models/weapons.json", "weapons[0].controller", "\"Controller_Laser\"", "weapons[0] (Weapon_Sidearm).controller", "unknown animator controller 'Controller_Laser'" },
        { "models/avatars.json", "avatars[0].controller", "\"Controller_Laser\"", "avatars[0] (Avatar_Rookie).controller", "unknown animator controller" },
        { "animations/controllers.json", "controllers[1].parameters[0].type", "\"int\"", "controller 'Controller_Pistol'.parameters", "\"horizontal\" is a Int" },
        { "animations/controllers.json", "controllers[2].layers[0].states[1].name", "\"Hop\"", "controllers[2]", "" },
        { "animations/humanoid.json", "clips[0].bones.Tail", "{\"times\": [0], \"rotations\": [[0, 0, 0]]}", "clip 'Humanoid_Idle'", "unknown bone 'Tail'" },
        { "animations/humanoid.json", "clips[1].length", "-1", "clips[1]", "positive" },
        { "settings.json", "quality.default", "\"Cinema\"", "quality.default", "\"Cinema\" is not one of the levels" },
        { "settings.json", "quality.levels[1].name", "\"Very Low\"", "quality.levels[1].name", "names two levels" },
        { "settings.json", "quality.levels[2].antiAliasing", "3", "quality.levels[2].antiAliasing", "not 0, 2, 4 or 8" },
        { "settings.json", "quality.levels[3].shadowResolution", "1000", "quality.levels[3].shadowResolution", "power of two" },
        { "settings.json", "quality.levels[3].shadowDistance", "0", "quality.levels[3].shadowDistance", "cannot draw shadows" },
        { "settings.json", "quality.levels[0].drawDistance", "0", "quality.levels[0].drawDistance", "more than 0" },
        { "settings.json", "quality.levels", "[]", "quality.levels", "at least one level" },
        { "settings.json", "quality.levels[0].bloom", "true", "quality", "bloom" },
        { "settings.json", "quality", "-", "quality", "missing" },
        { "match.json", "player.avatar", "\"Avatar_Ghost\"", "player.avatar", "no avatar named 'Avatar_Ghost'" },
        { "match.json", "player.weapon", "\"Weapon_Laser\"", "player.weapon", "no weapon named 'Weapon_Laser'" },
        { "match.json", "player.weaponsContainer", "\"Holster\"", "player.weaponsContainer", "no weapons container" },
        { "match.json", "player.capsuleHeight", "0.5", "player.capsuleHeight", "at least as tall" },
        { "match.json", "manager.enemyColor", "\"red\"", "manager.enemyColor", "not a colour" },
        { "match.json", "manager.matchTime", "0", "manager", "must be positive" },
        { "match.json", "manager.maxScor", "3", "", "maxScor" },
    };

    /// <summary>
    /// One matching problem is enough, since a single bad value may set off several checks. The
    /// field is matched by its beginning and the message by a fragment, so rows may give just the
    /// part that matters.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void A_broken_field_is_reported_with_its_file_and_field(string file, string path, string value, string field, string fragment)
    {
        Edit(file, path, value);
        // Run returns its findings as a list and does not throw for bad content.
        var problems = ContentCheck.Run(folder);
        // Checks that need several animation files at once can only name the folder.
        Assert.Contains(problems, p => (p.file == file || p.file == "animations/") && p.field.StartsWith(field, StringComparison.Ordinal) && p.message.Contains(fragment, StringComparison.Ordinal));
        // The loader must refuse whatever the check reports, so a broken folder cannot be loaded
        // by skipping the check.
        Assert.Throws<ContentException>(() => GameContent.Load(folder));
    }

    /// <summary>
    /// The catalog and the models are paired by name, not by position: the catalog's
    /// weapons[2].items[0] belongs to weapons[3] in the models file. The expected field is in the
    /// catalog even for the rows that change a model, because the disagreement is reported there,
    /// with the model's place and value in the message.
    /// </summary>
    public static TheoryData<string, string, string, string, string> TwiceWritten() => new()
    {
        // file, path to change, new JSON value ("-" removes it), expected catalog field, expected message fragment
        { "catalog.json", "weapons[0].items[0].look.color", "\"#ff0000\"", "weapons[0].items[0].look.color", "models/weapons.json weapons[0] (Weapon_Sidearm).look.color) says '#3a3f44'" },
        { "catalog.json", "weapons[2].items[0].look.length", "0.3", "weapons[2].items[0].look.length", "models/weapons.json weapons[3] (Weapon_CompactSMG).look.length) says '0.56'" },
        { "catalog.json", "avatars[0].items[0].look.body", "-", "avatars[0].items[0].look.body", "is missing" },
        { "catalog.json", "grenades.items[1].look.body", "\"frag\"", "grenades.items[1].look.body", "models/grenades.json grenades[1] (Grenade_Impact).look.body) says 'can'" },
        { "models/avatars.json", "avatars[0].look.head", "\"cap\"", "avatars[0].items[0].look.head", "the picture is drawn with \"helmet\", the model (models/avatars.json avatars[0] (Avatar_Rookie).look.head) says 'cap'" },
        { "models/weapons.json", "weapons[15].look.frame", "\"long\"", "weapons[1].items[0].look.frame", "tools/content/generate.py" },
        { "models/avatars.json", "avatars[8].category", "\"Soldiers\"", "avatars[2].items[0]", "category 'Elite', the model (models/avatars.json avatars[8] (Avatar_Phantom).category) says 'Soldiers'" },
    };

    [Theory]
    [MemberData(nameof(TwiceWritten))]
    public void A_fact_the_catalog_and_a_model_both_carry_must_agree(string file, string path, string value, string field, string fragment)
    {
        Edit(file, path, value);
        var problems = ContentCheck.Run(folder);
        // Unlike the table above, the field must match exactly and the file is the catalog,
        // whichever of the two files was edited.
        Assert.Contains(problems, p => p.file == ContentCheck.CatalogFile && p.field == field && p.message.Contains(fragment, StringComparison.Ordinal));
        Assert.Throws<ContentException>(() => GameContent.Load(folder));
    }

    /// <summary>
    /// Looks the ramp up by its shape, so the map's geometry can be reordered without touching this
    /// test; a map with no ramp makes First throw. The index is kept because the reported field
    /// contains it.
    /// </summary>
    [Fact]
    public void A_ramp_too_steep_to_walk_is_reported()
    {
        var file = "maps/TDM_Forest.json";
        var root = JsonNode.Parse(File.ReadAllText(Path.Combine(folder, file)))!;
        var geometry = root["geometry"]!.AsArray();
        var index = geometry.Select((g, i) => (g, i)).First(x => (string?)x.g!["shape"] == "Ramp").i;
        // With y as height, the ramp rises 6 over a run of 3 at most, a slope of at least 63
        // degrees.
        geometry[index]!["size"] = JsonNode.Parse("[3, 6, 2]");
        File.WriteAllText(Path.Combine(folder, file), root.ToJsonString());
        Assert.Contains(ContentCheck.Run(folder), p => p.field == $"geometry[{index}].size" && p.message.Contains("steeper"));
    }

    [Fact]
    public void Renaming_a_model_the_catalog_sells_is_reported_at_the_catalog()
    {
        Edit("models/avatars.json", "avatars[0].name", "\"Avatar_Renamed\"");
        // The model file is still valid by itself; what breaks is the catalog's reference, so the
        // problem is placed there and quotes the old name that can no longer be found.
        Assert.Contains(ContentCheck.Run(folder), p => p.file == ContentCheck.CatalogFile && p.field == "avatars[0].items[0].name" && p.message.Contains("'Avatar_Rookie'"));
    }

    /// <summary>
    /// Only lists get this leniency: the first table shows that a null object such as fog, or a
    /// null entry inside a list, is still reported.
    /// </summary>
    [Fact]
    public void A_list_given_as_null_counts_as_empty()
    {
        // Writes a JSON null and keeps the key, which is not the same as removing it with "-".
        Edit("maps/TDM_Snow.json", "water", "null");
        Edit("models/effects.json", "effects[0].particles", "null");
        Assert.Empty(ContentCheck.Run(folder));
        // Assert.Empty throws on null, so this also proves that the loaded map holds an empty list
        // and not a null one.
        Assert.Empty(GameContent.Load(folder).FindMap("TDM_Snow")!.water);
    }

    [Fact]
    public void A_syntax_error_names_the_file_and_line()
    {
        var path = Path.Combine(folder, "models/grenades.json");
        File.WriteAllText(path, "{\n  \"grenades\": [\n    { \"name\": \"Grenade_X\", }\n    oops\n  ]\n}\n");
        var problems = ContentCheck.Run(folder);
        Assert.Contains(problems, p => p.file == "models/grenades.json" && p.message.Contains("line 4"));
    }

    [Fact]
    public void A_missing_folder_is_reported_not_thrown()
    {
        // A path that was never created gives exactly one problem, not one for each file that
        // would be expected inside.
        var problems = ContentCheck.Run(Path.Combine(folder, "nowhere"));
        Assert.Single(problems);
        // Now the content folder exists but lacks its maps, so the report names the subfolder. The
        // delete is recursive because the folder still holds the map files.
        Directory.Delete(Path.Combine(folder, GameContent.MapsFolder), true);
        Assert.Contains(ContentCheck.Run(folder), p => p.file == "maps/" && p.message.Contains("missing"));
    }

    [Fact]
    public void Every_problem_is_listed_not_only_the_first()
    {
        // The two faults sit in different files, so finding both in one exception shows that
        // loading gathers the problems of the whole folder before it throws.
        Edit("models/weapons.json", "weapons[0].projectile", "\"\"");
        Edit("maps/TDM_Snow.json", "teams[0].spawns", "[]");
        var ex = Assert.Throws<ContentException>(() => GameContent.Load(folder));
        // Each problem appears in the message as file, colon, field, so the text alone tells where
        // to look.
        Assert.Contains("models/weapons.json: weapons[0] (Weapon_Sidearm).projectile", ex.Message);
        Assert.Contains("maps/TDM_Snow.json: teams[0].spawns", ex.Message);
    }

    [Fact]
    public void The_printed_check_ends_with_a_verdict_and_an_exit_code()
    {
        var clean = new StringWriter();
        // The clean run has to come first, since both runs use the same folder and the edit below
        // is not undone.
        Assert.Equal(0, ContentCheck.RunAndPrint(folder, clean));
        Assert.Contains("is clean", clean.ToString());
        Edit("models/weapons.json", "weapons[0].projectile", "\"\"");
        var broken = new StringWriter();
        // The exit code is 1 for broken content and 0 for clean. The count of one also shows that
        // an empty projectile sets off no follow-up problems.
        Assert.Equal(1, ContentCheck.RunAndPrint(folder, broken));
        Assert.Contains("1 problem(s)", broken.ToString());
    }

    /// <summary>Sets (or with "-" removes) the value at a path such as teams[0].spawns[1].name.</summary>
    private void Edit(string file, string path, string value)
    {
        // Steps before the last must already exist, or the walk ends in an exception. The last one
        // may be new: "weapons[0].fireRat" adds a property, which is how the unknown-field rows
        // are made.
        var full = Path.Combine(folder, file);
        // Parsing with default options takes strict JSON only, so a file edited here must not hold
        // comments or trailing commas.
        var root = JsonNode.Parse(File.ReadAllText(full))!;
        // Dropping "]" and splitting at "." and "[" turns teams[0].spawns[1].name into teams, 0,
        // spawns, 1, name.
        var steps = path.Replace("]", "").Split('.', '[');
        JsonNode node = root;
        // Stops one step short, because a value is replaced through its parent. A step that reads
        // as a number indexes an array; anything else is a property name.
        for (var i = 0; i < steps.Length - 1; i++)
        {
            node = int.TryParse(steps[i], out var k) ? node[k]! : node[steps[i]]!;
        }
        var last = steps[^1];
        // JsonNode has no object for a JSON null, so parsing "null" gives a C# null as well. The
        // text of value, not newValue, therefore has to decide between removing and writing null.
        var newValue = value == "-" ? null : JsonNode.Parse(value);
        if (int.TryParse(last, out var index))
        {
            // In an array the slot is overwritten and nothing is taken out, so later indexes keep
            // their meaning; "-" leaves a null entry here.
            node.AsArray()[index] = newValue;
        }
        else if (value == "-")
        {
            // Removing the key makes the property absent, so the check sees a missing field and
            // not one with a null value.
            node.AsObject().Remove(last);
        }
        else
        {
            // Replaces the property or adds it if it is new; a null newValue is written as a JSON
            // null.
            node[last] = newValue;
        }
        // The whole file is written back in compact form. Its line breaks are lost, which does not
        // matter to checks that go by field. Since each call reads the file afresh, several edits
        // in one test add up.
        File.WriteAllText(full, root.ToJsonString());
    }
}
