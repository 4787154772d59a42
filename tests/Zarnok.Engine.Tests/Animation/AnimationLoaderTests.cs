/*
 * Checks how AnimationLibrary turns JSON text into clips and controllers and how it refuses bad
 * content. Most cases pass name and text pairs straight to Load, built from the Clip and
 * Controller snippets, and need no files. Broken content must raise one AnimationContentException
 * whose messages lead to the file and the field. The last test loads the sample content on disk
 * and pins names that the animator tests use.
 */
using Zarnok.Engine;

namespace Zarnok.Engine.Tests;

public class AnimationLoaderTests : EngineTest
{
    /// <summary>
    /// The smallest clip the controller cases need: one key at time 0 for one bone.
    /// </summary>
    private const string Clip = """{ "name": "A", "length": 1, "loop": true, "bones": { "Spine": { "times": [0], "rotations": [[0, 0, 0]] } } }""";

    /// <summary>
    /// Takes the states and parameters as JSON arrays and puts them into a one-layer controller.
    /// The $$ prefix makes only double braces insert values, so the single braces of the JSON stay
    /// as text. Unless told otherwise the controller knows one parameter, the trigger "go".
    /// </summary>
    private static string Controller(string states, string parameters = """[ { "name": "go", "type": "trigger" } ]""") =>
        $$"""{ "name": "C", "parameters": {{parameters}}, "layers": [ { "name": "Base", "states": {{states}} } ] }""";

    /// <summary>
    /// Pairs a document with the text its error must contain. The fragments are paths down to the
    /// field, such as clips[0] ('A').bones.Spine.rotations for two times with one rotation. Rows
    /// about transitions include a valid clip, so the error comes from the part under test. The
    /// last row is cut-off JSON, where there is no field to name and the file name is enough.
    /// </summary>
    public static TheoryData<string, string> Broken => new()
    {
        { "{ \"clips\": [ { \"name\": \"A\", \"length\": 1, \"lop\": true } ] }", "lop" },
        { "{ \"clips\": [ { \"name\": \"A\", \"length\": 0 } ] }", "clips[0] ('A').length" },
        { "{ \"clips\": [ { \"name\": \"A\", \"length\": 1, \"bones\": { \"Spine\": { \"times\": [0, 1], \"rotations\": [[0, 0, 0]] } } } ] }", "clips[0] ('A').bones.Spine.rotations" },
        { "{ \"clips\": [ { \"name\": \"A\", \"length\": 1, \"bones\": { \"Spine\": { \"times\": [0], \"rotations\": [[0, 0]] } } } ] }", "bones.Spine.rotations[0]" },
        { "{ \"clips\": [ { \"name\": \"A\", \"length\": 1, \"bones\": { \"Spine\": { \"times\": [0.5, 0.2], \"rotations\": [[0,0,0],[0,0,0]] } } } ] }", "bones.Spine.times[1]" },
        { "{ \"clips\": [ { \"name\": \"A\", \"length\": 1, \"events\": [ { \"time\": 2, \"function\": \"F\" } ] } ] }", "events[0].time" },
        { "{ \"clips\": [ { \"name\": \"A\", \"length\": 1, \"events\": [ { \"time\": 0.5, \"function\": \"F\", \"int\": 1, \"string\": \"x\" } ] } ] }", "events[0]" },
        { $$"""{ "controllers": [ {{Controller("""[ { "name": "S", "clip": "Missing" } ]""")}} ] }""", "controllers[0] ('C').layers[0].states[0].clip: unknown clip 'Missing'" },
        { $$"""{ "clips": [ {{Clip}} ], "controllers": [ {{Controller("""[ { "name": "S", "clip": "A", "transitions": [ { "to": "Nowhere", "conditions": [ { "parameter": "go", "mode": "if" } ] } ] } ]""")}} ] }""", "unknown state 'Nowhere'" },
        { $$"""{ "clips": [ {{Clip}} ], "controllers": [ {{Controller("""[ { "name": "S", "clip": "A", "transitions": [ { "to": "S", "conditions": [ { "parameter": "went", "mode": "if" } ] } ] } ]""")}} ] }""", "unknown parameter 'went'" },
        { $$"""{ "clips": [ {{Clip}} ], "controllers": [ {{Controller("""[ { "name": "S", "clip": "A", "transitions": [ { "to": "S", "conditions": [ { "parameter": "go", "mode": "greater" } ] } ] } ]""")}} ] }""", "does not apply to Trigger parameter 'go'" },
        { $$"""{ "clips": [ {{Clip}} ], "controllers": [ {{Controller("""[ { "name": "S", "clip": "A", "transitions": [ { "to": "S", "conditions": [ { "parameter": "go", "mode": "sometimes" } ] } ] } ]""")}} ] }""", "conditions[0].mode" },
        { $$"""{ "clips": [ {{Clip}} ], "controllers": [ {{Controller("""[ { "name": "S", "clip": "A" } ]""", """[ { "name": "p", "type": "double" } ]""")}} ] }""", "parameters[0].type" },
        { $$"""{ "clips": [ {{Clip}} ], "controllers": [ {{Controller("""[ { "name": "S", "blendTree": { "type": "freeformDirectional2D", "parameter": "x", "parameterY": "y", "children": [ { "clip": "A", "position": [0, 0] } ] } } ]""", """[ { "name": "x", "type": "float" } ]""")}} ] }""", "unknown parameter 'y'" },
        { "{ \"clips\": [ ", "anim.json" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void Broken_content_is_refused_naming_the_file_and_the_field(string json, string fragment)
    {
        var e = Assert.Throws<AnimationContentException>(() => AnimationLibrary.Load(new[] { ("anim.json", json) }));
        Assert.Contains("anim.json", e.Message);
        Assert.Contains(fragment, e.Message);
    }

    [Fact]
    public void Every_problem_is_reported_not_just_the_first()
    {
        // The two files fail for different reasons, a negative length and a missing name, and both
        // must be listed in the order the files were given. The unnamed clip can be located only
        // by its index, clips[0].
        var e = Assert.Throws<AnimationContentException>(() => AnimationLibrary.Load(new[]
        {
            ("a.json", "{ \"clips\": [ { \"name\": \"A\", \"length\": -1 } ] }"),
            ("b.json", "{ \"clips\": [ { \"length\": 1 } ] }"),
        }));
        Assert.Equal(2, e.problems.Count);
        Assert.StartsWith("a.json: clips[0]", e.problems[0]);
        Assert.StartsWith("b.json: clips[0].name", e.problems[1]);
    }

    [Fact]
    public void Controllers_use_clips_from_other_files_and_register_as_resources()
    {
        // The controller's file comes first on purpose: its reference to clip "A" can be resolved
        // only once the later file has been read too.
        var lib = AnimationLibrary.Load(new[]
        {
            ("controllers.json", $$"""{ "controllers": [ {{Controller("""[ { "name": "S", "clip": "A" } ]""")}} ] }"""),
            ("clips.json", $$"""{ "clips": [ {{Clip}} ] }"""),
        });
        // Registration has to come before Resources.Load can find the controller by name.
        // Assert.Same then shows that controller and library share one clip object, not equal
        // copies.
        lib.RegisterResources();
        var c = Resources.Load<RuntimeAnimatorController>("C");
        Assert.NotNull(c);
        Assert.Same(lib.GetClip("A"), c!.animationClips.Single());
    }

    [Fact]
    public void The_sample_content_loads()
    {
        var lib = AnimationFixture.Load();
        var sample = lib.GetController("Sample")!;
        Assert.Equal(new[] { "Base", "UpperBody" }, sample.layers.Select(l => l.name));
        Assert.Equal("None", sample.layers[1].defaultState.name);
        var names = sample.parameters.Select(p => p.name).ToArray();
        // Only presence is checked, so the sample may gain parameters. Renaming one of these
        // breaks tests that set it by name, such as "action" and "grenade".
        foreach (var n in new[] { "horizontal", "vertical", "move_multiply", "action_multiply", "dead", "grounded", "clip", "actif", "action", "grenade" })
        {
            Assert.Contains(n, names);
        }
    }
}
