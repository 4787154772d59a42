using System.Collections;
using Zarnok.Engine;

namespace Zarnok.Desktop;

/// <summary>
/// Development only (--settings, --resolution-debug, --render-scale with --dummies): once the offline match
/// stands, opens the settings panel, shows the dynamic-resolution figures and caps the match camera's scale.
/// </summary>
internal sealed class DevSettings : Behaviour
{
    public OfflineMatch? match;
    public bool openPanel;
    public bool showResolution;
    public float maxScale = 1f;

    protected override void Start() => StartCoroutine(Run());

    private IEnumerator Run()
    {
        yield return new WaitUntil(() => match && match!.player && SettingManager.Instance);
        yield return null; // the scene's objects have started: the panel is closed and filled
        foreach (var camera in FindObjectsOfType<CameraDynamicResolution>())
        {
            camera.debug = showResolution;
            camera.maxResolutionScale = maxScale;
            camera.UpdateResolution();
        }
        if (openPanel)
        {
            SettingManager.Instance!.ShowSetting();
        }
    }
}
