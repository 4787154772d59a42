using System.Numerics;
using Zarnok.Engine;

namespace Zarnok;

/// <summary>
/// Draws every item icon from its look: grade insignia, badges, flags, perk symbols, perk slots, map
/// thumbnails and silhouettes of avatars, weapons and grenades (used where no renderer draws the models).
/// </summary>
public static partial class ItemImages
{
    public const int IconSize = 128;
    public const int WeaponWidth = 256;
    public const int WeaponHeight = 128;
    public const int MapWidth = 256;
    public const int MapHeight = 144;

    private static readonly WorldLocal<State> local = new(static () => new State(), keepOnReset: true);

    private static State S => local.Value;

    /// <summary>What this class keeps per world.</summary>
    private sealed class State
    {
        public Func<Prefab, int, int, PixelImage?>? modelRenderer;
    }

    /// <summary>
    /// Set by a host that can draw models: renders a prefab into a picture of the given size, or returns null.
    /// Avatars and weapons whose prefab is registered then show their model instead of a silhouette.
    /// </summary>
    public static Func<Prefab, int, int, PixelImage?>? modelRenderer { get => S.modelRenderer; set => S.modelRenderer = value; }

    private static readonly Vector2 Center = new(IconSize / 2f, IconSize / 2f);
    private static readonly Rgba Ink = Rgba.Hex("#15181c");
    private static readonly Rgba Shadow = new(0, 0, 0, 90);

    private static Vector2 V(float x, float y) => new(x, y);

    /// <summary>A point of a unit layout: <paramref name="c"/> plus (x, y) scaled by <paramref name="s"/>.</summary>
    private static Vector2 P(Vector2 c, float s, float x, float y) => c + new Vector2(x, y) * s;

    private static void DropShadow(PixelImage img, Shape shape, float dx = 2f, float dy = 3f, float soft = 4f) =>
        img.Fill(shape.Offset(dx, dy), Shadow, soft);

    /// <summary>Fills with a top-light to bottom-dark ramp of <paramref name="color"/>.</summary>
    private static void Shaded(PixelImage img, Shape shape, Rgba color, float light = 0.25f, float dark = 0.25f) =>
        img.Fill(shape, PixelImage.Linear(V(0, shape.min.Y), color.Lighter(light), V(0, shape.max.Y), color.Darker(dark)));

    // ---- grades

    private static readonly Rgba[] Metals =
    {
        Rgba.Hex("#b5733a"), // bronze
        Rgba.Hex("#b9c2cc"), // silver
        Rgba.Hex("#e8b923"), // gold
        Rgba.Hex("#5fd3c6"), // jade
        Rgba.Hex("#e0405a"), // ruby
        Rgba.Hex("#a77bff"), // amethyst
    };

    /// <summary>
    /// The insignia of a grade: every five grades the plate, metal and ornaments rise a tier, and within a tier
    /// one to five chevrons (lower tiers) or stars (upper tiers) count the step.
    /// </summary>
    public static PixelImage Grade(int grade, int gradeCount)
    {
        var img = new PixelImage(IconSize, IconSize);
        var tiers = Math.Max(1, (gradeCount + 4) / 5);
        var tier = Math.Clamp((grade - 1) / 5, 0, tiers - 1);
        // Spread the tiers over the metal ramp when there are more or fewer than six.
        var level = tiers == 1 ? 0 : (int)MathF.Round(tier * (Metals.Length - 1) / (float)(tiers - 1));
        var marks = (grade - 1) % 5 + 1;
        var metal = Metals[level];
        var c = Center;

        if (level >= 4)
        {
            var burst = Shape.Star(c, 63, 50, level >= 5 ? 16 : 12, 360f / 32f);
            DropShadow(img, burst);
            img.Fill(burst, PixelImage.Radial(c, 63, metal.Lighter(0.35f), metal.Darker(0.35f)));
        }
        if (level >= 3)
        {
            // On the bright bursts of the top tiers the wreath is gold, so it stands out.
            Laurel(img, c, level >= 4 ? Metals[2] : metal.Darker(0.1f), level >= 5 ? 7 : 5);
        }
        Shape plate = level switch
        {
            0 => Shape.Circle(c, 42),
            1 => Shape.Circle(c, 46),
            _ => ShieldShape(c + V(0, 2), 48),
        };
        DropShadow(img, plate);
        img.Fill(plate, PixelImage.Linear(V(0, plate.min.Y), Rgba.Hex("#2b3a55"), V(0, plate.max.Y), Rgba.Hex("#141b2b")));
        img.Fill(plate.Outline(level == 0 ? 4 : 6), PixelImage.Linear(V(0, plate.min.Y), metal.Lighter(0.4f), V(0, plate.max.Y), metal.Darker(0.3f)));
        if (level >= 2)
        {
            img.Fill(plate.Grow(-7).Outline(1.5f), metal.WithAlpha(0.6f));
        }
        if (level >= 5)
        {
            Crown(img, c + V(0, -50), 14, metal.Lighter(0.2f));
        }

        var markColor = metal.Lighter(0.15f);
        if (level < 3)
        {
            // Chevrons stack from the bottom up.
            var spacing = marks > 3 ? 9f : 11f;
            var top = c.Y - (marks - 1) * spacing / 2f - 4;
            for (var i = 0; i < marks; i++)
            {
                var y = top + i * spacing;
                var chevron = Shape.Polyline(7, V(c.X - 24, y + 12), V(c.X, y), V(c.X + 24, y + 12));
                img.Fill(chevron.Offset(0, 2), new Rgba(0, 0, 0, 120), 2);
                img.Fill(chevron, PixelImage.Linear(V(0, y), markColor.Lighter(0.3f), V(0, y + 14), markColor.Darker(0.2f)));
            }
        }
        else
        {
            foreach (var p in StarLayout(marks))
            {
                var outer = marks switch { <= 3 => 13f, 4 => 12f, _ => 11f };
                var star = Shape.Star(c + p * 17 + V(0, 2), outer, outer * 0.42f, 5);
                img.Fill(star.Offset(0, 2), new Rgba(0, 0, 0, 120), 2);
                img.Fill(star, PixelImage.Radial(c + p * 17, 13, markColor.Lighter(0.5f), markColor.Darker(0.1f)));
            }
        }
        return img;
    }

    private static Vector2[] StarLayout(int count) => count switch
    {
        1 => new[] { V(0, 0) },
        2 => new[] { V(-0.7f, 0), V(0.7f, 0) },
        3 => new[] { V(0, -0.65f), V(-0.75f, 0.5f), V(0.75f, 0.5f) },
        4 => new[] { V(-0.65f, -0.6f), V(0.65f, -0.6f), V(-0.65f, 0.65f), V(0.65f, 0.65f) },
        _ => new[] { V(0, -0.9f), V(-0.9f, -0.2f), V(0.9f, -0.2f), V(-0.55f, 0.85f), V(0.55f, 0.85f) },
    };

    private static Shape ShieldShape(Vector2 c, float s) => Shape.Polygon(
        P(c, s, -0.9f, -0.95f), P(c, s, 0.9f, -0.95f), P(c, s, 0.9f, 0.05f), P(c, s, 0.72f, 0.5f),
        P(c, s, 0.38f, 0.8f), P(c, s, 0f, 1f), P(c, s, -0.38f, 0.8f), P(c, s, -0.72f, 0.5f), P(c, s, -0.9f, 0.05f));

    private static void Laurel(PixelImage img, Vector2 c, Rgba color, int leaves)
    {
        img.Fill(Shape.Arc(c, 50, 3, 100, 235).Mirrored(c.X), color.Darker(0.35f));
        for (var i = 0; i < leaves; i++)
        {
            // Leaves climb the left side from below to above the plate, then are mirrored to the right.
            var angle = 110f + i * 120f / (leaves - 1);
            var rad = angle * MathF.PI / 180f;
            var pos = c + new Vector2(MathF.Cos(rad), MathF.Sin(rad)) * 54f;
            var leaf = Shape.Ellipse(pos, V(4.5f, 10.5f)).Rotate(pos, angle + 25f).Mirrored(c.X);
            img.Fill(leaf.Offset(1, 2), Shadow, 2);
            img.Fill(leaf, PixelImage.Linear(pos - V(0, 10), color.Lighter(0.3f), pos + V(0, 10), color.Darker(0.3f)));
        }
    }

    private static void Crown(PixelImage img, Vector2 c, float s, Rgba color)
    {
        var crown = Shape.Polygon(P(c, s, -1, 0.6f), P(c, s, -1.1f, -0.6f), P(c, s, -0.5f, 0f), P(c, s, 0, -0.9f),
            P(c, s, 0.5f, 0f), P(c, s, 1.1f, -0.6f), P(c, s, 1, 0.6f));
        DropShadow(img, crown, 1, 2, 2);
        Shaded(img, crown, color, 0.4f, 0.2f);
        foreach (var x in new[] { -1.1f, 0f, 1.1f })
        {
            img.Fill(Shape.Circle(P(c, s, x, x == 0 ? -0.95f : -0.65f), s * 0.18f), color.Lighter(0.5f));
        }
    }

    // ---- perk slots

    /// <summary>A perk socket numbered 1 to 3.</summary>
    public static PixelImage PearkSlot(int slot)
    {
        var img = new PixelImage(IconSize, IconSize);
        var frame = Shape.Box(Center, V(50, 50), 16);
        DropShadow(img, frame);
        img.Fill(frame, PixelImage.Linear(V(0, 14), Rgba.Hex("#3a4250"), V(0, 114), Rgba.Hex("#1c2028")));
        img.Fill(frame.Outline(5), Rgba.Hex("#8a96a8"));
        var socket = Shape.Circle(Center, 30);
        img.Fill(socket, PixelImage.Radial(Center - V(6, 6), 36, Rgba.Hex("#0f1216"), Rgba.Hex("#2a303a")));
        img.Fill(socket.Outline(3), Rgba.Hex("#5c6778"));
        var number = (slot + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        var scale = 6;
        var w = PixelFont.Measure(number, scale);
        PixelFont.Draw(img, number, (int)(Center.X - w / 2f) + 1, (int)(Center.Y - PixelFont.GlyphHeight * scale / 2f) + 2, scale, new Rgba(0, 0, 0, 150));
        PixelFont.Draw(img, number, (int)(Center.X - w / 2f), (int)(Center.Y - PixelFont.GlyphHeight * scale / 2f), scale, Rgba.Hex("#e8edf5"));
        for (var i = 0; i < 3; i++)
        {
            var pip = Shape.Circle(V(Center.X - 16 + i * 16, 104), 4.5f);
            img.Fill(pip, i <= slot ? Rgba.Hex("#f2c14e") : Rgba.Hex("#4a5262"));
        }
        return img;
    }
}
