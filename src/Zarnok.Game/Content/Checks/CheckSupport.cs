/*
 * Shared helpers for the record checks, which import them with a static using. At looks up where a
 * record came from and wraps it in a Where, whose Problem method turns a field name and a message
 * into a ContentProblem with the full path. The Check methods append to the list they are given
 * and return normally on bad content, so a single run can collect many problems.
 */
using System.Numerics;

namespace Zarnok;

/// <summary>Where a problem is (file and record path) and the small checks every kind of record shares.</summary>
internal static class CheckSupport
{
    internal readonly record struct Where(string file, string path)
    {
        /// <summary>
        /// Joins path and field without a stray dot: "avatars[2]" and "scale" give
        /// "avatars[2].scale". An empty field points at the record itself, and an empty path leaves
        /// just the field.
        /// </summary>
        public ContentProblem Problem(string field, string message) =>
            new(file, field.Length == 0 ? path : path.Length == 0 ? field : path + "." + field, message);
    }

    internal static Where At(GameContent content, object record, string? name)
    {
        var (file, path) = content.OriginOf(record);
        // The name is only a reading aid behind the index, as in "avatars[2] (Guard)". A record
        // with an empty path gets none, so its fields keep their bare names.
        if (path.Length > 0 && !string.IsNullOrEmpty(name))
        {
            path += $" ({name})";
        }
        return new Where(file, path);
    }

    internal static void CheckPart(Where at, string f, PartData? p, List<ContentProblem> problems)
    {
        if (p is null)
        {
            problems.Add(at.Problem(f, "is null"));
            return;
        }
        if (!Positive(p.size))
        {
            problems.Add(at.Problem(f + ".size", $"every side must be above 0 (got {Show(p.size)})"));
        }
        if (!ContentColor.TryParse(p.color, out _))
        {
            problems.Add(at.Problem(f + ".color", $"'{p.color}' is not a colour (#RRGGBB or #RRGGBBAA)"));
        }
        if (p.shape == PrimitiveShape.Ramp)
        {
            problems.Add(at.Problem(f + ".shape", "ramps are map geometry, not model parts"));
        }
    }

    /// <summary>
    /// Only the dimensions that the shape uses are checked; a box with a radius of 0 is fine. The
    /// default branch rejects a Ramp.
    /// </summary>
    internal static void CheckCollider(Where at, string f, ColliderShapeData? c, List<ContentProblem> problems)
    {
        if (c is null)
        {
            problems.Add(at.Problem(f, "a collider is required"));
            return;
        }
        switch (c.shape)
        {
            case PrimitiveShape.Box:
                if (!Positive(c.size)) problems.Add(at.Problem(f + ".size", "every side must be above 0"));
                break;
            case PrimitiveShape.Sphere:
                if (!(c.radius > 0f)) problems.Add(at.Problem(f + ".radius", "must be above 0"));
                break;
            case PrimitiveShape.Capsule:
                if (!(c.radius > 0f)) problems.Add(at.Problem(f + ".radius", "must be above 0"));
                // A radius of 0.2 needs a height of at least 0.4; exactly twice the radius passes.
                if (!(c.height >= 2f * c.radius)) problems.Add(at.Problem(f + ".height", $"{c.height} is less than twice the radius {c.radius}"));
                if (c.direction is < 0 or > 2) problems.Add(at.Problem(f + ".direction", "must be 0 (X), 1 (Y) or 2 (Z)"));
                break;
            default:
                problems.Add(at.Problem(f + ".shape", $"a ragdoll collider is a Box, Sphere or Capsule, not {c.shape}"));
                break;
        }
    }

    internal static void CheckColor(Where at, string field, string? text, List<ContentProblem> problems)
    {
        if (!ContentColor.TryParse(text, out _))
        {
            problems.Add(at.Problem(field, $"'{text}' is not a colour (#RRGGBB or #RRGGBBAA)"));
        }
    }

    /// <summary>
    /// A null name means no effect is wanted and passes. Callers must list at least one kind,
    /// because with an empty list each effect found would count as the wrong kind.
    /// </summary>
    internal static void CheckEffectRef(GameContent content, Where at, string field, string? name, List<ContentProblem> problems, params EffectKind[] kinds)
    {
        if (name is null)
        {
            return;
        }
        var effect = content.FindEffect(name);
        if (effect is null)
        {
            problems.Add(at.Problem(field, $"unknown effect '{name}'"));
        }
        else if (Array.IndexOf(kinds, effect.kind) < 0)
        {
            problems.Add(at.Problem(field, $"effect '{name}' is a {effect.kind}; expected {string.Join(" or ", kinds)}"));
        }
    }

    /// <summary>A sound named in the content must be one the synthesised kit plays; no name means no sound.</summary>
    internal static void CheckSoundRef(Where at, string field, string? name, List<ContentProblem> problems)
    {
        if (name is null || SoundKit.Resolve(name) is not null)
        {
            return;
        }
        // The names are sorted so that the message reads the same from run to run.
        var known = string.Join(", ", SoundKit.ContentNames.Keys.Order(StringComparer.Ordinal));
        problems.Add(at.Problem(field, $"unknown sound '{name}'; the sounds are {known}"));
    }

    /// <summary>
    /// NaN fails these comparisons too, so a side that is not a number is reported like a zero one.
    /// </summary>
    internal static bool Positive(Vector3 v) => v.X > 0f && v.Y > 0f && v.Z > 0f;

    /// <summary>
    /// The invariant culture keeps the decimal point, so 1.5 never appears as "1,5" among the
    /// separating commas.
    /// </summary>
    internal static string Show(Vector3 v) => FormattableString.Invariant($"[{v.X}, {v.Y}, {v.Z}]");
}
