/*
 * Checks one avatar against its rig, the animator controllers and the weapon container constants,
 * and appends what it finds to the caller's problem list. Run works through the plain fields, then
 * the parts, then the hand attachments, and hands the ragdoll to CheckRagdoll together with its
 * own bone lookup, so both judge bone names by the same rig. CheckRagdoll depends on list order:
 * the root comes first and a bone may connect only to one listed before it.
 */
using static Zarnok.CheckSupport;

namespace Zarnok;

/// <summary>An avatar model: category, militia marker, scale, controller, parts on known bones, hand attachments, ragdoll.</summary>
internal static class AvatarCheck
{
    internal static void Run(GameContent content, Where at, AvatarData avatar, List<ContentProblem> problems)
    {
        if (string.IsNullOrWhiteSpace(avatar.category))
        {
            problems.Add(at.Problem("category", "an avatar needs a category"));
        }
        // isMilitias is case-sensitive, so "Militias_01" would quietly get the normal weapon
        // placement. The second, case-blind search catches that spelling, while "militias_01"
        // passes.
        if (!avatar.isMilitias && avatar.name.Contains("militias", StringComparison.OrdinalIgnoreCase))
        {
            problems.Add(at.Problem("name", $"'{avatar.name}' looks like a militia avatar, but only the lower-case marker \"militias\" selects the militia weapon placement"));
        }
        // Testing for the good range and negating it also reports NaN, which fails both
        // comparisons. At 1.8 m for scale 1, the range allows heights from 0.9 m to 2.7 m.
        if (!(avatar.scale is >= 0.5f and <= 1.5f))
        {
            problems.Add(at.Problem("scale", $"{avatar.scale} is outside 0.5 .. 1.5"));
        }
        if (content.animations is { } lib && lib.GetController(avatar.controller) is null)
        {
            problems.Add(at.Problem("controller", $"unknown animator controller '{avatar.controller}'"));
        }
        var rig = content.FindRig(avatar.rig);
        if (rig is null)
        {
            problems.Add(at.Problem("rig", $"unknown rig '{avatar.rig}'"));
        }
        // With an unknown rig each bone counts as known, so the avatar gets the one rig problem
        // and not a further one for each part, attachment and ragdoll bone.
        bool KnownBone(string? bone) => rig is null || rig.Find(bone) is not null;

        if (avatar.parts is null || avatar.parts.Count == 0)
        {
            problems.Add(at.Problem("parts", "an avatar needs at least one part"));
        }
        else
        {
            for (var i = 0; i < avatar.parts.Count; i++)
            {
                var p = avatar.parts[i];
                CheckPart(at, $"parts[{i}]", p, problems);
                if (p.bone is null)
                {
                    problems.Add(at.Problem($"parts[{i}].bone", "an avatar part must name the bone it rides"));
                }
                else if (!KnownBone(p.bone))
                {
                    problems.Add(at.Problem($"parts[{i}].bone", $"unknown bone '{p.bone}'"));
                }
            }
        }

        var containers = 0;
        var attachmentNames = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < (avatar.attachments?.Count ?? 0); i++)
        {
            var a = avatar.attachments![i];
            // A blank name stops the condition before Add, so blanks never enter the set and are
            // reported as missing names, not as duplicates.
            if (string.IsNullOrWhiteSpace(a.name) || !attachmentNames.Add(a.name))
            {
                problems.Add(at.Problem($"attachments[{i}].name", string.IsNullOrWhiteSpace(a.name) ? "an attachment needs a name" : $"duplicate attachment '{a.name}'"));
            }
            if (!KnownBone(a.bone))
            {
                problems.Add(at.Problem($"attachments[{i}].bone", $"unknown bone '{a.bone}'"));
            }
            // The container is found by exact name; one on the wrong bone is still counted, so it
            // gives the bone problem but not the missing attachment problem below.
            if (a.name == ContentValidator.WeaponContainerName)
            {
                containers++;
                if (a.bone != ContentValidator.WeaponContainerBone)
                {
                    problems.Add(at.Problem($"attachments[{i}].bone", $"the \"{ContentValidator.WeaponContainerName}\" belongs on the {ContentValidator.WeaponContainerBone} bone, not '{a.bone}'"));
                }
            }
        }
        if (containers == 0)
        {
            problems.Add(at.Problem("attachments", $"the avatar has no \"{ContentValidator.WeaponContainerName}\" attachment; it could not hold a weapon"));
        }

        CheckRagdoll(at, avatar.ragdoll, KnownBone, problems);
    }

    /// <summary>
    /// Walks the bones once in list order, growing the set of names seen so far. An absent or empty
    /// list gives a single problem and ends the check, since the root and head tests would only
    /// repeat it.
    /// </summary>
    internal static void CheckRagdoll(Where at, List<RagdollBoneData>? ragdoll, Func<string?, bool> knownBone, List<ContentProblem> problems)
    {
        if (ragdoll is null || ragdoll.Count == 0)
        {
            problems.Add(at.Problem("ragdoll", "an avatar needs ragdoll bones"));
            return;
        }
        var listed = new HashSet<string>(StringComparer.Ordinal);
        var roots = 0;
        var head = false;
        for (var i = 0; i < ragdoll.Count; i++)
        {
            var r = ragdoll[i];
            var f = $"ragdoll[{i}]";
            if (!knownBone(r.bone))
            {
                problems.Add(at.Problem(f + ".bone", $"unknown bone '{r.bone}'"));
            }
            if (!listed.Add(r.bone))
            {
                problems.Add(at.Problem(f + ".bone", $"bone '{r.bone}' is listed twice"));
            }
            // Either spelling counts, anywhere in the name, so "Head" and "forehead" both match
            // but "HEAD" does not. One match in the whole list is enough.
            head |= r.bone.Contains("Head", StringComparison.Ordinal) || r.bone.Contains("head", StringComparison.Ordinal);
            if (!(r.mass > 0f))
            {
                problems.Add(at.Problem(f + ".mass", "must be above 0"));
            }
            CheckCollider(at, f + ".collider", r.collider, problems);
            // A bone without a connection is a root, and its joint is not looked at. Roots after
            // index 0 are reported yet still counted, so the test after the loop fires only when
            // there is no root at all.
            if (r.connectedBone is null)
            {
                roots++;
                if (i != 0)
                {
                    problems.Add(at.Problem(f + ".connectedBone", "only the first ragdoll bone may be unconnected (the root)"));
                }
            }
            else
            {
                // The bone's own name is already in the set by now, so connecting to itself needs
                // the second test. With Hips, Spine, Chest in that order, Spine may connect to
                // Hips but not to Chest.
                if (!listed.Contains(r.connectedBone) || r.connectedBone == r.bone)
                {
                    problems.Add(at.Problem(f + ".connectedBone", $"'{r.connectedBone}' is not a ragdoll bone listed before '{r.bone}'"));
                }
                if (r.joint is null)
                {
                    problems.Add(at.Problem(f + ".joint", "a connected bone needs joint limits"));
                }
                else
                {
                    var j = r.joint;
                    // One chain covers both bounds and the order: -20 .. 70 passes, 70 .. -20
                    // fails, and equal limits pass.
                    if (!(j.lowTwist >= -180f && j.lowTwist <= j.highTwist && j.highTwist <= 180f))
                    {
                        problems.Add(at.Problem(f + ".joint", $"twist limits {j.lowTwist} .. {j.highTwist} must rise within -180 .. 180"));
                    }
                    if (!(j.swing1 is >= 0f and <= 180f) || !(j.swing2 is >= 0f and <= 180f))
                    {
                        problems.Add(at.Problem(f + ".joint", $"swing limits {j.swing1}, {j.swing2} must be within 0 .. 180"));
                    }
                }
            }
        }
        if (roots == 0)
        {
            problems.Add(at.Problem("ragdoll[0].connectedBone", "the first ragdoll bone is the root and must not be connected"));
        }
        if (!head)
        {
            problems.Add(at.Problem("ragdoll", "no ragdoll bone is a head (a name containing \"Head\"); head hits would not count double"));
        }
    }
}
