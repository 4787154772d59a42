using Zarnok.Engine;

namespace Zarnok;

/// <summary>
/// The in-match overlay. Until its panels are built the match talks to it through these operations, which
/// keep what the match tells them (so a scenario can read the overlay's state) and draw nothing yet.
/// </summary>
public class UIGame : Behaviour
{
    /// <summary>Per-match counters; element 1 counts the local player's deaths by others.</summary>
    public Text?[] killCounter = new Text?[2];

    /// <summary>The hit marker's group, faded out when a shot of the local player hits.</summary>
    public GameObject? crosshair_hit;

    /// <summary>Whether the local player is aiming now (the aiming state comes with the overlay).</summary>
    protected bool aiming;

    public string waitingText { get; private set; } = "";
    public float countDown { get; private set; }
    public float findingMatchCountDown { get; private set; }
    public bool readyShown { get; private set; }
    public bool goShown { get; private set; }
    public int shownTime { get; private set; }
    public bool deathShown { get; private set; }
    public string deathName { get; private set; } = "";
    public Team? deathTeam { get; private set; }
    public int gameOverTeam { get; private set; } = -1;
    public bool gameOverShown { get; private set; }
    public int levelUpGrade { get; private set; }
    public int killScoreShown { get; private set; }

    public virtual void Init()
    {
        waitingText = "";
        readyShown = goShown = false;
        deathShown = false;
    }

    public virtual void SetWaitingForPlayersText(string text) => waitingText = text;

    public virtual void SetCountDown(float time) => countDown = time;

    public virtual void SetFindingMatchCountDown(float time) => findingMatchCountDown = time;

    public virtual void ShowReadyGo(bool ready, bool go)
    {
        readyShown = ready;
        goShown = go;
    }

    public virtual void SetTime(int time) => shownTime = time;

    public virtual void DisableDeath()
    {
        Init();
        deathShown = false;
    }

    public virtual void ShowKillScore(float duration) => killScoreShown++;

    public virtual void ShowHit()
    {
        if (crosshair_hit)
        {
            Statics.TweenObjAlpha(crosshair_hit!, 1f, 0f, 1f);
        }
    }

    public virtual void SetDeathText(string playerName, Team team)
    {
        deathShown = true;
        deathName = playerName;
        deathTeam = team;
    }

    public virtual void SetGameOverText(Team team)
    {
        Init();
        team.winner = true;
        var manager = GameManager.GetInstance();
        gameOverTeam = manager ? Array.IndexOf(manager!.teams, team) : -1;
    }

    public virtual void ShowGameOver() => gameOverShown = true;

    public virtual void LevelUp(int grade) => levelUpGrade = grade;

    public bool IsAiming() => aiming;
}
