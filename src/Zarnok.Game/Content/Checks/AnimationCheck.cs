/*
 * Compares the animation library with the rigs, the weapons and the parameter list in
 * ContentValidator, adding a ContentProblem for each mismatch instead of stopping at the first.
 * Clips are checked first, for bones that no rig has. Controllers follow: their parameters, layer
 * states and shoot events are looked up by exact name, so renaming one of these in the content
 * without changing it here gets it reported.
 */
using static Zarnok.CheckSupport;

namespace Zarnok;

/// <summary>The animation library: clip bones against the rig, and the parameters, states and events the game relies on.</summary>
internal static class AnimationCheck
{
    internal static void Run(GameContent content, Zarnok.Engine.AnimationLibrary animations, List<ContentProblem> problems)
    {
        var file = GameContent.AnimationsFolder + "/";
        // Bones of all rigs go into one set, so a curve passes if any rig has its bone. If the set
        // stays empty, the bone test is skipped, which avoids one report per curve.
        var bones = new HashSet<string>(content.rigs.SelectMany(r => r.bones).Select(b => b.name), StringComparer.Ordinal);
        foreach (var (name, c) in animations.clips)
        {
            foreach (var curve in c.curves)
            {
                if (bones.Count > 0 && !bones.Contains(curve.bone))
                {
                    problems.Add(new ContentProblem(file, $"clip '{name}'", $"unknown bone '{curve.bone}'"));
                }
            }
        }
        // Only a controller that a weapon names must send ShootBegin in the last test of the loop;
        // one that only an avatar plays may lack it.
        var used = new HashSet<string>(content.weapons.Select(w => w.controller), StringComparer.Ordinal);
        foreach (var (name, controller) in animations.controllers)
        {
            var at = $"controller '{name}'";
            foreach (var (param, type) in ContentValidator.requiredParameters)
            {
                var found = controller.parameters.FirstOrDefault(p => p.name == param);
                if (found is null)
                {
                    problems.Add(new ContentProblem(file, at + ".parameters", $"the parameter \"{param}\" ({type}) is missing"));
                }
                else if (found.type != type)
                {
                    problems.Add(new ContentProblem(file, at + ".parameters", $"\"{param}\" is a {found.type}, the game sets a {type}"));
                }
            }
            var layers = controller.layers;
            // FindState gives a negative index for a missing state. A controller without layers
            // passes here unreported.
            if (layers.Count > 0 && layers[0].FindState("Jump") < 0)
            {
                problems.Add(new ContentProblem(file, at + ".layers[0]", "the base layer needs the state \"Jump\""));
            }
            for (var i = 1; i < layers.Count; i++)
            {
                if (layers[i].FindState("None") < 0)
                {
                    problems.Add(new ContentProblem(file, $"{at}.layers[{i}]", $"layer '{layers[i].name}' needs the state \"None\" (a free character is in it)"));
                }
            }
            if (used.Contains(name) && !controller.animationClips.Any(clip => clip.events.Any(e => e.functionName == "ShootBegin")))
            {
                problems.Add(new ContentProblem(file, at, "no clip sends \"ShootBegin\"; firing would never free the next shot early"));
            }
        }
    }
}
