using System.Numerics;
using Zarnok.Engine;

namespace Zarnok.Game.Tests.online;

/// <summary>
/// Watches, frame by frame, how every client shows the characters it does not run. A copy glides after its owner;
/// a step longer than its synchroniser's teleport distance is the copy catching up at once, which is only honest
/// when it lands on the character's announced respawn point or where its owner really was a moment ago (the owner
/// ran, was thrown, or the stream went quiet for a while). A long step anywhere else shows a place the character
/// never was: a fault of the replication.
/// </summary>
internal sealed class RemoteMotion
{
    /// <summary>Frames after a copy's appearance during which it may be placed at once (its first record).</summary>
    private const int GraceFrames = 20;

    /// <summary>
    /// How many rounds before and after a long step the owner's own positions count: the copy may land where its
    /// owner was before the stream caught up, or where its owner gets only later (a respawn call that took its time).
    /// </summary>
    private const int Window = 40;

    /// <summary>How near a long step must land to the owner's recent path (extrapolation by the last send may overshoot a little).</summary>
    private const float Landing = 1f;

    private sealed class Track
    {
        public Vector3 position;
        public Vector3 previous;
        public int grace = GraceFrames;
        public float path;
    }

    private readonly IReadOnlyList<World> worlds;
    private readonly Dictionary<(World, Player), Track> tracks = new();
    private readonly Dictionary<int, List<(int round, Vector3 at)>> owned = new();
    private readonly List<(string client, string name, int viewId, Vector3 at, float step, int round, string detail)> pending = new();


    /// <summary>Long steps to places the owner never was, described for the failure message.</summary>
    public readonly List<string> jumps = new();

    /// <summary>Long steps that landed on the owner's path, and respawns at the announced point (allowed, counted to be seen).</summary>
    public int teleports;

    public int respawns;

    /// <summary>Rounds watched, and copy steps checked.</summary>
    public int frames;

    public int checkedSteps;

    public RemoteMotion(IReadOnlyList<World> worlds) => this.worlds = worlds;

    /// <summary>Distance the copies of <paramref name="name"/> glided on <paramref name="client"/> since the last <see cref="ResetPaths"/>.</summary>
    public float Path(World client, string name) => tracks.Where(t => t.Key.Item1 == client && t.Key.Item2 && t.Key.Item2.myName == name).Sum(t => t.Value.path);

    public void ResetPaths()
    {
        foreach (var t in tracks.Values)
        {
            t.path = 0f;
        }
    }

    /// <summary>Looks at every character on every client once; call after each round of frames.</summary>
    public void Sample(IEnumerable<World> playing)
    {
        frames++;
        var live = worlds.Where(playing.Contains).ToList();
        foreach (var w in live)
        {
            w.Run(() =>
            {
                foreach (var p in EngineObject.FindObjectsOfType<PlayerBot>())
                {
                    if (p.IsMine() && p.GetView() is { } view)
                    {
                        if (!owned.TryGetValue(view.viewID, out var history))
                        {
                            owned[view.viewID] = history = new List<(int, Vector3)>();
                        }
                        history.Add((frames, p.transform.position));
                        if (history.Count > 4 * Window)
                        {
                            history.RemoveAt(0);
                        }
                    }
                }
            });
        }
        foreach (var w in live)
        {
            w.Run(() =>
            {
                foreach (var p in EngineObject.FindObjectsOfType<PlayerBot>())
                {
                    if (!p.IsMine() && p.GetView() is { } view && p.GetComponent<TransformSynchronizer>() is { } sync)
                    {
                        Check(w, p, view.viewID, sync);
                    }
                }
            });
        }
        Judge(Window);
    }

    /// <summary>Judges the long steps at least <paramref name="age"/> rounds old against the owners' paths (0: all, at the end).</summary>
    public void Judge(int age = 0)
    {
        for (var i = pending.Count - 1; i >= 0; i--)
        {
            var j = pending[i];
            if (frames - j.round < age)
            {
                continue;
            }
            pending.RemoveAt(i);
            var near = owned.TryGetValue(j.viewId, out var history)
                ? DistanceToPath(j.at, history.Where(h => Math.Abs(h.round - j.round) <= Window).Select(h => h.at).ToList())
                : float.PositiveInfinity;
            if (near <= Landing)
            {
                teleports++;
            }
            else
            {
                var around = history is null ? "" : string.Join(" ", history.Where(h => Math.Abs(h.round - j.round) <= 3).Select(h => $"{h.round}:{h.at}"));
                jumps.Add($"{j.client}: {j.name} jumped {j.step:0.00} to {j.at} in round {j.round}, {near:0.00} from anywhere its owner was within {Window} rounds of it ({j.detail}; owner {around})");
            }
        }
    }

    private void Check(World w, Player p, int viewId, TransformSynchronizer sync)
    {
        var teleport = sync.teleport_distance;
        var position = p.transform.position;
        if (!tracks.TryGetValue((w, p), out var t))
        {
            tracks[(w, p)] = new Track { position = position };
            return;
        }
        var step = Vector3.Distance(position, t.position);
        t.previous = t.position;
        t.position = position;
        if (t.grace > 0)
        {
            t.grace--;
            return;
        }
        checkedSteps++;
        if (step <= teleport)
        {
            if (!p.isDead)
            {
                t.path += step;
            }
            return;
        }
        if (Vector3.Distance(position, p.nextSpawnPosition) < 0.01f)
        {
            respawns++; // the copy's own respawn at the announced point, whenever its owner gets there
            return;
        }
        pending.Add((w.name, p.myName, viewId, position, step, frames,
            $"from {t.previous}, received {sync.m_NetworkPosition} moving {sync.m_Direction}, {(p.isDead ? "dead" : "alive")}, {(sync.enabled ? "following" : "still")}"));
    }

    private static float DistanceToPath(Vector3 point, List<Vector3> path)
    {
        var best = float.PositiveInfinity;
        for (var i = 0; i < path.Count; i++)
        {
            var a = path[i];
            var b = i + 1 < path.Count ? path[i + 1] : a;
            var ab = b - a;
            var f = ab.LengthSquared() > 1e-8f ? Math.Clamp(Vector3.Dot(point - a, ab) / ab.LengthSquared(), 0f, 1f) : 0f;
            best = MathF.Min(best, Vector3.Distance(point, a + ab * f));
        }
        return best;
    }
}
