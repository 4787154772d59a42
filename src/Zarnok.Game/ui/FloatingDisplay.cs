using System.Numerics;
using Zarnok.Engine;

namespace Zarnok;

/// <summary>
/// The display floating above a player (on the player's GUI object): name label, health bar for team mates,
/// health bar for opponents, shield bar and profile badge, drawn on the name-plate overlay where the GUI object
/// stands. It hands its widgets to the player, which colours and fills them.
/// </summary>
public class FloatingDisplay : Behaviour
{
    public static readonly Color FriendBar = new(0.3f, 0.85f, 0.4f);
    public static readonly Color EnemyBar = new(0.92f, 0.25f, 0.2f);
    public static readonly Color ShieldBar = new(0.35f, 0.6f, 1f);

    private GameObject? panel;

    protected override void Awake()
    {
        var player = GetComponentInParent<Player>();
        var layer = WorldLabel.Layer();
        panel = UIFactory.Create(gameObject.name + " plate", layer.transform);
        panel.Rect().sizeDelta = new Vector2(150f, 46f);
        panel.Rect().pivot = new Vector2(0.5f, 0f);
        panel.AddComponent<WorldLabel>().target = transform;

        var label = UIFactory.Label(panel.transform, player?.myName ?? "", 16, Color.white, TextAnchor.MiddleCenter, "Name");
        label.Rect().Place(new Vector2(0.5f, 1f), new Vector2(8f, -2f), new Vector2(128f, 20f), new Vector2(0.5f, 1f));
        label.raycastTarget = false;
        var badge = UIFactory.Image(panel.transform, null, Color.white, "Profile");
        badge.Rect().Place(new Vector2(0f, 1f), new Vector2(2f, -2f), new Vector2(20f, 20f), new Vector2(0f, 1f));
        badge.raycastTarget = false;
        var friendBar = Bar(panel.transform, "HealthFriend", FriendBar, 18f, 9f);
        var enemyBar = Bar(panel.transform, "HealthEnemy", EnemyBar, 18f, 9f);
        var shield = Bar(panel.transform, "Shield", ShieldBar, 30f, 5f);
        if (player)
        {
            player!.label = label;
            player.healthSlider = friendBar;
            player.healthEnemySlider = enemyBar;
            player.shieldSlider = shield;
            player.profileImage = badge;
        }
    }

    private static Slider Bar(Transform parent, string name, Color color, float y, float height)
    {
        var s = UIFactory.Gauge(parent, color, 1f, name);
        s.Rect().Place(new Vector2(0.5f, 1f), new Vector2(0f, -y - 4f), new Vector2(110f, height * 2.2f), new Vector2(0.5f, 1f));
        return s;
    }

    protected override void OnEnable()
    {
        if (panel)
        {
            panel!.SetActive(true);
        }
    }

    protected override void OnDisable()
    {
        if (panel)
        {
            panel!.SetActive(false);
        }
    }

    protected override void OnDestroy()
    {
        if (panel)
        {
            Destroy(panel);
        }
    }
}
