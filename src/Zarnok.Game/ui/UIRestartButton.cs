using Zarnok.Engine;

namespace Zarnok;

/// <summary>Made after a match for a rematch: half a second after the next scene (the menu) has loaded it starts a public match and goes.</summary>
public sealed class UIRestartButton : Behaviour
{
    public const string ObjectName = "RestartNow";
    public const float Delay = 0.5f;

    /// <summary>The object that survives the way back to the menu.</summary>
    public static UIRestartButton Create()
    {
        var go = new GameObject(ObjectName);
        DontDestroyOnLoad(go);
        return go.AddComponent<UIRestartButton>();
    }

    protected override void Awake() => SceneManager.sceneLoaded += OnSceneLoaded;

    protected override void OnDestroy() => SceneManager.sceneLoaded -= OnSceneLoaded;

    private void OnSceneLoaded(Scene scene) => Invoke(nameof(EnterPlay), Delay);

    public void EnterPlay()
    {
        SceneManager.sceneLoaded -= OnSceneLoaded;
        if (FindObjectOfType<UIMain>() is { } menu)
        {
            menu.PlayOnlineMatch();
        }
        else
        {
            Debug.LogWarning("RestartNow: the loaded scene has no menu");
        }
        Destroy(gameObject);
    }
}
