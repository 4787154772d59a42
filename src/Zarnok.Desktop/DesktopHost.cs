/*
 * Runs the game in a raylib window. Run opens it, builds the renderer, fonts, UI, input and audio
 * around it, starts a scene, then loops through input, engine tick, audio and drawing until the
 * window closes, the game quits, a stop is signalled or the wanted frames are done. Host and game
 * meet in the engine's statics (Screen, Application, Cursor), which the loop reads and writes as
 * it goes. ShowMessage and RunContactSheet are separate entries that open and close their own
 * window. Save reads the frame still being drawn, so it is called before EndDrawing.
 */
using Zarnok.Desktop.Backend;
using Zarnok.Engine;
using Rl = Raylib_cs;
using static Raylib_cs.Raylib;

namespace Zarnok.Desktop;

/// <summary>The window: polls input, ticks the engine, mixes audio, draws the cameras and the UI, and takes the screenshot when asked.</summary>
public static class DesktopHost
{
    /// <summary>Raised after each frame is drawn (benchmarks and diagnostics listen).</summary>
    public static event Action<FrameStats>? frameRendered;

    public static int Run(CommandLine options, string scene) => Run(options, scene, null);

    /// <summary>Runs the window; <paramref name="windowReady"/> is told the renderer once the window and its drawing context exist.</summary>
    internal static int Run(CommandLine options, string scene, Action<RaylibRenderer>? windowReady)
    {
        if (!OpenWindow(options))
        {
            return 1;
        }
        var fonts = new FontCache();
        var renderer = new RaylibRenderer();
        windowReady?.Invoke(renderer);
        var ui = new RaylibUI(renderer.textures, fonts);
        var input = new RaylibInput();
        var audio = new RaylibAudio();
        // The measurer and the screen values are set before StartScene, so a scene that measures
        // text or reads the screen size while it is being built finds them in place.
        Text.measurer = fonts;
        Screen.width = GetScreenWidth();
        Screen.height = GetScreenHeight();
        Screen.fullScreen = options.fullscreen;
        // With a screenshot each tick is exactly 1/60 s however long the frame really took, so the
        // default 60 frames show the game after one second of its own time.
        var fixedClock = options.screenshot != null;
        if (fixedClock)
        {
            Time.UseManualClock();
        }
        Program.StartScene(options, scene);
        var frames = 0;
        // An explicit frame count wins, with or without a screenshot; int.MaxValue leaves the
        // ending to the other loop conditions.
        var wanted = options.frames ?? (options.screenshot != null ? 60 : int.MaxValue);
        var status = 0;
        var lastLock = CursorLockMode.None;
        // A value no game is expected to ask for, so the first pass already sees a difference and
        // hands the frame rate to the window.
        var lastTargetFps = int.MinValue;
        var lastVisible = true;
        try
        {
            while (!WindowShouldClose() && !Application.isQuitting && !StopSignal.Requested)
            {
                // a size the game asked for (Screen.SetResolution) is the window's from this frame on
                if (Screen.TakeResolutionRequest(out var askedWidth, out var askedHeight) && !IsWindowFullscreen())
                {
                    SetWindowSize(askedWidth, askedHeight);
                }
                var monitor = GetCurrentMonitor();
                var monitorWidth = GetMonitorWidth(monitor);
                var monitorHeight = GetMonitorHeight(monitor);
                // If the monitor reports no size, the window's own size stands in, with a refresh
                // rate of 0.
                Screen.currentResolution = monitorWidth > 0 && monitorHeight > 0
                    ? new Resolution(monitorWidth, monitorHeight, GetMonitorRefreshRate(monitor))
                    : new Resolution(GetScreenWidth(), GetScreenHeight(), 0);
                // Read again on each pass because the window can be resized. The same w and h go
                // to the engine, the input and the drawing, so they agree within the frame.
                var w = GetScreenWidth();
                var h = GetScreenHeight();
                Screen.width = w;
                Screen.height = h;
                Application.isFocused = IsWindowFocused();
                input.Poll(h);
                var frameStart = System.Diagnostics.Stopwatch.GetTimestamp();
                var dt = fixedClock ? 1f / 60f : GetFrameTime();
                EngineLoop.Tick(dt);
                audio.Update();
                // Done after the tick, so a lock the game changed in this frame is reported to the
                // input before the next Poll reads the mouse.
                if (ApplyCursor(ref lastLock, ref lastVisible))
                {
                    input.CursorMoved();
                }
                // the game changes these through the engine's statics; the window follows
                if (Application.targetFrameRate != lastTargetFps && !fixedClock)
                {
                    lastTargetFps = Application.targetFrameRate;
                    // A negative target becomes 0, which raylib takes as no limit.
                    SetTargetFPS(Math.Max(0, lastTargetFps));
                }
                // Compares with the real window state instead of a remembered one; a size changed
                // by the toggle is picked up at the top of the next pass.
                if (Screen.fullScreen != IsWindowFullscreen())
                {
                    ToggleFullscreen();
                }
                BeginDrawing();
                renderer.Render(w, h);
                ui.Draw(h);
                frames++;
                if (frames >= wanted && options.screenshot != null)
                {
                    // raylib collects draw calls in a batch; without this flush the last shapes
                    // and text would be missing from the pixels Save reads.
                    Rl.Rlgl.DrawRenderBatchActive();
                    status = Save(options.screenshot);
                }
                EndDrawing();
                // The second figure runs from just after the input poll to after EndDrawing, so it
                // includes the tick and any waiting EndDrawing does for the frame rate.
                frameRendered?.Invoke(new FrameStats(renderer.prepareMilliseconds, System.Diagnostics.Stopwatch.GetElapsedTime(frameStart).TotalMilliseconds, renderer.drawnObjects, renderer.drawCalls));
                if (frames >= wanted)
                {
                    break;
                }
            }
        }
        finally
        {
            // The window goes last, because fonts and renderer release things that belong to its
            // drawing context.
            audio.Dispose();
            fonts.Dispose();
            renderer.Dispose();
            CloseWindow();
        }
        return status;
    }

    /// <summary>
    /// A small window with one message for the player, for a game that cannot start; it closes on a key, a click
    /// or its close button (with --screenshot: after the frames, saving the picture).
    /// </summary>
    internal static void ShowMessage(CommandLine options, string message)
    {
        const int width = 640, height = 220, margin = 28;
        SetTraceLogLevel(Rl.TraceLogLevel.Warning);
        InitWindow(width, height, "Zarnok");
        if (!IsWindowReady())
        {
            return;
        }
        var fonts = new FontCache();
        var text = fonts.Get(20);
        var small = fonts.Get(16);
        var lines = Wrap(fonts, message, 20, width - 2 * margin);
        var hint = Localization.Translate("Press any key to close");
        var wanted = options.frames ?? (options.screenshot != null ? 10 : int.MaxValue);
        SetTargetFPS(30);
        try
        {
            for (var frame = 1; !WindowShouldClose() && !StopSignal.Requested; frame++)
            {
                // Input is ignored on the first frame, so the message is drawn at least once, and
                // ignored altogether for a screenshot. Escape also closes the window through
                // WindowShouldClose, as raylib's default exit key is left in place here.
                if (options.screenshot == null && frame > 1 && (GetKeyPressed() != 0 || IsMouseButtonPressed(Rl.MouseButton.Left)))
                {
                    break;
                }
                BeginDrawing();
                ClearBackground(new Rl.Color(24, 27, 34, 255));
                DrawRectangle(0, 0, width, 6, new Rl.Color(230, 115, 26, 255));
                // Text starts at 34, below the 6 pixel bar, and moves down 28 a line. The hint's
                // top is at 220 - 28 - 16 = 176, so five lines (the fifth from 146 to 166) stay
                // clear of it.
                var y = margin + 6f;
                foreach (var line in lines)
                {
                    DrawTextEx(text, line, new System.Numerics.Vector2(margin, y), 20, FontCache.Spacing, new Rl.Color(242, 242, 247, 255));
                    y += 28f;
                }
                DrawTextEx(small, hint, new System.Numerics.Vector2(margin, height - margin - 16), 16, FontCache.Spacing, new Rl.Color(150, 155, 165, 255));
                if (frame >= wanted && options.screenshot != null)
                {
                    Rl.Rlgl.DrawRenderBatchActive();
                    Save(options.screenshot);
                }
                EndDrawing();
                if (frame >= wanted)
                {
                    break;
                }
            }
        }
        finally
        {
            fonts.Dispose(); // while the drawing context still exists
            CloseWindow();
        }
    }

    /// <summary>The words of <paramref name="text"/> in lines no wider than <paramref name="width"/> pixels.</summary>
    private static List<string> Wrap(FontCache fonts, string text, int size, float width)
    {
        var lines = new List<string>();
        var line = "";
        foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var longer = line.Length == 0 ? word : line + " " + word;
            // Lines are filled greedily. A word that is too wide by itself is not split: with an
            // empty line the test is skipped, and the word gets a line of its own.
            if (line.Length > 0 && fonts.Measure(longer, size) > width)
            {
                lines.Add(line);
                longer = word;
            }
            line = longer;
        }
        // The last line is still pending when the words run out; a text without words gives an
        // empty list.
        if (line.Length > 0)
        {
            lines.Add(line);
        }
        return lines;
    }

    private static bool OpenWindow(CommandLine options)
    {
        var flags = Rl.ConfigFlags.ResizableWindow;
        if (options.fullscreen)
        {
            flags |= Rl.ConfigFlags.FullscreenMode;
        }
        // Runs that only produce a picture skip vsync, so they do not wait for the display even
        // when the option is on.
        if (options.screenshot == null && options.contactSheet == null && options.vsync)
        {
            flags |= Rl.ConfigFlags.VSyncHint;
        }
        SetTraceLogLevel(Rl.TraceLogLevel.Warning);
        // raylib reads these flags while creating the window, so they must be set before
        // InitWindow.
        SetConfigFlags(flags);
        InitWindow(options.width, options.height, "Zarnok");
        if (!IsWindowReady())
        {
            Console.Error.WriteLine("error: could not open a window (is there a display? try --headless)");
            return false;
        }
        SetExitKey(Rl.KeyboardKey.Null); // Escape belongs to the game ("Cancel")
        return true;
    }

    /// <summary>
    /// Writes the item contact sheet with the avatars and weapons drawn from their models (the drawing needs the
    /// window's context, so this opens one, draws, saves and closes it).
    /// </summary>
    internal static int RunContactSheet(CommandLine options, string catalogPath)
    {
        // The caller must have checked that contactSheet is set.
        var output = options.contactSheet!;
        if (!OpenWindow(options))
        {
            return 1;
        }
        var renderer = new RaylibRenderer();
        // The hook is static, so the earlier value is kept and put back before the renderer is
        // disposed; otherwise later code could call into a dead renderer.
        var previous = ItemImages.modelRenderer;
        ItemImages.modelRenderer = renderer.RenderModel;
        try
        {
            var clock = System.Diagnostics.Stopwatch.StartNew();
            var catalog = ItemCatalog.Load(catalogPath);
            if (catalog.errors.Count > 0)
            {
                foreach (var e in catalog.errors)
                {
                    Console.Error.WriteLine(e);
                }
                return 1;
            }
            // Drawn before Write, which gets the count in its summary. The time in that text is
            // taken before Write starts, so it leaves out the writing of the sheet.
            var rendered = catalog.RenderModelThumbnails();
            return ItemContactSheet.Write(catalog, output, Console.Out, Console.Error,
                $"{rendered} pictures drawn from their models; catalog read and drawn in {clock.Elapsed.TotalMilliseconds:F0} ms");
        }
        finally
        {
            ItemImages.modelRenderer = previous;
            renderer.Dispose();
            CloseWindow();
        }
    }

    /// <summary>
    /// Returns 0 or 1, which Run passes on as its exit status. Call it between BeginDrawing and
    /// EndDrawing, after flushing the batch.
    /// </summary>
    private static int Save(string path)
    {
        try
        {
            // The full path gives a bare file name a folder too, the current one. Missing folders
            // are created first, and a failure here ends the save before any pixels are read.
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"error: cannot write the screenshot to {path}: {e.Message}");
            return 1;
        }
        var image = LoadImageFromScreen();
        var ok = ExportImage(image, path);
        // The image is unmanaged memory, so it is released whether or not the export worked.
        UnloadImage(image);
        if (!ok)
        {
            Console.Error.WriteLine($"error: could not save the screenshot to {path}");
            return 1;
        }
        Console.WriteLine($"screenshot saved to {path}");
        return 0;
    }

    /// <summary>Makes the window's cursor follow the game's lock and visibility; true when the lock changed (the pointer jumps).</summary>
    private static bool ApplyCursor(ref CursorLockMode lastLock, ref bool lastVisible)
    {
        var moved = false;
        if (Cursor.lockState != lastLock)
        {
            moved = true;
            if (Cursor.lockState == CursorLockMode.Locked)
            {
                DisableCursor();
            }
            else
            {
                EnableCursor();
            }
            lastLock = Cursor.lockState;
            // EnableCursor also shows the cursor, so the remembered state is reset to visible.
            // When the game unlocks with Cursor.visible false, the block below then sees a
            // difference and hides it in the same call.
            lastVisible = true;
        }
        // While locked the cursor is already hidden, so visibility changes wait until the lock
        // ends.
        if (Cursor.lockState != CursorLockMode.Locked && Cursor.visible != lastVisible)
        {
            if (Cursor.visible)
            {
                ShowCursor();
            }
            else
            {
                HideCursor();
            }
            lastVisible = Cursor.visible;
        }
        return moved;
    }
}
