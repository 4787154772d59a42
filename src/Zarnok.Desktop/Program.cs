/*
 * Turns the command line into one run and its exit code. Main first serves the requests that need
 * no game (help, version, demo, content check, sound export, mesh smoothing), then sets up the
 * engine world, installs the content and registers the scenes. After that it takes the lock on the
 * player's data folder, starts the services and hands over to a windowed or headless host.
 * HeadlessHost calls back into StartScene, which picks what to begin from the same options. The
 * order matters: scenes must be registered before a name is checked, and the lock must be held
 * before the services open files in the data folder.
 */
using System.Reflection;
using Zarnok.Engine;

namespace Zarnok.Desktop;

/// <summary>The desktop program's composition root: reads the command line, wires the services and runs the host.</summary>
public static class Program
{
    /// <summary>
    /// Serves as the translation key too: it is translated first and formatted afterwards, so a
    /// translation has to keep {0}, which receives the data folder.
    /// </summary>
    private const string AlreadyRunning = "Zarnok is already running with this player's data ({0}). Switch to the open game, or close it first.";

    /// <summary>
    /// Returns 0 for a finished run, 2 for a wrong command line and 1 when content, data folder or
    /// services fail. A malformed --account-server or --room-server is only noticed while the
    /// services start, so it ends with 1. The hosts and commands called from here return their own
    /// codes.
    /// </summary>
    public static int Main(string[] args)
    {
        var options = CommandLine.Parse(args, out var error);
        if (options.help)
        {
            Console.Out.Write(CommandLine.Usage);
            Console.Out.Write(CommandLine.Files(DataFolder.ForThisSystem(), ContentFolderOrWhyNot()));
            return 0;
        }
        if (error != null)
        {
            Console.Error.WriteLine("error: " + error);
            Console.Error.WriteLine("(--help lists the options)");
            return 2;
        }
        Application.version = BuildVersion();
        if (options.version)
        {
            Console.WriteLine("Zarnok " + Application.version);
            return 0;
        }
        if (options.demo)
        {
            return HeadlessDemo.Run(options.demoSeconds);
        }
        try
        {
            // Read only for its exception: a missing content folder ends the run here with a plain
            // message. Help, version and the demo come earlier, so they get past a missing folder.
            _ = Application.contentPath;
        }
        catch (DirectoryNotFoundException e)
        {
            Console.Error.WriteLine("error: " + e.Message);
            return 1;
        }
        // Comes before ContentSetup.Install below, which would refuse broken content before the
        // check could report on it.
        if (options.checkContent)
        {
            return ContentCheck.RunAndPrint(Application.contentPath, Console.Out);
        }
        if (options.exportSounds != null)
        {
            return ExportSounds(options.exportSounds);
        }
        if (options.smoothMeshInput != null)
        {
            return MeshSmoothingCommand.Run(options, Console.Out, Console.Error);
        }
        // The game is this process's one world: every thread (the built-in services' included) sees it.
        World.RunAlone("game");
        EngineLoop.Reset();
        PoolManager.roomObjects = new RoomObjects();
        // The on-screen control panel on a desktop, the mouse as one finger (touch devices always have it).
        UIMobilePanel.shownOnDesktop = options.touch;
        if (options.noAds)
        {
            AdsManager.platform = new SimulatedAdsPlatform(new AdsSettings { fillRate = 0 });
        }
        Zarnok.Net.Network.gameVersion = Application.version;
        DevScenes.Register();
        try
        {
            var content = ContentSetup.Install(Application.contentPath);
            PosesScene.Register(content);
            MeshSmoothingScene.Register(content);
            // A run that starts elsewhere (an offline match) and is left for the menu gets the menu's managers then.
            MenuScene.Register(GameServiceSet.All);
        }
        catch (ContentException e)
        {
            // Broken content would only break later, somewhere harder to see: refuse to start and say what is wrong.
            Console.Error.WriteLine("error: the game's content has problems:");
            Console.Error.WriteLine(e.Message);
            return 1;
        }
        if (options.quality != null)
        {
            var index = FindQuality(options.quality);
            if (index < 0)
            {
                Console.Error.WriteLine($"error: no quality level \"{options.quality}\"; the levels are: {string.Join(", ", QualitySettings.names)}");
                return 2;
            }
            QualitySettings.SetQualityLevel(index, true);
        }
        ScalableBufferManager.ResizeBuffers(options.renderScale, options.renderScale);
        if (options.contactSheet != null)
        {
            return options.headless
                ? Fail("--contact-sheet draws the models in the window; it cannot run with --headless")
                : DesktopHost.RunContactSheet(options, Path.Combine(Application.contentPath, ItemCatalog.DefaultFileName));
        }
        // Checked only now because HasScene can know a scene only after the Register calls above.
        var scene = options.scene ?? MenuScene.Name;
        if (!SceneManager.HasScene(scene))
        {
            Console.Error.WriteLine($"error: no scene \"{scene}\"");
            return 2;
        }
        // One copy of the game per player's data: a second one would overwrite the first's progress with its own.
        ProfileLock? profile;
        try
        {
            // Three outcomes: a lock, null when another copy holds it, or an exception when the
            // folder is unusable. The commands that returned above never reach this, so they can
            // run beside an open game.
            profile = ProfileLock.TryAcquire(Application.persistentDataPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"error: the data folder {Application.persistentDataPath} cannot be used: {e.Message}");
            return 1;
        }
        // Accepts null, in which case nothing is disposed. Otherwise the lock is released as Main
        // returns, after the finally block below, so another copy cannot start before the
        // preferences are saved and the services have stopped.
        using var held = profile;
        if (profile is null)
        {
            var folder = Application.persistentDataPath;
            Console.Error.WriteLine($"error: Zarnok is already running with this player's data ({folder}). Switch to the open game, or close it first.");
            if (!options.headless)
            {
                DesktopHost.ShowMessage(options, string.Format(System.Globalization.CultureInfo.InvariantCulture, Localization.Translate(AlreadyRunning), folder));
            }
            return 1;
        }
        StopSignal.Listen();
        LocalServices services;
        try
        {
            // Main is synchronous, so it blocks here until the services answer and the network
            // settings point at them; a scene loaded earlier would see the old settings.
            services = LocalServices.StartAsync(options).GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is ArgumentException or IOException or InvalidOperationException or System.Net.Sockets.SocketException
            or Microsoft.Data.Sqlite.SqliteException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("error: the built-in services could not be started: " + e.Message);
            return 1;
        }
        try
        {
            // Item icons show the models wherever a window can draw them; headless keeps the silhouettes.
            return options.headless
                ? HeadlessHost.Run(options, scene)
                : DesktopHost.Run(options, scene, renderer => ItemImages.modelRenderer = renderer.RenderModel);
        }
        finally
        {
            ItemImages.modelRenderer = null;
            PlayerPrefs.Save();
            // AsTask is needed because a ValueTask may not be blocked on before it has completed.
            services.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    /// <summary>The informational version the build stamps on the game's assembly.</summary>
    public static string BuildVersion() =>
        typeof(GameManager).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0";

    /// <summary>Loads the first scene, or plays it offline with dummies when --dummies is given.</summary>
    internal static void StartScene(CommandLine options, string scene)
    {
        // The process-wide managers, made once, here: the menu's and a match's from it; an offline match makes its own.
        if (scene == MenuScene.Name || options.quickMatch || options.privateMatch is not null)
        {
            GameServices.Install(GameServiceSet.All);
        }
        if (options.showAd is { } ad)
        {
            AdPreview.Begin(ad);
        }
        // One of the four is enough; those not given are passed on as null.
        if (options.matchTime is not null || options.dieAfter is not null || options.killAfter is not null || options.waitTime is not null)
        {
            DevMatch.Begin(options.matchTime, options.dieAfter, options.killAfter, options.waitTime);
        }
        if (options.coins is not null || options.grade is not null)
        {
            DevProgress.Begin(options.coins, options.grade);
        }
        if (options.quickMatch || options.privateMatch is not null)
        {
            QuickMatch.Begin(options.privateMatch, options.region);
            if (options.waitTime is { } wait)
            {
                // Available because the same quick or private match condition installed the
                // managers above.
                var manager = GameServices.network;
                manager.waitingForPlayersTime = wait;
                // Keeps the search within half the wait: with a wait of 10, a search time of 8
                // becomes 5, while one of 3 stays 3.
                manager.findingMatchTime = Math.Min(manager.findingMatchTime, wait / 2);
            }
            // A quick or private match wins over --dummies and --menu-tab style options, and the
            // scene name is not loaded here.
            return;
        }
        // Tests for presence, not size, so a given count of 0 also starts the offline match.
        if (options.dummies is { } n)
        {
            var match = OfflineMatch.Begin(scene, n);
            if (options.grenade)
            {
                match.gameObject.AddComponent<DevGrenade>().match = match;
            }
            if (options.settings || options.resolutionDebug || options.renderScale < 1f)
            {
                // The fields are set after the component is added; its coroutine waits until match
                // is set before it reads the others.
                var dev = match.gameObject.AddComponent<DevSettings>();
                (dev.match, dev.openPanel, dev.showResolution, dev.maxScale) = (match, options.settings, options.resolutionDebug, options.renderScale);
            }
            return;
        }
        if (options.menuTab is { } tab)
        {
            MenuTab.Begin(tab);
        }
        SceneManager.LoadScene(scene);
    }

    /// <summary>
    /// Lets the help text be printed without a content folder, showing the reason in place of the
    /// path.
    /// </summary>
    private static string ContentFolderOrWhyNot()
    {
        try
        {
            return Application.contentPath;
        }
        catch (DirectoryNotFoundException e)
        {
            return e.Message;
        }
    }

    private static int Fail(string message)
    {
        Console.Error.WriteLine("error: " + message);
        return 2;
    }

    private static int ExportSounds(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
            var kit = SoundKit.Generate();
            foreach (var (name, clip) in kit.all)
            {
                // A clip named "Big Door" would be written as big-door.wav.
                SoundKit.WriteWav(clip, Path.Combine(folder, name.Replace(' ', '-').ToLowerInvariant() + ".wav"));
            }
            Console.WriteLine($"{kit.all.Count} sounds generated in {kit.generationTime.TotalMilliseconds:0} ms, written to {Path.GetFullPath(folder)}");
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            // ArgumentException covers a folder text that is no path, such as an empty one.
            Console.Error.WriteLine($"error: cannot write the sounds to {folder}: {e.Message}");
            return 1;
        }
    }

    /// <summary>A level by name, ignoring case and spaces ("very high" and "VeryHigh" both find "Very High").</summary>
    public static int FindQuality(string name)
    {
        // Only spaces and case are dropped: "very high" and "VeryHigh" both become "veryhigh", but
        // "very-high" keeps its hyphen and finds nothing. Invariant lowering gives the same key
        // under every system language.
        static string Key(string s) => s.Replace(" ", "", StringComparison.Ordinal).ToLowerInvariant();
        var names = QualitySettings.names;
        for (var i = 0; i < names.Length; i++)
        {
            if (Key(names[i]) == Key(name))
            {
                return i;
            }
        }
        // Not a valid index: the caller must test for it before SetQualityLevel, as Main does.
        return -1;
    }
}
