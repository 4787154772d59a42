using System.Diagnostics;
using Zarnok.Engine;

namespace Zarnok.Desktop;

/// <summary>
/// --smooth-mesh IN OUT: subdivides and smooths a model of the content (its parts joined into one mesh per
/// colour, in the model's rest pose) or every mesh of a .glb file, and writes the result as a .glb file.
/// </summary>
public static class MeshSmoothingCommand
{
    /// <summary>0 when written, 1 when the input or output fails, 2 when the command is wrong.</summary>
    public static int Run(CommandLine options, TextWriter output, TextWriter errors)
    {
        var input = options.smoothMeshInput!;
        var target = options.smoothMeshOutput!;
        if (!target.EndsWith(".glb", StringComparison.OrdinalIgnoreCase))
        {
            errors.WriteLine($"error: --smooth-mesh writes glTF binary files: name the output with .glb, not \"{target}\"");
            return 2;
        }
        // A world of its own: the content's prefabs are built in it and go with it.
        using var world = new World("smooth mesh").Enter();
        EngineLoop.Reset();
        var clock = Stopwatch.StartNew();
        List<MeshPart> parts;
        try
        {
            var fromFile = File.Exists(input) || Path.HasExtension(input);
            parts = fromFile ? MeshFile.Load(input).ToList() : FromContent(input, errors);
        }
        catch (MeshFileException e)
        {
            errors.WriteLine("error: " + e.Message);
            return 1;
        }
        catch (ContentException e)
        {
            errors.WriteLine("error: the game's content has problems:");
            errors.WriteLine(e.Message);
            return 1;
        }
        if (parts.Count == 0)
        {
            return 1;
        }
        var subdivision = new MeshSubdivision { levels = options.smoothLevels, smoothing = options.smoothing, creaseAngle = options.creaseAngle };
        output.WriteLine($"{input}: {parts.Count} part(s), {Triangles(parts):N0} triangles; {subdivision.levels} level(s), smoothing {subdivision.smoothing:0.##}, crease angle {subdivision.creaseAngle:0.#}°");
        var results = new List<MeshPart>(parts.Count);
        foreach (var part in parts)
        {
            Mesh smoothed;
            try
            {
                smoothed = subdivision.Subdivide(part.mesh);
            }
            catch (ArgumentException e)
            {
                errors.WriteLine($"error: {input}, part '{part.name}': {e.Message}");
                return 1;
            }
            output.WriteLine($"  {part.name}: {part.mesh.triangles.Length / 3:N0} -> {smoothed.triangles.Length / 3:N0} triangles");
            results.Add(new MeshPart(part.name, smoothed, part.material));
        }
        try
        {
            MeshFile.Save(target, results);
        }
        catch (MeshFileException e)
        {
            errors.WriteLine("error: " + e.Message);
            return 1;
        }
        output.WriteLine($"wrote {target}: {Triangles(results):N0} triangles in {clock.Elapsed.TotalSeconds:0.00} s");
        return 0;
    }

    private static long Triangles(List<MeshPart> parts) => parts.Sum(p => (long)p.mesh.triangles.Length / 3);

    /// <summary>A model of content/models by name, built as the game builds it and joined per material; empty (said why) when there is none.</summary>
    private static List<MeshPart> FromContent(string name, TextWriter errors)
    {
        var content = ContentSetup.Install(Application.contentPath);
        var models = content.avatars.Select(a => a.name)
            .Concat(content.weapons.Select(w => w.name))
            .Concat(content.grenades.Select(g => g.name))
            .Concat(content.projectiles.Select(p => p.name))
            .ToList();
        if (!models.Contains(name, StringComparer.Ordinal) || Resources.Load(name) is not { } prefab)
        {
            errors.WriteLine($"error: no model \"{name}\" in {Path.Combine(Application.contentPath, "models")} and no such file; the models are: {string.Join(", ", models)}");
            return new List<MeshPart>();
        }
        var model = EngineObject.Instantiate(prefab, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);
        var parts = MeshMerge.FromObject(model, name);
        EngineObject.DestroyImmediate(model);
        if (parts.Count == 0)
        {
            errors.WriteLine($"error: the model \"{name}\" draws no mesh");
        }
        return parts;
    }
}
