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
        new[] { "Art" },
        new[] { "items" },
        new[] { "services" },
        new[] { "match" },
        new[] { "input" },
        new[] { "player", "combat", "bots" },
        new[] { "ui" },
        new[] { "Content" },
    };

    /// <summary>Uses that still point down the order, each with why it stays for now (none: keep it so).</summary>
    private static readonly (string file, string type, string why)[] Exceptions = Array.Empty<(string, string, string)>();

    [Fact]
    public void No_folder_uses_one_later_in_the_order()
    {
        var root = GameSourceRoot();
        var files = GameFiles(root);
        var tierOf = TierOf();
        var unknown = files.Select(Folder).Distinct().Where(f => !tierOf.ContainsKey(f)).ToArray();
        Assert.True(unknown.Length == 0, "folders missing from the order: " + string.Join(", ", unknown));

        var owner = new Dictionary<string, string>();
        foreach (var file in files)
        {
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
        Assert.True(problems.Count == 0, string.Join("\n", problems.Distinct()));
        // An exception that no longer happens is taken off the list, so the list only shrinks.
        var stale = allowed.Except(found).Select(e => e.file + " → " + e.type).ToArray();
        Assert.True(stale.Length == 0, "exceptions no longer needed: " + string.Join(", ", stale));
    }

    /// <summary>
    /// A folder may give a lower folder's type a member of its own (an extension block: the character tier's
    /// <c>GameManager.localPlayer</c> is a <c>Player</c>). Such a member names no type where it is used, so it is
    /// looked for by name: no folder before the one that adds it reaches it.
    /// </summary>
    [Fact]
    public void No_folder_uses_a_member_that_a_later_folder_adds()
    {
        var root = GameSourceRoot();
        var files = GameFiles(root);
        var tierOf = TierOf();
        var code = files.ToDictionary(f => f, f => Code(File.ReadAllText(Path.Combine(root, f))));
        var added = files.SelectMany(f => ExtensionMembers(code[f]).Select(member => (member, file: f))).ToArray();
        Assert.NotEmpty(added);
        var problems = new List<string>();
        foreach (var file in files)
        {
            var folder = Folder(file);
            foreach (var (member, by) in added)
            {
                if (tierOf[Folder(by)] > tierOf[folder] && ReachesMember(code[file], member))
                {
                    problems.Add($"{file} ({folder}) uses {member}, which {by} adds later in the order");
                }
            }
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void The_members_an_extension_block_adds_are_found() =>
        Assert.Equal(new[] { "ui", "Show" }, ExtensionMembers(Code(
            "public static class V { extension(GameManager m) { public UIGame? ui { get => m.hud as UIGame; set => m.hud = value; }\n" +
            "public void Show(List<int> at) { m.Tick(); } } public static int Other => 1; }")));

    [Theory]
    [InlineData("var p = manager!.localPlayer;", true)]
    [InlineData("GameManager.GetInstance()?.localPlayer?.Jump();", true)]
    [InlineData("if (Network.localPlayer is { } me) { }", false)]
    [InlineData("// gm.localPlayer\nvar s = \"gm.localPlayer\";", false)]
    [InlineData("var localPlayerName = gm.localPlayerName;", false)]
    public void A_member_is_reached_on_an_object_not_on_a_type(string code, bool reached) =>
        Assert.Equal(reached, ReachesMember(Code(code), "localPlayer"));

    [Theory]
    [InlineData("var x = new Player();", "Player")]
    [InlineData("GetComponent<Grenade>()", "Grenade")]
    [InlineData("Statics.ClearChildren(t);", "Statics")]
    [InlineData("UIDialog? d = null;", "UIDialog")]
    public void A_type_written_in_code_is_found(string code, string type) => Assert.Contains(type, TypeUses(code));

    [Theory]
    [InlineData("// Player dies\n/* UIGame */ var s = \"GameManager\";")]
    [InlineData("ItemImages.Weapon(look); Paint(Bullet(v));")]
    [InlineData("enum Set { Player = 1, UIGame = 2 }")]
    public void Names_in_comments_strings_member_accesses_and_calls_are_not_uses(string code) =>
        Assert.DoesNotContain(TypeUses(code), t => t is "Player" or "UIGame" or "GameManager" or "Weapon" or "Bullet");

    /// <summary>
    /// The capitalised names the code uses as types: comments and literals dropped, and neither a member after a
    /// dot, a name called like a method (a constructor after new counts) nor one given a value.
    /// </summary>
    private static IEnumerable<string> TypeUses(string source)
    {
        var code = Code(source);
        foreach (Match m in Regex.Matches(code, @"\b[A-Z]\w*\b"))
        {
            var start = m.Index;
            var prev = start - 1;
            while (prev >= 0 && code[prev] == ' ')
            {
                prev--;
            }
            if (prev >= 0 && code[prev] == '.')
            {
                continue;
            }
            var next = start + m.Length;
            while (next < code.Length && char.IsWhiteSpace(code[next]))
            {
                next++;
            }
            if (next + 1 < code.Length && code[next] == '=' && code[next + 1] is not ('=' or '>'))
            {
                continue; // a member being declared or given a value (an enum's value named like a type)
            }
            var called = next < code.Length && code[next] == '(';
            if (called && !code[..start].TrimEnd().EndsWith("new", StringComparison.Ordinal))
            {
                continue;
            }
            yield return m.Value;
        }
    }

    /// <summary>The source with its comments and literals blanked out.</summary>
    private static string Code(string source) =>
        Regex.Replace(source, @"//[^\n]*|/\*.*?\*/|@""(?:[^""]|"""")*""|""(?:\\.|[^""\\\n])*""|'(?:\\.|[^'\\\n])'", " ", RegexOptions.Singleline);

    /// <summary>The public members declared directly in the code's extension blocks.</summary>
    private static IEnumerable<string> ExtensionMembers(string code)
    {
        foreach (Match block in Regex.Matches(code, @"\bextension\s*\([^)]*\)\s*\{"))
        {
            var start = block.Index + block.Length;
            var end = start;
            var depth = 1;
            var body = new System.Text.StringBuilder();
            for (; end < code.Length && depth > 0; end++)
            {
                depth += code[end] switch { '{' => 1, '}' => -1, _ => 0 };
                // Only the block's own level: what its members' bodies hold is not declared there.
                if (depth == 1 && code[end] != '}')
                {
                    body.Append(code[end]);
                }
                else if (depth == 2 && code[end] == '{')
                {
                    body.Append('{');
                }
            }
            foreach (Match member in Regex.Matches(body.ToString(), @"\bpublic\s[^;{}=()]*?\b(\w+)\s*(?:\{|=>|\()"))
            {
                yield return member.Groups[1].Value;
            }
        }
    }

    /// <summary>Whether the code reaches <paramref name="member"/> on an object (a name after a capitalised type and a dot is a static of that type).</summary>
    private static bool ReachesMember(string code, string member) =>
        Regex.Matches(code, @"(\w+|[)\]!?])\s*\.\s*" + Regex.Escape(member) + @"\b").Any(m => !char.IsUpper(m.Groups[1].Value[0]));

    private static string[] GameFiles(string root) =>
        Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories)
            .Select(p => Path.GetRelativePath(root, p).Replace('\\', '/'))
            .Where(p => p.Contains('/') && !p.StartsWith("bin/", StringComparison.Ordinal) && !p.StartsWith("obj/", StringComparison.Ordinal))
            .ToArray();

    private static Dictionary<string, int> TierOf() =>
        Tiers.SelectMany((folders, i) => folders.Select(f => (f, i))).ToDictionary(x => x.f, x => x.i);

    private static string Folder(string relative) => relative[..relative.IndexOf('/')];

    private static string GameSourceRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Zarnok.sln")))
        {
            dir = dir.Parent;
        }
        Assert.NotNull(dir);
        return Path.Combine(dir!.FullName, "src", "Zarnok.Game");
    }
}
