/*
 * Exercises the engine's static Application class: which addresses OpenURL passes on, what Quit
 * does, and where the data and content folders lie. Application's state is shared by the whole
 * process, so the constructor and Dispose reset it around each test, since xUnit builds a new
 * instance per case. Tests that also touch preferences, the environment or the disk put those back
 * themselves in finally blocks.
 */
namespace Zarnok.Engine.Tests.Platform;

public sealed class ApplicationTests : EngineTest
{
    public ApplicationTests() => Application.ResetForTests();

    public override void Dispose()
    {
        Application.ResetForTests();
        base.Dispose();
    }

    [Theory]
    [InlineData("https://zarnok.example/index.php/account/")]
    [InlineData("http://127.0.0.1:8080/a?b=c&d=e")]
    [InlineData("mailto:support@zarnok.example")]
    public void Accepted_urls_reach_the_handler(string url)
    {
        var opened = new List<string>();
        // The list takes the place of the real opener, so no browser starts, and the exact match
        // proves one call with the address unchanged.
        Application.openUrlHandler = opened.Add;
        Application.OpenURL(url);
        Assert.Equal(new[] { url }, opened);
    }

    /// <summary>
    /// The last case has an accepted scheme, so checking the scheme alone is not enough to pass.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("/usr/bin/xterm")]
    [InlineData("--help")]
    [InlineData("")]
    [InlineData("ftp://zarnok.example/")]
    [InlineData("https://zarnok.example/\nrm -rf")]
    public void Other_urls_are_refused_and_logged(string url)
    {
        ExpectLog("OpenURL refused");
        var opened = new List<string>();
        Application.openUrlHandler = opened.Add;
        Application.OpenURL(url);
        Assert.Empty(opened);
        Assert.Contains(log, l => l.type == LogType.Error && l.message.Contains("OpenURL refused"));
    }

    [Fact]
    public void Quit_sets_the_flag_and_raises_the_event()
    {
        var dir = Path.Combine(Path.GetTempPath(), "zarnok-app-" + Guid.NewGuid().ToString("N"));
        PlayerPrefs.ResetForTests(dir);
        try
        {
            var count = 0;
            Application.quitting += () => count++;
            Assert.False(Application.isQuitting);
            Application.Quit();
            Assert.True(Application.isQuitting);
            Assert.Equal(1, count);
        }
        finally
        {
            // Preferences are pointed away from the folder before it is deleted; Directory.Delete
            // throws if nothing created it.
            PlayerPrefs.ResetForTests(null);
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void Platform_facts()
    {
        Assert.False(Application.isMobilePlatform);
        Assert.False(string.IsNullOrEmpty(Application.platformName));
        Application.version = "1.2.3";
        Assert.Equal("1.2.3", Application.version);
    }

    [Fact]
    public void Data_folder_follows_the_environment_and_is_created()
    {
        var dir = Path.Combine(Path.GetTempPath(), "zarnok-data-" + Guid.NewGuid().ToString("N"), "nested");
        var old = Environment.GetEnvironmentVariable("ZARNOK_DATA_DIR");
        Environment.SetEnvironmentVariable("ZARNOK_DATA_DIR", dir);
        try
        {
            // The reset comes after the variable is set, so a path worked out earlier cannot
            // answer.
            Application.ResetForTests();
            Assert.Equal(Path.GetFullPath(dir), Application.persistentDataPath);
            Assert.True(Directory.Exists(dir));
        }
        finally
        {
            // A null old value removes the variable again.
            Environment.SetEnvironmentVariable("ZARNOK_DATA_DIR", old);
            // Deletes the parent, because dir is its nested child and removing only that would
            // leave the unique folder behind.
            Directory.Delete(Path.GetDirectoryName(dir)!, true);
        }
    }

    [Fact]
    public void Content_folder_is_the_repo_content_folder()
    {
        var path = Application.contentPath;
        Assert.Equal("content", Path.GetFileName(path));
        Assert.True(File.Exists(Path.Combine(Path.GetDirectoryName(path)!, "Zarnok.sln")));
    }
}
