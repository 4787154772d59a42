/*
 * Runs the --smooth-mesh command in-process, on parsed options and string writers, and checks the
 * .glb files and messages it produces. One test feeds the command's own output back into it and
 * inspects the resulting meshes; the other checks exit codes and reasons for bad arguments. The
 * files live in a temporary folder that xUnit's new instance per test case creates and deletes.
 */
using System.Numerics;
using Zarnok.Engine;

namespace Zarnok.Desktop.Tests;

public sealed class MeshSmoothingCommandTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "zarnok-smooth-" + Guid.NewGuid().ToString("N"));

    public MeshSmoothingCommandTests() => Directory.CreateDirectory(folder);

    public void Dispose() => Directory.Delete(folder, true);

    /// <summary>
    /// Arguments the parser rejects fail the test here, so the returned code and texts come from
    /// the command itself.
    /// </summary>
    private static (int code, string output, string errors) Run(params string[] args)
    {
        var options = CommandLine.Parse(args, out var error);
        Assert.Null(error);
        var output = new StringWriter();
        var errors = new StringWriter();
        var code = MeshSmoothingCommand.Run(options, output, errors);
        return (code, output.ToString(), errors.ToString());
    }

    [Fact]
    public void A_content_avatar_is_smoothed_into_a_closed_glb_per_colour_and_smoothed_again_from_it()
    {
        var first = Path.Combine(folder, "rookie.glb");
        var second = Path.Combine(folder, "rookie-more.glb");

        // The input is a content model's name the first time and the path of a .glb the second,
        // which covers both ways of naming a source.
        var (code, output, errors) = Run("--smooth-mesh", "Avatar_Rookie", first, "--levels", "1");
        Assert.True(code == 0, errors);
        var (again, _, againErrors) = Run("--smooth-mesh", first, second, "--levels", "1", "--smoothing", "0");
        Assert.True(again == 0, againErrors);

        Assert.Contains($"wrote {first}", output, StringComparison.Ordinal);
        var once = MeshFile.Load(first);
        var twice = MeshFile.Load(second);
        Assert.Equal(once.Select(p => p.name), twice.Select(p => p.name));
        // The part's name ends in its colour: #5A6B3A must match the material's bytes 0x5A, 0x6B,
        // 0x3A with full alpha.
        Assert.Contains(once, p => p.name == "Avatar_Rookie #5A6B3A" && p.material.color.ToBytes() == (0x5A, 0x6B, 0x3A, 255));
        for (var i = 0; i < once.Count; i++)
        {
            // One level splits each triangle into four, so a part with 300 indices comes back with
            // 1200.
            Assert.Equal(once[i].mesh.triangles.Length * 4, twice[i].mesh.triangles.Length);
            // every part of the avatar is a closed shell: each edge run once each way
            var edges = new Dictionary<(Vector3, Vector3), int>();
            // Edges are keyed by vertex position, not index, so triangles that meet at duplicated
            // vertices still count as joined. The positions must be exactly equal for that.
            var m = twice[i].mesh;
            for (var t = 0; t < m.triangles.Length; t += 3)
            {
                for (var k = 0; k < 3; k++)
                {
                    // The remainder closes the triangle: k = 0, 1, 2 gives the edges 0-1, 1-2 and
                    // 2-0.
                    var key = (m.vertices[m.triangles[t + k]], m.vertices[m.triangles[t + (k + 1) % 3]]);
                    edges[key] = edges.GetValueOrDefault(key) + 1;
                }
            }
            // A count of 2 would mean two triangles run the same edge in the same direction; a
            // missing reverse means a hole.
            Assert.All(edges, e => Assert.True(e.Value == 1 && edges.ContainsKey((e.Key.Item2, e.Key.Item1)), $"{twice[i].name}: edge {e.Key} is open"));
        }
    }

    [Theory]
    [InlineData("Avatar_Nobody", "out.glb", 1, "no model \"Avatar_Nobody\" in")]
    [InlineData("missing.glb", "out.glb", 1, "there is no file")]
    [InlineData("text.glb", "out.glb", 1, "is not a glTF binary (.glb) file")]
    [InlineData("Avatar_Rookie", "out.obj", 2, "name the output with .glb")]
    [InlineData("Avatar_Rookie", "no-such-folder/out.glb", 1, "cannot write")]
    public void A_bad_input_or_output_is_named_and_nothing_is_written(string input, string target, int expected, string reason)
    {
        File.WriteAllText(Path.Combine(folder, "text.glb"), "a text file");
        // A dot marks a file, which is looked for in the test folder; a name without one, such as
        // Avatar_Rookie, is passed on as a content model.
        var inputPath = input.Contains('.') ? Path.Combine(folder, input) : input;

        var (code, _, errors) = Run("--smooth-mesh", inputPath, Path.Combine(folder, target), "--levels", "1");

        // An output name with the wrong extension gives 2; an input that can't be read or an
        // output that can't be written gives 1.
        Assert.Equal(expected, code);
        Assert.Contains(reason, errors, StringComparison.Ordinal);
        Assert.False(File.Exists(Path.Combine(folder, "out.glb")));
    }
}
