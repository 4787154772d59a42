/*
 * Validates the bone list of one rig in a single forward pass, then looks for the humanoid bones.
 * Both steps share the set of names met so far, so a parent counts only if its bone comes earlier
 * in the list, which also keeps a rig that passes free of cycles. Faults are added to the caller's
 * list and checking goes on, so one run can report several.
 */
using static Zarnok.CheckSupport;

namespace Zarnok;

/// <summary>A rig: bones named once, each parented to one listed before it, every humanoid bone present.</summary>
internal static class RigCheck
{
    internal static void Run(Where at, RigData rig, List<ContentProblem> problems)
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < (rig.bones?.Count ?? 0); i++)
        {
            var b = rig.bones![i];
            var f = $"bones[{i}]";
            if (string.IsNullOrWhiteSpace(b.name))
            {
                problems.Add(at.Problem(f + ".name", "a bone needs a name"));
                continue;
            }
            if (!names.Add(b.name))
            {
                problems.Add(at.Problem(f + ".name", $"duplicate bone '{b.name}'"));
            }
            if (i == 0 && b.parent is not null)
            {
                problems.Add(at.Problem(f + ".parent", "the first bone is the root and has no parent"));
            }
            // The bone's own name is already in the set here, so a self-parent needs its own
            // comparison to be caught.
            if (i > 0 && (b.parent is null || !names.Contains(b.parent) || b.parent == b.name))
            {
                problems.Add(at.Problem(f + ".parent", b.parent is null
                    ? $"bone '{b.name}' needs a parent (only the first bone is a root)"
                    : $"parent '{b.parent}' of bone '{b.name}' is not a bone listed before it"));
            }
        }
        foreach (var required in ContentValidator.humanoidBones)
        {
            if (!names.Contains(required))
            {
                problems.Add(at.Problem("bones", $"the humanoid bone '{required}' is missing"));
            }
        }
    }
}
