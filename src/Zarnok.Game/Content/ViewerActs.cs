/*
 * Plays a fixed list of acts on an Animator by setting its parameters. Start fetches the Animator
 * from the same object and calls Begin, which clears the parameters and sets those of the chosen
 * act. Update then counts the time, handles the acts that change while they run, and calls Begin
 * for the next one after actSeconds, wrapping at the end.
 */
using Zarnok.Engine;

namespace Zarnok;

/// <summary>
/// Drives one avatar of the viewer through every clip in turn, as the character code would: locomotion
/// directions, a jump, firing, reloading, a throw, the generic action and the five deaths.
/// </summary>
public sealed class ViewerActs : Behaviour
{
    public static readonly string[] acts =
    {
        "idle", "run", "strafe", "diagonal", "back", "jump", "fire", "reload", "throw", "action",
        "death0", "death1", "death2", "death3", "death4",
    };

    public float actSeconds = 3f;
    public int firstAct;
    private Animator? animator;
    /// <summary>
    /// -1 until Start has begun an act; currentAct is empty until then.
    /// </summary>
    private int act = -1;
    private float actTime;
    private float nextShot;

    public string currentAct => act >= 0 ? acts[act] : "";

    protected override void Start()
    {
        animator = GetComponent<Animator>();
        // The remainder wraps large start values: with 15 acts, 16 starts at index 1, "run".
        Begin(firstAct % acts.Length);
    }

    protected override void Update()
    {
        if (animator is null)
        {
            return;
        }
        actTime += Time.deltaTime;
        switch (acts[act])
        {
            case "jump":
                // airborne for a moment, then down again
                animator.SetBool("grounded", actTime > 1.1f);
                break;
            case "fire":
                // Shots come at least 0.3 s apart and stop 0.8 s before the act ends, at 2.2 s
                // with the default length.
                if (actTime >= nextShot && actTime < actSeconds - 0.8f)
                {
                    animator.SetTrigger("action");
                    nextShot = actTime + 0.3f;
                }
                break;
        }
        if (actTime >= actSeconds)
        {
            Begin((act + 1) % acts.Length);
        }
    }

    private void Begin(int next)
    {
        act = next;
        actTime = 0f;
        nextShot = 0f;
        var a = animator!;
        // Parameters keep their values between acts, so without this reset a death would carry
        // over into the next act.
        a.SetBool("dead", false);
        a.SetBool("grounded", true);
        a.SetFloat("clip", 0f);
        a.SetFloat("horizontal", 0f);
        a.SetFloat("vertical", 0f);
        switch (acts[act])
        {
            case "run": a.SetFloat("vertical", 1f); break;
            case "strafe": a.SetFloat("horizontal", 1f); break;
            case "diagonal": a.SetFloat("horizontal", -1f); a.SetFloat("vertical", 1f); break;
            case "back": a.SetFloat("vertical", -1f); break;
            case "reload": a.SetFloat("clip", 3f); a.SetTrigger("action"); break;
            case "throw": a.SetFloat("clip", 2f); a.SetTrigger("grenade"); break;
            case "action": a.SetFloat("clip", 5f); a.SetTrigger("action"); break;
            default:
                if (acts[act].StartsWith("death", StringComparison.Ordinal))
                {
                    // The last character is the death's number: "death3" sets clip to 3.
                    a.SetFloat("clip", acts[act][^1] - '0');
                    a.SetBool("dead", true);
                }
                break;
        }
    }
}
