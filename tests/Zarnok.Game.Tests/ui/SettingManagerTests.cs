/*
 * Builds the settings panel in code, beside the objects it acts on, and compares the live engine
 * state, the panel's controls and the stored preferences. The constructor only creates the
 * objects; a test writes the stored values it wants and then runs a frame, after which the panel
 * has read and applied them. Changes through the graphics list need ShowSetting first, because a
 * closed panel ignores it. Tests that look at a later run close the panel, call NextRun and then
 * check what the stored values bring back.
 */
using Zarnok.Engine;
using Zarnok.Game.Tests.Content;

namespace Zarnok.Tests;

/// <summary>
/// The settings panel as the scenes build it, over a store, the input layer, the music and a scene with a
/// post-processing volume and a camera: what it reads, applies and stores.
/// </summary>
public sealed class SettingManagerTests : PersistenceTest
{
    private readonly SettingManager settings;
    private readonly InputManager input;
    private readonly AudioManager audio;
    private readonly PostProcessVolume volume;
    private readonly PostProcessLayer layer;

    /// <summary>
    /// The input layer, the music, the tagged volume and the camera exist before the panel is
    /// built, so they can be found when it applies the stored values. No frame runs here, which
    /// leaves each test free to fill the store first.
    /// </summary>
    public SettingManagerTests()
    {
        // The shipped quality table goes in first, so that QualitySettings holds the six levels
        // the tests index from 0 to 5.
        ContentFixtures.Shipped.quality!.Apply();
        input = new GameObject("InputManager").AddComponent<InputManager>();
        audio = new GameObject("AudioManager").AddComponent<AudioManager>();
        var post = new GameObject("PostProcessing") { tag = GameManager.PostProcessingTag };
        volume = post.AddComponent<PostProcessVolume>();
        var camera = new GameObject("Camera");
        camera.AddComponent<Camera>();
        layer = camera.AddComponent<PostProcessLayer>();
        camera.AddComponent<CameraPostProcessLayer>();
        settings = SettingsPanelBuilder.Build(Canvas.Create("Canvas").transform);
    }

    /// <summary>
    /// Application holds static state, such as the URL handler of the account test, so it is reset
    /// before the base class cleans up.
    /// </summary>
    public override void Dispose()
    {
        Application.ResetForTests();
        base.Dispose();
    }

    /// <summary>
    /// The fallback text makes a missing key differ from any value the tests expect.
    /// </summary>
    private string Stored(string key) => store.GetString(key, "(none)");

    /// <summary>
    /// The store keeps a level by its name and not by its index, so the tests translate between the
    /// two here.
    /// </summary>
    private static string Level(int index) => QualitySettings.names[index];

    public static TheoryData<int> QualityLevels() => new() { 0, 1, 2, 3, 4, 5 };

    [Theory]
    [MemberData(nameof(QualityLevels))]
    public void The_stored_quality_level_is_applied_at_start_and_post_processing_belongs_to_the_levels_above_index_2(int index)
    {
        // The name has to be stored before the frame, since that frame is when the panel applies
        // it.
        store.SetString(PrefsKeys.graphicsMode, Level(index));
        Frames(1);
        Assert.Equal(index, QualitySettings.GetQualityLevel());
        // The boundary lies between 2 and 3: at index 2 the volume and the camera's layer are both
        // off, at index 3 both on.
        Assert.Equal(index > 2, volume.enabled);
        Assert.Equal(index > 2, layer.enabled);
        Assert.Equal(QualitySettings.count, settings.graphicsDrop!.options.Count);
        // The list shows translated names while the store keeps untranslated ones, so the chosen
        // option is compared through the translation.
        Assert.Equal(Localization.Translate(Level(index)), settings.graphicsDrop.options[settings.graphicsDrop.value].text);
        Assert.False(settings.isShown);
    }

    [Theory]
    [MemberData(nameof(QualityLevels))]
    public void Choosing_a_level_in_the_open_panel_applies_it_switches_post_processing_and_stores_its_name(int index)
    {
        Frames(1);
        settings.ShowSetting();
        // Selects another entry first, so that the next assignment is a real change even if the
        // wanted level was already selected: index 0 goes through 1, index 4 goes through 0.
        settings.graphicsDrop!.value = index == 0 ? 1 : 0;
        settings.graphicsDrop.value = index;
        Assert.Equal(index, QualitySettings.GetQualityLevel());
        Assert.Equal(index > 2, volume.enabled);
        Assert.Equal(index > 2, layer.enabled);
        Assert.Equal(Level(index), Stored(PrefsKeys.graphicsMode));
        Assert.Contains(log, l => l.message == "OnGraphicsChanged:" + Level(index));
    }

    /// <summary>
    /// One below the first index, one above the last, and the largest int.
    /// </summary>
    public static TheoryData<int> OutsideLevels() => new() { -1, 6, int.MaxValue };

    [Theory]
    [MemberData(nameof(OutsideLevels))]
    public void A_level_outside_the_table_is_refused_and_changes_nothing(int index)
    {
        ExpectLog("there is no quality level");
        // Level 4 is neither end of the table, so an index clamped to 0 or 5 instead of refused
        // would show as a change.
        store.SetString(PrefsKeys.graphicsMode, Level(4));
        Frames(1);
        settings.ShowSetting();
        // The handler is called directly, because the list has no entry that could produce these
        // indexes.
        settings.OnGraphicsChanged(index);
        Assert.Equal(4, QualitySettings.GetQualityLevel());
        Assert.Equal(Level(4), Stored(PrefsKeys.graphicsMode));
    }

    [Fact]
    public void A_stored_mode_that_names_no_level_is_replaced_by_the_active_one_and_a_closed_panel_ignores_the_list()
    {
        // Makes a known level active before the first frame, as the one to fall back on when the
        // stored name matches nothing.
        QualitySettings.SetQualityLevel(2);
        store.SetString(PrefsKeys.graphicsMode, "Cinematic");
        Frames(1);
        Assert.Equal(2, QualitySettings.GetQualityLevel());
        Assert.Equal(Level(2), Stored(PrefsKeys.graphicsMode));
        // The panel has not been opened, so this valid index must change neither the active level
        // nor the store.
        settings.OnGraphicsChanged(5);
        Assert.Equal(2, QualitySettings.GetQualityLevel());
        Assert.Equal(Level(2), Stored(PrefsKeys.graphicsMode));
    }

    [Fact]
    public void Resetting_the_sensitivity_sets_the_slider_the_input_layer_and_the_store_to_1()
    {
        store.SetFloat(PrefsKeys.sensibility, 2.5f);
        Frames(1);
        Assert.Equal(2.5f, input.sensibilityMultiply);
        settings.ShowSetting();
        // Moves the value away from 1 first, so the reset has something to undo in the slider and
        // the input layer.
        settings.sensibilitySlider!.value = 0.4f;
        Assert.Equal(0.4f, input.sensibilityMultiply, 4);
        settings.ResetSensibility();
        Assert.Equal(1f, settings.sensibilitySlider.value);
        Assert.Equal(1f, input.sensibilityMultiply);
        Assert.Equal(1f, store.GetFloat(PrefsKeys.sensibility));
    }

    [Fact]
    public void The_volume_reaches_the_listener_and_the_store_and_closing_saves_it()
    {
        Frames(1);
        settings.ShowSetting();
        settings.volumeSlider!.value = 0.25f;
        Assert.Equal(0.25f, AudioListener.volume, 4);
        Assert.Equal(0.25f, store.GetFloat(PrefsKeys.appVolume), 4);
        // The panel is closed before the next run begins, and the value is then read through the
        // store that NextRun returns.
        settings.CloseSettings();
        settings.HideSetting();
        var next = NextRun();
        Assert.Equal(0.25f, next.GetFloat(PrefsKeys.appVolume), 4);
    }

    [Fact]
    public void Without_stored_values_the_volume_and_the_sensitivity_are_1_not_silence_and_a_still_camera()
    {
        Frames(1);
        Assert.Equal(1f, AudioListener.volume);
        Assert.Equal(1f, input.sensibilityMultiply);
        // Music follows the same rule as the numbers: with nothing stored it is on.
        Assert.True(settings.musicToggle!.isOn);
    }

    [Fact]
    public void Music_turned_off_in_the_panel_stays_off_when_the_panel_opens_again_and_in_the_next_run()
    {
        store.SetString(PrefsKeys.playMusic, "true");
        Frames(1);
        settings.ShowSetting();
        settings.musicToggle!.isOn = false;
        Assert.False(audio.musicSource!.enabled);
        Assert.Equal("false", Stored(PrefsKeys.playMusic));
        settings.HideSetting();
        // Opening the panel sets up its controls again, which must neither switch the music back
        // on nor write "true" over the stored choice.
        settings.ShowSetting();
        Assert.False(settings.musicToggle.isOn);
        Assert.False(audio.musicSource.enabled);
        Assert.Equal("false", Stored(PrefsKeys.playMusic));

        // The next run: the stored wish holds from the start, before anyone opens the panel.
        settings.CloseSettings();
        settings.HideSetting();
        NextRun();
        // The old player is replaced by a new one whose source starts enabled. Only then does the
        // last check prove that the stored "false" switched it off.
        EngineObject.DestroyImmediate(audio.gameObject);
        var music = new GameObject("Music").AddComponent<AudioManager>();
        Assert.True(music.musicSource!.enabled);
        // Applies the stored values without opening the panel, which the next line confirms is
        // still closed.
        settings.UpdateFromGameData();
        Assert.False(settings.isShown);
        Assert.False(settings.musicToggle.isOn);
        Assert.False(music.musicSource.enabled);
    }

    /// <summary>
    /// Text that is neither true nor false, such as "maybe", counts as on.
    /// </summary>
    [Theory]
    [InlineData("TRUE", true)]
    [InlineData("False", false)]
    [InlineData("", true)]
    [InlineData("maybe", true)]
    public void The_stored_music_text_is_read_as_a_boolean_ignoring_case(string stored, bool on)
    {
        store.SetString(PrefsKeys.playMusic, stored);
        Frames(1);
        Assert.Equal(on, settings.musicToggle!.isOn);
        Assert.Equal(on, audio.musicSource!.enabled);
        // Reading must not tidy up the store: "TRUE" stays "TRUE" and "maybe" stays "maybe".
        Assert.Equal(stored, Stored(PrefsKeys.playMusic));
    }

    [Fact]
    public void The_panel_starts_closed_and_opening_it_closes_the_key_binding_screen()
    {
        // A bare object is enough for the key binding screen, as the test looks only at whether it
        // is active.
        var bindings = new GameObject("Bindings");
        input.settingPanel = bindings;
        Frames(1);
        Assert.False(settings.isShown);
        settings.ShowInputSetting();
        Assert.True(bindings.activeSelf);
        settings.ShowSetting();
        Assert.True(settings.isShown);
        Assert.False(bindings.activeSelf);
    }

    [Fact]
    public void The_account_link_opens_the_account_page_of_the_web_service()
    {
        var opened = new List<string>();
        // Collects the opened addresses, so the test can check that there was exactly one.
        Application.openUrlHandler = opened.Add;
        Frames(1);
        settings.DeleteAccount();
        Assert.Equal(new[] { PersistenceSettings.current.accountPageUrl }, opened);
        Assert.EndsWith("/index.php/account/", opened[0]);
    }
}
