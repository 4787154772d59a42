/*
 * Runs a `CameraDynamicResolution` on a bare camera through frames of a chosen length and checks
 * the scale it picks. `Play` turns a rate and a duration into that many equal frames, and the
 * scaler's smoothed average then selects a band. The result is read both from the scaler and from
 * the static `ScalableBufferManager`, which it must keep in step. Since the average lags, tests of
 * a settled value play 20 to 30 seconds before they look.
 */
using Zarnok.Engine;
using Zarnok.Engine.Tests;

namespace Zarnok.Tests;

/// <summary>The render scale that follows the frame rate: frames of a chosen length, one step a second.</summary>
public sealed class CameraDynamicResolutionTests : EngineTest
{
    private readonly CameraDynamicResolution scaler;

    public CameraDynamicResolutionTests()
    {
        var camera = new GameObject("Camera");
        camera.AddComponent<Camera>();
        scaler = camera.AddComponent<CameraDynamicResolution>();
    }

    /// <summary>Plays <paramref name="seconds"/> at a steady <paramref name="fps"/>.</summary>
    private void Play(float fps, float seconds) => Frames((int)MathF.Ceiling(seconds * fps), 1f / fps);

    /// <summary>
    /// Rates sit half a frame either side of the band edges at 15, 20, 30 and 40: 14.5 gives 0.6
    /// and 15.5 gives 0.7. The limits clamp afterwards, so 15.5 with a minimum of 0.75 gives 0.75,
    /// while a minimum of 0.3 at 10 fps still gives the lowest band's 0.6.
    /// </summary>
    public static TheoryData<float, float, float, float> SteadyRates() => new()
    {
        // frames per second, lowest and highest scale, the scale it settles at
        { 10f, 0.6f, 1f, 0.6f },
        { 14.5f, 0.6f, 1f, 0.6f },
        { 15.5f, 0.6f, 1f, 0.7f },
        { 19.5f, 0.6f, 1f, 0.7f },
        { 20.5f, 0.6f, 1f, 0.8f },
        { 25f, 0.6f, 1f, 0.8f },
        { 29.5f, 0.6f, 1f, 0.8f },
        { 30.5f, 0.6f, 1f, 0.9f },
        { 39.5f, 0.6f, 1f, 0.9f },
        { 40.5f, 0.6f, 1f, 1f },
        { 144f, 0.6f, 1f, 1f },
        { 15.5f, 0.75f, 1f, 0.75f },
        { 60f, 0.6f, 0.85f, 0.85f },
        { 10f, 0.3f, 1f, 0.6f },
        // limits that cross: the upper one wins
        { 60f, 0.9f, 0.7f, 0.7f },
        { 10f, 0.9f, 0.7f, 0.7f },
    };

    [Theory]
    [MemberData(nameof(SteadyRates))]
    public void A_steady_frame_rate_settles_the_render_scale_in_its_band_within_the_limits(float fps, float min, float max, float scale)
    {
        scaler.minResolutionScale = min;
        scaler.maxResolutionScale = max;
        Play(fps, 30f);
        Assert.Equal(fps, scaler.display_FPS, 0.05f);
        Assert.Equal(scale, scaler.currentScaleFactor);
        Assert.Equal(scale, ScalableBufferManager.widthScaleFactor);
        Assert.Equal(scale, ScalableBufferManager.heightScaleFactor);
    }

    [Fact]
    public void The_first_step_comes_at_once_before_the_average_knows_the_frames_and_takes_the_top_band()
    {
        // Half-size buffers beforehand make the final check prove that the step really wrote the
        // scale 1.
        ScalableBufferManager.ResizeBuffers(0.5f, 0.5f);
        // One frame of 0.2 s is 5 fps, which by itself would belong to the lowest band.
        Frames(1, 1f / 5f);
        Assert.True(scaler.display_FPS >= 40f);
        Assert.Equal(1f, scaler.currentScaleFactor);
        Assert.Equal(1f, ScalableBufferManager.widthScaleFactor);
    }

    [Fact]
    public void The_scale_steps_down_as_frames_slow_and_back_up_as_they_recover_one_band_decision_a_second()
    {
        var seen = new List<float>();
        void Record(float fps, float seconds)
        {
            for (var s = 0; s < seconds; s++)
            {
                Play(fps, 1f);
                seen.Add(scaler.currentScaleFactor);
            }
        }
        Record(60f, 5f);
        Assert.Equal(1f, seen[^1]);
        Record(12f, 30f);
        Assert.Equal(0.6f, seen[^1]);
        // the average smooths the drop: the bands pass in order over several steps, never back up
        var down = seen.Skip(5).ToList();
        Assert.Equal(down.OrderByDescending(v => v), down);
        // Three distinct values mean that at least one scale between 1 and 0.6 was held at a
        // sample.
        Assert.True(down.Distinct().Count() >= 3, string.Join(", ", down));
        seen.Clear();
        Record(35f, 30f);
        Assert.Equal(0.9f, seen[^1]);
        Assert.Equal(seen.OrderBy(v => v), seen);
        Record(60f, 30f);
        Assert.Equal(1f, seen[^1]);
    }

    [Fact]
    public void A_paused_game_keeps_its_average_and_its_scale()
    {
        Play(25f, 20f);
        var average = scaler.avg_FPS;
        Time.timeScale = 0f;
        // These 8 fps frames would drag the scale to 0.6 if they counted during the pause.
        Play(8f, 10f);
        Assert.Equal(average, scaler.avg_FPS);
        Assert.Equal(0.8f, scaler.currentScaleFactor);
        Time.timeScale = 0.5f;
        // At half speed a 0.04 s frame advances game time by 0.02 s, which would read as 50 fps
        // and lift the scale to 1.
        Play(25f, 20f);
        // real frame time counts, not game time: half speed is not twice the frame rate
        Assert.Equal(0.8f, scaler.currentScaleFactor);
    }

    [Fact]
    public void The_figures_are_shown_only_while_debugging_and_name_the_scale_the_resolution_and_the_rate()
    {
        Screen.currentResolution = new Resolution(1920, 1080, 60);
        Play(25f, 20f);
        Assert.Empty(DebugOverlay.labels);
        scaler.debug = true;
        Frames(1, 1f / 25f);
        var label = Assert.Single(DebugOverlay.labels);
        Assert.Equal(CameraDynamicResolution.OverlayRect(Screen.height), label.rect);
        // 0.8 of 1920x1080 is 1536x864.
        Assert.Equal("Scale: 0.800x0.800\nResolution: 1536x864\nScaleFactor: 0.800x0.800\nFPS: " + scaler.display_FPS.ToString("F3", System.Globalization.CultureInfo.InvariantCulture), label.text);
        // No frame runs before the next check, so disabling must itself remove the label.
        scaler.enabled = false;
        Assert.Empty(DebugOverlay.labels);
    }
}
