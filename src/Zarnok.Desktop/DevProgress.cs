using Zarnok.Engine;

namespace Zarnok.Desktop;

/// <summary>
/// Development only (--coins, --grade): when the menu first opens, the store is given these coins and this level
/// and saved, so that buying can be tried (and scripted) on a fresh data folder.
/// </summary>
internal sealed class DevProgress : Behaviour
{
    public int? coins;
    public int? grade;

    public static void Begin(int? coins, int? grade)
    {
        var go = new GameObject("DevProgress");
        DontDestroyOnLoad(go);
        var dev = go.AddComponent<DevProgress>();
        dev.coins = coins;
        dev.grade = grade;
    }

    protected override void Awake() => SceneManager.sceneLoaded += OnSceneLoaded;

    protected override void OnDestroy() => SceneManager.sceneLoaded -= OnSceneLoaded;

    private void OnSceneLoaded(Scene scene)
    {
        if (DataManager.Instance is not { } store || !store)
        {
            return;
        }
        // Touched first, so that the write replaces a value stored by an earlier run.
        if (coins is { } c)
        {
            store.HasKey(PrefsKeys.coins);
            store.SetInt(PrefsKeys.coins, c);
        }
        if (grade is { } g)
        {
            store.HasKey(PrefsKeys.grade);
            store.SetInt(PrefsKeys.grade, g);
        }
        store.Save("development progress", true, true);
        Destroy(gameObject);
    }
}
