/*
 * Reads the game project's source files as plain text and fails when one names a type owned by a
 * folder in a higher tier. The folder test turns Tiers into a folder-to-index map and file names
 * into a type-to-folder map, then runs TypeUses over each file and compares the two indexes.
 * Exceptions are held to both ways: an upward use has to be listed, and a listed one has to occur.
 * The two theories pin down what TypeUses counts as a use, since the folder check is only as good
 * as that scan.
 */
using System.Text.RegularExpressions;

namespace Zarnok.Tests.architecture;

/// <summary>
/// The Game project's folders point one way. Every type lives in the one namespace, so a folder is a file path:
/// each file's type names (one type per file, named after it) are looked up in the other files' code.
/// </summary>
public class FolderOrderTests
{
    /// <summary>Lowest first; a folder may use its own tier and those before it. The README's Layout says the same.</summary>
    private static readonly string[][] Tiers =
    {
        new[] { "shared" },
        new[] { "persistence" },
        new[] { "items" },
        new[] { "Art" },
        new[] { "services" },
        new[] { "match" },
        new[] { "input" },
        new[] { "player", "combat", "bots" },
        new[] { "ui" },
        new[] { "Content" },
    };

    /// <summary>Uses that still point down the order, each with why it stays for now.</summary>
    private static readonly (string file, string type, string why)[] Exceptions =
    {
        ("items/ItemCatalog.cs", "ItemImages", "the catalog draws each item's picture; a picture source handed in would end it"),
        ("items/ItemCatalog.cs", "PixelImage", "as above: the pictures the catalog keeps"),
        ("items/ItemsManager.cs", "Grenade", "the menu preview disarms the previewed grenade"),
        ("items/ItemsManager.cs", "PlayerBot", "the menu preview character is a PlayerBot until the character is split by concern"),
        ("items/PerkBook.cs", "ContentProblem", "the perk catalog reports a bad effect as a content problem, by file and field"),
        ("services/AdOverlay.cs", "UISelectOnOpen", "the advert's own canvas hands its close button to the keyboard focus of the UI"),
        ("match/GameManager.cs", "Player", "scoring reads the players until a death becomes one event (the character work)"),
        ("match/GameManager.cs", "UIGame", "the match manager drives the HUD until the HUD renders a match model (the HUD work)"),
        ("match/GameManager.cs", "SettingManager", "game over closes the settings dialog"),
        ("match/GameManager.cs", "InputManager", "game over stops the player's input"),
        ("match/GameManager.cs", "BotSpawner", "the master fills the teams with bots"),
        ("match/PlayerDeath.cs", "Player", "the death record names the victim and the attacker characters"),
        ("match/LocalPlayerMatch.cs", "Player", "the local player's match model follows its character"),
        ("match/ScoreSeen.cs", "Player", "a seen score belongs to a character"),
        ("match/OfflineMatch.cs", "Player", "the offline match places its characters"),
        ("match/OfflineMatch.cs", "PlayerBot", "the offline match makes its opponents"),
        ("match/OfflineMatch.cs", "BotSpawner", "the offline match fills the teams with bots"),
        ("match/OfflineMatch.cs", "RoomObjects", "the offline match creates the room objects of its characters"),
        ("match/NetworkManagerCustom.cs", "Player", "the network manager spawns the local character"),
        ("match/NetworkManagerCustom.cs", "PlayerCreationRules", "as above: the creation data of the local character"),
        ("match/PlayerExtensions.cs", "Player", "room-member helpers that hand back the member's character"),
    };

    [Fact]
    public void No_folder_uses_one_later_in_the_order()
    {
        var root = GameSourceRoot();
        // Paths are made relative with forward slashes so that they match the entries in
        // Exceptions on any platform. Files directly in the root are dropped because Folder needs
        // a slash to cut at.
        var files = Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories)
            .Select(p => Path.GetRelativePath(root, p).Replace('\\', '/'))
            .Where(p => p.Contains('/') && !p.StartsWith("bin/", StringComparison.Ordinal) && !p.StartsWith("obj/", StringComparison.Ordinal))
            .ToArray();
        // Folders on one line of Tiers get the same index, so player, combat and bots are all 7
        // and may use one another. A folder listed twice would make ToDictionary throw.
        var tierOf = Tiers.SelectMany((folders, i) => folders.Select(f => (f, i))).ToDictionary(x => x.f, x => x.i);
        var unknown = files.Select(Folder).Distinct().Where(f => !tierOf.ContainsKey(f)).ToArray();
        // This has to pass before the loops below, which index tierOf directly and would throw on
        // a folder it lacks.
        Assert.True(unknown.Length == 0, "folders missing from the order: " + string.Join(", ", unknown));

        var owner = new Dictionary<string, string>();
        foreach (var file in files)
        {
            // Cutting at the first dot gives a file such as Name.Part.cs the owner key Name, and
            // TryAdd keeps the first folder met when a key comes up again.
            owner.TryAdd(Path.GetFileName(file).Split('.')[0], Folder(file));
        }
        var allowed = Exceptions.Select(e => (e.file, e.type)).ToHashSet();
        var found = new HashSet<(string file, string type)>();
        var problems = new List<string>();
        foreach (var file in files)
        {
            var folder = Folder(file);
            foreach (var type in TypeUses(File.ReadAllText(Path.Combine(root, file))))
            {
                // Names that no file owns, such as framework types, fall out here. The comparison
                // is strict: a match file (5) naming a ui type (8) is caught, while the reverse,
                // or a use within one tier, passes.
                if (owner.TryGetValue(type, out var used) && tierOf[used] > tierOf[folder])
                {
                    if (allowed.Contains((file, type)))
                    {
                        found.Add((file, type));
                    }
                    else
                    {
                        problems.Add($"{file} ({folder}) uses {type} ({used}), which comes later in the order");
                    }
                }
            }
        }
        // TypeUses yields a name once per occurrence, so repeated uses in one file are folded into
        // one line of the message.
        Assert.True(problems.Count == 0, string.Join("\n", problems.Distinct()));
        // An exception that no longer happens is taken off the list, so the list only shrinks.
        var stale = allowed.Except(found).Select(e => e.file + " → " + e.type).ToArray();
        // An entry whose file was renamed or moved also ends up here, because its old path is
        // never added to found.
        Assert.True(stale.Length == 0, "exceptions no longer needed: " + string.Join(", ", stale));
    }

    [Theory]
    [InlineData("var x = new Player();", "Player")]
    [InlineData("GetComponent<Grenade>()", "Grenade")]
    [InlineData("Statics.ClearChildren(t);", "Statics")]
    [InlineData("UIDialog? d = null;", "UIDialog")]
    public void A_type_written_in_code_is_found(string code, string type) => Assert.Contains(type, TypeUses(code));

    [Theory]
    [InlineData("// Player dies\n/* UIGame */ var s = \"GameManager\";")]
    [InlineData("ItemImages.Weapon(look); Paint(Bullet(v));")]
    public void Names_in_comments_strings_member_accesses_and_calls_are_not_uses(string code) =>
        Assert.DoesNotContain(TypeUses(code), t => t is "Player" or "UIGame" or "GameManager" or "Weapon" or "Bullet");

    /// <summary>
    /// The capitalised names the code uses as types: comments and literals dropped, and neither a member after a
    /// dot nor a name called like a method (a constructor after new counts).
    /// </summary>
    private static IEnumerable<string> TypeUses(string source)
    {
        // The leftmost match wins, so slashes inside a string go with the string instead of
        // starting a comment. Singleline lets a block comment span lines, while the other patterns
        // exclude the newline themselves or, for verbatim strings, accept it. Each match becomes a
        // space so that the code on either side does not fuse into one name.
        var code = Regex.Replace(source, @"//[^\n]*|/\*.*?\*/|@""(?:[^""]|"""")*""|""(?:\\.|[^""\\\n])*""|'(?:\\.|[^'\\\n])'", " ", RegexOptions.Singleline);
        foreach (Match m in Regex.Matches(code, @"\b[A-Z]\w*\b"))
        {
            var start = m.Index;
            var prev = start - 1;
            while (prev >= 0 && code[prev] == ' ')
            {
                prev--;
            }
            // A name after a dot is a member or the tail of a qualified name; in ItemImages.Weapon
            // only ItemImages is kept.
            if (prev >= 0 && code[prev] == '.')
            {
                continue;
            }
            var next = start + m.Length;
            while (next < code.Length && char.IsWhiteSpace(code[next]))
            {
                next++;
            }
            var called = next < code.Length && code[next] == '(';
            // The text before the name decides between a call and a construction: Bullet(v) is
            // skipped, new Player() is kept. In GetComponent<Grenade>() the name Grenade is
            // followed by an angle bracket, so it never gets this far.
            if (called && !code[..start].TrimEnd().EndsWith("new", StringComparison.Ordinal))
            {
                continue;
            }
            yield return m.Value;
        }
    }

    /// <summary>
    /// Only the first path segment counts, so nested folders belong to their top-level folder's
    /// tier.
    /// </summary>
    private static string Folder(string relative) => relative[..relative.IndexOf('/')];

    private static string GameSourceRoot()
    {
        // Climbs from the test binaries to the directory holding the solution file; above the
        // drive root Parent is null, which ends the loop and fails the assertion.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Zarnok.sln")))
        {
            dir = dir.Parent;
        }
        Assert.NotNull(dir);
        return Path.Combine(dir!.FullName, "src", "Zarnok.Game");
    }
}
