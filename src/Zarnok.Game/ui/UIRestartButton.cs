using System.Collections;
using Zarnok.Engine;

namespace Zarnok;

/// <summary>
/// The short-lived object a finished match leaves behind ("RestartNow"): once the menu scene has loaded, it
/// waits half a second, starts a new public match and goes.
/// </summary>
public class UIRestartButton : Behaviour
{
    public const float Delay = 0.5f;

    protected override void Awake() => SceneManager.sceneLoaded += OnSceneLoaded;

    protected override void OnDestroy() => SceneManager.sceneLoaded -= OnSceneLoaded;

    private void OnSceneLoaded(Scene scene)
    {
        var menu = NetworkManagerCustom.GetInstance() is { } n && n ? n.mainScene : "Intro";
        if (scene.name == menu)
        {
            StartCoroutine(PlayAfterDelay());
        }
    }

    private IEnumerator PlayAfterDelay()
    {
        yield return new WaitForSeconds(Delay);
        NetworkManagerCustom.StartMatch(false, false, "", "");
        Destroy(gameObject);
    }
}
