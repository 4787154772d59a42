/*
 * Checks a whole map record and appends a problem for each fault, so one run can show many. Run
 * collects the material names and the nav settings before the geometry loop, which needs both,
 * then calls CheckTeams, which calls CheckSpawn for the main spawn and the respawns. CheckSpawn
 * tests positions against the geometry through HasGroundBelow and Obstruction, and both rely on
 * Bounds. These tests use bounding boxes, not exact shapes, so results near rotated pieces and
 * ramps are approximate.
 */
using System.Numerics;
using static Zarnok.CheckSupport;

namespace Zarnok;

/// <summary>A map: geometry, materials, lights, sky and fog, camera, teams and their spawns on walkable ground.</summary>
internal static class MapCheck
{
    internal static void Run(Where at, MapData map, List<ContentProblem> problems)
    {
        // Only X and Z matter here; the height in Y is not checked.
        if (!(map.size.X > 0f && map.size.Z > 0f))
        {
            problems.Add(at.Problem("size", "the playable extent (x, z) must be above 0"));
        }
        CheckColor(at, "sky.top", map.sky?.top, problems);
        CheckColor(at, "sky.horizon", map.sky?.horizon, problems);
        CheckColor(at, "sky.ground", map.sky?.ground, problems);
        CheckColor(at, "sky.ambient", map.sky?.ambient, problems);
        // Fog that is absent or switched off is skipped, whatever its colour and distances hold.
        if (map.fog is { enabled: true } fog)
        {
            CheckColor(at, "fog.color", fog.color, problems);
            if (!(fog.start >= 0f && fog.end > fog.start)) problems.Add(at.Problem("fog", $"start {fog.start} and end {fog.end} must rise from 0 or more"));
        }
        if (map.lights is null || !map.lights.Exists(l => l.type == MapLightType.Directional))
        {
            problems.Add(at.Problem("lights", "a map needs a directional light (its sun or moon)"));
        }
        for (var i = 0; i < (map.lights?.Count ?? 0); i++)
        {
            var l = map.lights![i];
            CheckColor(at, $"lights[{i}].color", l.color, problems);
            if (!(l.intensity >= 0f)) problems.Add(at.Problem($"lights[{i}].intensity", "cannot be negative"));
            // A directional light is exempt, so its range may stay 0.
            if (l.type != MapLightType.Directional && !(l.range > 0f)) problems.Add(at.Problem($"lights[{i}].range", "must be above 0"));
        }

        var materials = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < (map.materials?.Count ?? 0); i++)
        {
            var m = map.materials![i];
            if (string.IsNullOrWhiteSpace(m.name) || !materials.Add(m.name))
            {
                problems.Add(at.Problem($"materials[{i}].name", string.IsNullOrWhiteSpace(m.name) ? "a material needs a name" : $"duplicate material '{m.name}'"));
            }
            CheckColor(at, $"materials[{i}].color", m.color, problems);
            if (!(m.friction >= 0f)) problems.Add(at.Problem($"materials[{i}].friction", "cannot be negative"));
        }

        // A map without nav settings is judged by the defaults, which also gives the ramp test
        // below a slope limit to compare with.
        var nav = map.nav ?? new NavSettingsData();
        if (!(nav.agentRadius > 0f && nav.agentHeight > nav.agentRadius && nav.stepHeight >= 0f && nav.cellSize > 0f && nav.maxSlope is > 0f and < 90f))
        {
            problems.Add(at.Problem("nav", "agent radius, height and cell size must be above 0, height above the radius, step 0 or more and the slope within 0 .. 90"));
        }

        var walkable = 0;
        for (var i = 0; i < (map.geometry?.Count ?? 0); i++)
        {
            var g = map.geometry![i];
            var f = $"geometry[{i}]";
            if (g is null)
            {
                problems.Add(at.Problem(f, "is null"));
                continue;
            }
            if (!Positive(g.size)) problems.Add(at.Problem(f + ".size", $"every side must be above 0 (got {Show(g.size)})"));
            // A null material is looked up as an empty name. Blank names never enter the set, so
            // it is reported as unknown.
            if (!materials.Contains(g.material ?? "")) problems.Add(at.Problem(f + ".material", $"unknown material '{g.material}'"));
            // A ramp without depth is already reported for its size, so no slope is worked out for
            // it.
            if (g.shape == PrimitiveShape.Ramp && g.size.Z > 0f)
            {
                // Rise over run, from the size alone; the piece's rotation is not counted. A ramp
                // 1 high and 2 deep gives atan(0.5), about 26.6 degrees, and one 2 high and 2 deep
                // gives 45.
                var slope = MathF.Atan2(g.size.Y, g.size.Z) * 180f / MathF.PI;
                if (g.walkable && slope > nav.maxSlope)
                {
                    problems.Add(at.Problem(f + ".size", $"the ramp climbs at {slope:0.#} degrees, steeper than the walkable {nav.maxSlope} degrees"));
                }
            }
            // Ground needs both flags, the same pair that HasGroundBelow asks for, so a walkable
            // piece without a collider carries no one.
            if (g.collider && g.walkable) walkable++;
        }
        if (walkable == 0)
        {
            problems.Add(at.Problem("geometry", "the map has no walkable ground"));
        }
        for (var i = 0; i < (map.water?.Count ?? 0); i++)
        {
            var w = map.water![i];
            if (!Positive(w.size)) problems.Add(at.Problem($"water[{i}].size", "every side must be above 0"));
            CheckColor(at, $"water[{i}].color", w.color, problems);
        }

        CheckTeams(at, map, problems);

        if (map.mapCamera is null)
        {
            problems.Add(at.Problem("mapCamera", $"a map needs the overview camera pose (the object tagged \"{SpawnLayout.MapCameraTag}\")"));
        }
        else
        {
            // The distance is squared, so 1e-4 means closer than 0.01 units. A view direction
            // cannot be taken from two points that coincide.
            if (Vector3.DistanceSquared(map.mapCamera.position, map.mapCamera.lookAt) < 1e-4f)
            {
                problems.Add(at.Problem("mapCamera.lookAt", "the camera looks at its own position"));
            }
            if (!(map.mapCamera.fieldOfView is > 1f and < 179f))
            {
                problems.Add(at.Problem("mapCamera.fieldOfView", "must be within 1 .. 179 degrees"));
            }
        }
    }

    /// <summary>
    /// A wrong number of teams is reported, but the teams that are there are still checked; only a
    /// null list ends the method.
    /// </summary>
    internal static void CheckTeams(Where at, MapData map, List<ContentProblem> problems)
    {
        if (map.teams is null || map.teams.Count != 2)
        {
            problems.Add(at.Problem("teams", $"a map needs exactly two team bases, found {map.teams?.Count ?? 0}"));
            if (map.teams is null)
            {
                return;
            }
        }
        var names = new HashSet<string>(StringComparer.Ordinal);
        for (var t = 0; t < map.teams.Count; t++)
        {
            var team = map.teams[t];
            var f = $"teams[{t}]";
            if (string.IsNullOrWhiteSpace(team.name) || !names.Add(team.name))
            {
                // Team mates are recognised by equal team names, so two equal names would make everyone friends.
                problems.Add(at.Problem(f + ".name", string.IsNullOrWhiteSpace(team.name) ? "a team needs a name" : $"both teams are named '{team.name}'"));
            }
            CheckColor(at, f + ".color", team.color, problems);
            if (team.spawn is null)
            {
                problems.Add(at.Problem(f + ".spawn", "the team has no main spawn point"));
            }
            else
            {
                CheckSpawn(at, map, f + ".spawn", team.spawn, SpawnLayout.MainName(t), problems);
            }
            var count = team.spawns?.Count ?? 0;
            if (count < SpawnLayout.minRespawns)
            {
                problems.Add(at.Problem(f + ".spawns", $"the team has {count} respawn points; at least {SpawnLayout.minRespawns} are needed"));
            }
            for (var k = 0; k < count; k++)
            {
                // The index k starts at 0 but the expected names are numbered from 1, so spawns[0]
                // is compared with RespawnName(t, 1).
                CheckSpawn(at, map, $"{f}.spawns[{k}]", team.spawns![k], SpawnLayout.RespawnName(t, k + 1), problems);
            }
        }
    }

    /// <summary>
    /// The name and radius are tested independently, but the position gives at most one problem:
    /// outside the map, else no ground, else blocked.
    /// </summary>
    internal static void CheckSpawn(Where at, MapData map, string f, SpawnPointData s, string expected, List<ContentProblem> problems)
    {
        if (s.name != expected)
        {
            problems.Add(at.Problem(f + ".name", $"'{s.name}' must be '{expected}', the name of the match scene's spawn point it places"));
        }
        if (!(s.radius > 0f))
        {
            problems.Add(at.Problem(f + ".radius", "must be above 0"));
        }
        // The map is centred on the origin, so a size of 100 in X allows -50 to 50, edges
        // included. Only the spawn's centre is tested, not its circle.
        var half = map.size * 0.5f;
        if (MathF.Abs(s.position.X) > half.X || MathF.Abs(s.position.Z) > half.Z)
        {
            problems.Add(at.Problem(f + ".position", $"{Show(s.position)} is outside the map"));
        }
        else if (!HasGroundBelow(map, s.position))
        {
            problems.Add(at.Problem(f + ".position", $"there is no walkable ground under {Show(s.position)}"));
        }
        else if (Obstruction(map, s) is { } piece)
        {
            problems.Add(at.Problem(f + ".position", $"the spawn area (radius {s.radius}) overlaps '{piece}'; players would appear inside it"));
        }
    }

    /// <summary>The first solid piece standing in a spawn's circle at body height, judged by bounding boxes.</summary>
    internal static string? Obstruction(MapData map, SpawnPointData s)
    {
        foreach (var g in map.geometry ?? new List<GeometryData>())
        {
            if (g is null || !g.collider)
            {
                continue;
            }
            var (min, max) = Bounds(g);
            // Only pieces reaching into the band from 0.5 to 1.8 above the spawn count. With the
            // spawn at height 0, a kerb 0.5 high is ignored and a crate 1 high is not.
            if (max.Y <= s.position.Y + 0.5f || min.Y >= s.position.Y + 1.8f)
            {
                continue; // the floor underfoot, or overhead
            }
            // Distance along X from the centre to the nearest side of the box, 0 when the centre
            // lies between the sides. For a box from 2 to 4 and a spawn at 0 it is 2; if dz is 0,
            // radius 1.5 stays clear and radius 2.5 overlaps. Merely touching does not count.
            var dx = MathF.Max(MathF.Max(min.X - s.position.X, 0f), s.position.X - max.X);
            var dz = MathF.Max(MathF.Max(min.Z - s.position.Z, 0f), s.position.Z - max.Z);
            if (dx * dx + dz * dz < s.radius * s.radius)
            {
                return g.name;
            }
        }
        return null;
    }

    /// <summary>Whether a walkable piece lies under the point within a short drop, judged by its bounding box.</summary>
    public static bool HasGroundBelow(MapData map, Vector3 p)
    {
        foreach (var g in map.geometry ?? new List<GeometryData>())
        {
            if (g is null || !g.collider || !g.walkable)
            {
                continue;
            }
            var (min, max) = Bounds(g);
            // The top of the box may be up to 0.5 above the point and up to 3 below it: for a
            // point at height 1, from -2 to 1.5. For a ramp that top is its highest edge, wherever
            // the point lies along the slope.
            if (p.X >= min.X && p.X <= max.X && p.Z >= min.Z && p.Z <= max.Z && max.Y <= p.Y + 0.5f && max.Y >= p.Y - 3f)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>The world bounding box of a piece of geometry (a ramp stands on its position).</summary>
    public static (Vector3 min, Vector3 max) Bounds(GeometryData g)
    {
        var rot = Zarnok.Engine.MathUtil.FromEuler(g.rotation);
        var center = g.position;
        var half = g.size * 0.5f;
        if (g.shape == PrimitiveShape.Ramp)
        {
            // A ramp's position is the middle of its low front edge, not its centre, so the centre
            // is moved up and forward by half the size, turned with the piece. Unrotated at the
            // origin with size (4, 2, 6), the centre is (0, 1, 3) and the box runs from (-2, 0, 0)
            // to (2, 2, 6).
            center += Vector3.Transform(new Vector3(0f, half.Y, half.Z), rot);
        }
        var extent = Vector3.Zero;
        for (var i = 0; i < 8; i++)
        {
            // The three low bits of i pick the sign for X, Y and Z, so 0 to 7 visits each corner
            // once; i = 5 gives +X, -Y, +Z.
            var corner = new Vector3((i & 1) == 0 ? -half.X : half.X, (i & 2) == 0 ? -half.Y : half.Y, (i & 4) == 0 ? -half.Z : half.Z);
            // Keeping the largest absolute value per axis is enough, since the corners lie
            // symmetrically about the centre. A cube of side 2 turned 45 degrees about Y reaches
            // about 1.41 in X and Z.
            extent = Vector3.Max(extent, Vector3.Abs(Vector3.Transform(corner, rot)));
        }
        return (center - extent, center + extent);
    }
}
