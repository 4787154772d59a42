using System.Globalization;
using Zarnok.Engine;

namespace Zarnok;

/// <summary>
/// One team's table in the ranking window: a row per character (name, kills, deaths, coins, badge, grade), most
/// kills first and, at equal kills, fewest deaths first; the local player's name in <see cref="localPlayerColor"/>.
/// Rebuilt at once and every second while enabled; the last rows stay once the local player has gone.
/// </summary>
public class UITeamRanking : Behaviour
{
    /// <summary>The container the rows go under.</summary>
    public Transform? content;

    /// <summary>The row: "Name/Text", "Kills/Text", "Deaths/Text", "Coins/Text" labels and "Profile/Image", "Grade/Image" images.</summary>
    public Prefab? playerRow;

    /// <summary>True lists the local player's team, false the other team.</summary>
    public bool myTeam = true;

    public Color localPlayerColor = new(1f, 0.85f, 0.25f);

    protected override void OnEnable()
    {
        CancelInvoke(nameof(UpdateData));
        UpdateData();
        InvokeRepeating(nameof(UpdateData), 1f, 1f);
    }

    protected override void OnDisable() => CancelInvoke(nameof(UpdateData));

    public void UpdateData()
    {
        var manager = GameManager.GetInstance();
        var me = manager ? manager!.localPlayer : null;
        if (!gameObject.activeInHierarchy || !me)
        {
            return;
        }
        Debug.Log("UpdateRankingData");
        var players = FindObjectsOfType<PlayerBot>().Where(p => (p.teamIndex == me!.teamIndex) == myTeam);
        var rows = Order(players);
        if (content)
        {
            Statics.ClearChildren(content!);
            foreach (var p in rows)
            {
                AddRow(p, p == me);
            }
        }
        // Until the reward is paid at game over; from then on the paid one stands (a watched advert doubles it).
        if (!manager!.IsGameOver())
        {
            manager.rewardCoins = me!.GetRewardCoins();
        }
    }

    /// <summary>Most kills first; at equal kills, fewest deaths first.</summary>
    public static List<T> Order<T>(IEnumerable<T> players) where T : Player
    {
        var list = players.ToList();
        list.Sort(static (a, b) => a.kills != b.kills ? a.kills.CompareTo(b.kills) : b.deaths.CompareTo(a.deaths));
        list.Reverse();
        return list;
    }

    private void AddRow(Player p, bool local)
    {
        if (playerRow is null)
        {
            return;
        }
        var row = Instantiate(playerRow, content);
        row.name = playerRow.name;
        row.SetActive(true);
        var items = ItemsManager.GetInstance();
        if (Label(row, "Name/Text") is { } name)
        {
            name.text = p.myName;
            if (local)
            {
                name.color = localPlayerColor;
            }
        }
        SetLabel(row, "Kills/Text", p.kills);
        SetLabel(row, "Deaths/Text", p.deaths);
        SetLabel(row, "Coins/Text", p.GetRewardCoins());
        SetImage(row, "Profile/Image", items?.GetProfileItem(p.profile)?.image);
        SetImage(row, "Grade/Image", items?.GetGradeItem(p.grade)?.image);
    }

    private static Text? Label(GameObject row, string path) => row.transform.Find(path)?.GetComponent<Text>();

    private static void SetLabel(GameObject row, string path, int value)
    {
        if (Label(row, path) is { } label)
        {
            label.text = value.ToString(CultureInfo.InvariantCulture);
        }
    }

    private static void SetImage(GameObject row, string path, Sprite? sprite)
    {
        if (row.transform.Find(path)?.GetComponent<Image>() is { } image)
        {
            image.sprite = sprite;
            image.enabled = sprite is not null;
        }
    }
}
