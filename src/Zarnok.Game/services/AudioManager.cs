using System.Numerics;
using Zarnok.Engine;

namespace Zarnok;

/// <summary>
/// The process-wide sound service; its operations are static and act on the one instance. Music and pooled
/// positional sounds come with the audio; until then the calls are counted and nothing plays.
/// </summary>
public class AudioManager : Behaviour
{
    private static readonly WorldLocal<State> local = new(static () => new State());

    private static State S => local.Value;

    /// <summary>What this class keeps per world.</summary>
    private sealed class State
    {
        public AudioManager? instance;
        public int gameMusicStarts;
    }

    public static AudioManager? GetInstance() => S.instance;

    /// <summary>How many times a match track was asked for in this world.</summary>
    public static int gameMusicStarts => S.gameMusicStarts;

    protected override void Awake()
    {
        if (!S.instance)
        {
            S.instance = this;
        }
    }

    protected override void OnDestroy()
    {
        if (S.instance == this)
        {
            S.instance = null;
        }
    }

    /// <summary>Starts a random match track.</summary>
    public static void PlayGameMusic() => S.gameMusicStarts++;

    /// <summary>Plays <paramref name="clip"/> once at <paramref name="position"/>.</summary>
    public static void Play3D(AudioClip? clip, Vector3 position)
    {
    }

    /// <summary>
    /// Plays <paramref name="clip"/> once at <paramref name="position"/>, at a speed drawn within 1 ± <paramref name="pitch"/>,
    /// heard up to its distance times <paramref name="distance_scale"/>.
    /// </summary>
    public static void Play3D(AudioClip? clip, Vector3 position, float pitch, float distance_scale)
    {
    }
}
