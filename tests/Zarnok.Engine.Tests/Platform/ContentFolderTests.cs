namespace Zarnok.Engine.Tests.Platform;

/// <summary>Folder layouts in a scratch folder: an unpacked release, a publish inside a checkout, a development build.</summary>
public sealed class ContentFolderTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "zarnok-content-" + Guid.NewGuid().ToString("N"));

    public ContentFolderTests() => Directory.CreateDirectory(root);

    public void Dispose() => Directory.Delete(root, true);

    private string Make(string relative)
    {
        var path = Path.Combine(root, relative);
        if (relative.EndsWith(".sln", StringComparison.Ordinal))
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, "");
        }
        else
        {
            Directory.CreateDirectory(path);
        }
        return path;
    }

    [Theory]
    // unpacked release: content beside the program
    [InlineData("zarnok-1.0/content", "zarnok-1.0", "zarnok-1.0/content")]
    // published inside a checkout: the copy beside the program, not the checkout's
    [InlineData("repo/Zarnok.sln repo/content repo/out/linux-x64/content", "repo/out/linux-x64", "repo/out/linux-x64/content")]
    // development build: the checkout's content, found from bin/
    [InlineData("repo/Zarnok.sln repo/content repo/src/Zarnok.Desktop/bin/Release/net10.0", "repo/src/Zarnok.Desktop/bin/Release/net10.0", "repo/content")]
    // the checkout's content wins over a nearer content folder that is no checkout's
    [InlineData("repo/Zarnok.sln repo/content repo/tools/content repo/tools/bin", "repo/tools/bin", "repo/content")]
    // no checkout: the nearest content folder above
    [InlineData("a/content a/b/c", "a/b/c", "a/content")]
    public void Finds_the_content_folder(string layout, string program, string expected)
    {
        foreach (var entry in layout.Split(' '))
        {
            Make(entry);
        }
        Assert.Equal(Path.Combine(root, expected), ContentFolder.Find(Path.Combine(root, program), null));
    }

    [Fact]
    public void Without_content_the_error_names_every_place_looked_in()
    {
        var program = Make("zarnok-1.0/bin");
        var e = Assert.Throws<DirectoryNotFoundException>(() => ContentFolder.Find(program, null));
        var places = new List<string>();
        for (var dir = new DirectoryInfo(program); dir != null; dir = dir.Parent)
        {
            places.Add(Path.Combine(dir.FullName, "content"));
        }
        Assert.True(places.Count >= 4, string.Join(", ", places));
        foreach (var place in places)
        {
            Assert.Contains(Environment.NewLine + "  " + place + Environment.NewLine, e.Message);
        }
        Assert.Contains(ContentFolder.Variable, e.Message);
    }

    [Fact]
    public void A_named_folder_wins_and_a_missing_one_is_named_in_the_error()
    {
        Make("zarnok-1.0/content");
        var named = Make("elsewhere/content");
        Assert.Equal(named, ContentFolder.Find(Path.Combine(root, "zarnok-1.0"), named));

        var missing = Path.Combine(root, "nowhere");
        var e = Assert.Throws<DirectoryNotFoundException>(() => ContentFolder.Find(Path.Combine(root, "zarnok-1.0"), missing));
        Assert.Contains(missing, e.Message);
        Assert.Contains(ContentFolder.Variable, e.Message);
    }
}
