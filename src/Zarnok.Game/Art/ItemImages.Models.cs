/*
 * Draws avatars, weapons and grenades from simple shapes chosen by the names in their looks. The
 * three public methods work alike: they collect the parts, join them into one silhouette, fill
 * that as a soft shadow and as a slightly larger dark outline, and then shade the parts on top in
 * order. Outlining the whole figure keeps dark lines out of the joints between parts. Weapon and
 * Grenade hold their parts in a list whose order is the painting order, while Avatar spells its
 * layers out. Each call starts a new image and shares only constant colours with the others.
 */
using System.Numerics;

namespace Zarnok;

public static partial class ItemImages
{
    private static readonly Rgba Gunmetal = Rgba.Hex("#2b3036");
    private static readonly Rgba Skin = Rgba.Hex("#c99a74");

    // ---- avatars

    /// <summary>A standing figure in the avatar's colours, outlined so it reads at small sizes.</summary>
    public static PixelImage Avatar(AvatarLook look)
    {
        // Coordinates below are fixed pixels around x = 64, so a change of IconSize would not move
        // or scale the figure.
        var img = new PixelImage(IconSize, IconSize);
        var disc = Shape.Circle(Center, 58);
        img.Fill(disc, PixelImage.Radial(Center - V(0, 16), 80, look.accent.Lighter(0.55f).WithAlpha(0.9f), look.accent.Darker(0.2f).WithAlpha(0.9f)));
        img.Fill(disc.Outline(3), look.accent.Darker(0.45f));

        // Half the width of the torso. Arms, hands, vest, belt and shoulder pads are all placed
        // from it; an unknown body gets the middle build.
        var shoulders = look.body switch { "light" => 15f, "heavy" => 23f, _ => 19f };
        var limb = look.body switch { "light" => 9f, "heavy" => 13f, _ => 11f };
        var head = V(64, 30);
        // For the heavy build the torso runs from x = 41 to 87, and the left arm goes from (40,
        // 50) to (35, 84).
        var torso = Shape.Box(V(64, 62), V(shoulders, 19), 7);
        var arms = Shape.Segment(V(64 - shoulders - 1, 50), V(64 - shoulders - 6, 84), limb)
            .Union(Shape.Segment(V(64 + shoulders + 1, 50), V(64 + shoulders + 6, 84), limb));
        var legs = Shape.Segment(V(64 - 7, 82), V(64 - 10, 114), limb + 2)
            .Union(Shape.Segment(V(64 + 7, 82), V(64 + 10, 114), limb + 2));
        var headShape = Shape.Circle(head, 12);
        var gear = Headgear(look.head, head);
        // Joins whatever should get shadow and outline, including the neck rectangle that connects
        // head and torso. A part added only to the painting below would have no dark rim.
        var figure = torso.Union(arms).Union(legs).Union(headShape).Union(Shape.Rect(58, 38, 70, 46));
        if (gear != null)
        {
            figure = figure.Union(gear);
        }
        if (look.body == "heavy")
        {
            // The pads have radius 10 here but are painted with 9 further down, so their dark rim
            // comes out wider than that of the other parts.
            figure = figure.Union(Shape.Circle(V(64 - shoulders, 47), 10)).Union(Shape.Circle(V(64 + shoulders, 47), 10));
        }

        img.Fill(figure.Offset(3, 4), new Rgba(0, 0, 0, 80), 4);
        // Covers the whole figure with the dark tone; the parts painted next leave only a rim of
        // about 2.5 pixels showing.
        img.Fill(figure.Grow(2.5f), Ink);
        Shaded(img, legs, look.color.Darker(0.25f), 0.1f, 0.3f);
        // Boots are the part of the legs inside this band, so they follow the legs' width and
        // slant.
        img.Fill(Shape.Rect(50, 106, 78, 118).Intersect(legs), Ink.Lighter(0.15f));
        Shaded(img, arms, look.color, 0.15f, 0.2f);
        // Hands sit 2 pixels below the ends of the arms and scale with the limb width: a radius of
        // 6.24 for the heavy build.
        img.Fill(Shape.Circle(V(64 - shoulders - 6, 86), limb * 0.48f).Union(Shape.Circle(V(64 + shoulders + 6, 86), limb * 0.48f)), Skin.Darker(0.1f));
        // The neck is painted before the torso and head, which cover its ends.
        img.Fill(Shape.Rect(59, 38, 69, 46), Skin.Darker(0.2f));
        Shaded(img, torso, look.color, 0.2f, 0.25f);
        // Plate carrier and belt in the accent colour.
        var vest = Shape.Box(V(64, 61), V(shoulders - 4, 14), 4);
        Shaded(img, vest, look.accent, 0.15f, 0.2f);
        for (var i = -1; i <= 1; i++)
        {
            // Three pouches, centred on x = 55, 64 and 73.
            img.Fill(Shape.Rect(64 + i * 9 - 3.5f, 64, 64 + i * 9 + 3.5f, 73, 1.5f), look.accent.Darker(0.3f));
        }
        img.Fill(Shape.Rect(64 - shoulders, 77, 64 + shoulders, 81), Ink.Lighter(0.2f));
        if (look.body == "heavy")
        {
            Shaded(img, Shape.Circle(V(64 - shoulders, 47), 9).Union(Shape.Circle(V(64 + shoulders, 47), 9)), look.accent, 0.3f, 0.2f);
        }

        if (look.head == "hood")
        {
            // Headgear returns a shape for "hood", so gear is not null here. The hood is painted
            // first and the face over it, the reverse of the other headgear.
            Shaded(img, gear!, look.accent, 0.1f, 0.3f);
            img.Fill(Shape.Circle(head + V(0, 2), 9.5f), Skin);
            // Shade from the hood's rim: only the part of the face above y = 27 is darkened. The
            // face spans 22.5 to 41.5, so that is its top quarter.
            img.Fill(Shape.Circle(head + V(0, 2), 9.5f).Intersect(Shape.Rect(40, 0, 90, 27)), new Rgba(0, 0, 0, 120));
        }
        else
        {
            img.Fill(headShape, PixelImage.Linear(V(0, 18), Skin.Lighter(0.15f), V(0, 42), Skin.Darker(0.15f)));
            if (look.head == "mask")
            {
                // A mask has no shape from Headgear. It recolours the whole head in the dark tone
                // and adds a light slit for the eyes.
                img.Fill(headShape, PixelImage.Linear(V(0, 18), Ink.Lighter(0.25f), V(0, 42), Ink));
                img.Fill(Shape.Rect(56, 27, 72, 31, 1.5f), look.accent.Lighter(0.5f));
            }
            else if (gear != null)
            {
                var gearColor = look.head == "beret" ? look.accent : look.color.Darker(0.1f);
                Shaded(img, gear, gearColor, 0.25f, 0.25f);
                if (look.head == "visor")
                {
                    // The visor shares the helmet's shell; only this glass strip, laid over the
                    // shell, tells them apart.
                    img.Fill(Shape.Rect(53, 25, 76, 32, 3), PixelImage.Linear(V(53, 0), Rgba.Hex("#1d3b4f"), V(76, 0), Rgba.Hex("#6fd3ff")));
                }
            }
        }
        return img;
    }

    /// <summary>
    /// Gives the outline of what sits on the head around c, or null when nothing is added, as for
    /// "mask" and unknown names. Even "bare" returns a shape, a cover for the top of the head.
    /// Avatar joins the result to the silhouette and paints it later, so both use the same outline.
    /// </summary>
    private static Shape? Headgear(string head, Vector2 c) => head switch
    {
        "helmet" or "visor" => Shape.Circle(c + V(0, -1), 14.5f).Intersect(Shape.Rect(c.X - 20, c.Y - 20, c.X + 20, c.Y + 1)).Union(Shape.Rect(c.X - 16, c.Y - 2, c.X + 16, c.Y + 2, 2)),
        "cap" => Shape.Circle(c + V(0, -2), 12.5f).Intersect(Shape.Rect(c.X - 20, c.Y - 20, c.X + 20, c.Y - 3)).Union(Shape.Segment(c + V(2, -4), c + V(18, -3), 4)),
        "beret" => Shape.Ellipse(c + V(-3, -9), V(14, 6)).Rotate(c + V(-3, -9), -12f),
        "hood" => Shape.Circle(c + V(0, 1), 16).Union(Shape.Polygon(c + V(-16, 2), c + V(16, 2), c + V(20, 18), c + V(-20, 18))),
        "bare" => Shape.Circle(c + V(0, -1), 12.5f).Intersect(Shape.Rect(c.X - 20, c.Y - 20, c.X + 20, c.Y - 5)),
        _ => null,
    };

    // ---- weapons

    /// <summary>A side view of the weapon, muzzle to the right, built from its parts.</summary>
    public static PixelImage Weapon(WeaponLook look)
    {
        var img = new PixelImage(WeaponWidth, WeaponHeight);
        // look.length is a fraction of the image width less 20 pixels. A length of 1 leaves 10
        // pixels free on each side, and shorter weapons are centred.
        var length = look.length * (WeaponWidth - 20);
        var x0 = (WeaponWidth - length) / 2f;
        var x1 = x0 + length;
        // Parts in painting order, later ones on top. The same list gives the silhouette, so a
        // part needs only one Add to get its shadow, outline and shading.
        var body = new List<(Shape shape, Rgba color)>();
        var furniture = look.color.Darker(0.3f);
        var metal = Gunmetal;
        void Add(Shape s, Rgba c) => body.Add((s, c));
        // Turns a fraction of the weapon's length into an x position, 0 at the rear and 1 at the
        // muzzle. Heights are fixed pixels, so a shorter weapon becomes stubbier instead of
        // shrinking evenly. Fractions below 0 or above 1 reach past the ends.
        float X(float t) => x0 + length * t;
        // Sights for both handguns, placed on the given top line. The three optical sights share
        // one small housing with a red lens, and a name not listed adds nothing.
        void PistolSight(string sight, float rear, float front, float top)
        {
            switch (sight)
            {
                case "iron":
                    Add(Shape.Rect(rear, top - 5, rear + 6, top + 1), metal);
                    Add(Shape.Rect(front - 5, top - 5, front - 1, top + 1), metal);
                    break;
                case "dot" or "scope" or "long":
                    Add(Shape.Rect(rear + 6, top - 11, rear + 24, top + 1, 2), metal);
                    Add(Shape.Rect(rear + 22, top - 9, rear + 24, top - 2), Rgba.Hex("#ff4a4a"));
                    break;
            }
        }

        switch (look.frame)
        {
            case "pistol":
            {
                // Grip and magazine turn by the same angle around the same point, so they stay in
                // line.
                var grip = Shape.Polygon(X(0.1f), 64, X(0.42f), 64, X(0.36f), 104, X(0.1f), 104).Rotate(V(X(0.2f), 64), 8f);
                if (look.magazine != "none")
                {
                    // An extended magazine shows below the grip.
                    Add(Shape.Rect(X(0.08f), 96, X(0.3f), 120, 2).Rotate(V(X(0.2f), 64), 8f), Gunmetal);
                }
                Add(grip, furniture);
                // The slide comes after the trigger guard and hides its upper edge at 64.
                Add(Shape.Arc(V(X(0.5f), 66), 9, 3, 0, 180), metal);
                Add(Shape.Rect(X(0f), 42, X(1f), 64, 3), look.color);
                Add(Shape.Rect(X(0.05f), 44, X(0.95f), 47), look.color.Lighter(0.25f));
                if (look.barrel == "thick")
                {
                    // The thick barrel reaches 12% of the length past the normal muzzle.
                    Add(Shape.Rect(X(0.9f), 47, X(1.12f), 59, 2), metal);
                }
                PistolSight(look.sight, X(0.1f), X(0.9f), 42);
                break;
            }
            case "revolver":
            {
                Add(Shape.Polygon(X(0.02f), 60, X(0.3f), 60, X(0.26f), 100, X(0.0f), 104).Rotate(V(X(0.15f), 60), 10f), furniture);
                Add(Shape.Arc(V(X(0.42f), 68), 8, 3, 0, 180), metal);
                Add(Shape.Rect(X(0.22f), 44, X(0.56f), 68, 3), look.color);
                // The cylinder lies on the frame and is only a little darker, so it has to follow
                // the frame to be seen.
                Add(Shape.Rect(X(0.3f), 46, X(0.54f), 66, 4), look.color.Darker(0.15f));
                Add(Shape.Rect(X(0.5f), 46, X(1f), 56, 2), look.color);
                Add(Shape.Rect(X(0.52f), 56, X(0.9f), 60, 1), metal);
                Add(Shape.Segment(X(0.22f), 46, X(0.14f), 38, 4), metal);
                PistolSight(look.sight, X(0.5f), X(0.96f), 46);
                break;
            }
            case "knife":
            {
                // Handle at the left, the blade pointing right.
                Add(Shape.Rect(X(0f), 56, X(0.34f), 70, 5), furniture);
                Add(Shape.Rect(X(0.05f), 60, X(0.3f), 62), furniture.Lighter(0.2f));
                Add(Shape.Rect(X(0.33f), 46, X(0.38f), 80, 2), metal);
                Add(Shape.Polygon(X(0.38f), 52, X(0.86f), 52, X(1f), 60, X(0.86f), 70, X(0.38f), 70), Rgba.Hex("#c9ced4"));
                Add(Shape.Rect(X(0.4f), 54, X(0.84f), 57), Rgba.Hex("#eef1f4"));
                break;
            }
            case "launcher":
            {
                // A tube on the shoulder with a grip, a sight and the rocket's tip showing.
                Add(Shape.Rect(X(0f), 44, X(0.86f), 64, 4), look.color);
                Add(Shape.Rect(X(0f), 42, X(0.06f), 66, 2), look.color.Darker(0.25f));
                Add(Shape.Rect(X(0.8f), 42, X(0.88f), 66, 2), look.color.Darker(0.25f));
                Add(Shape.Polygon(X(0.88f), 46, X(0.95f), 46, X(1f), 54, X(0.95f), 62, X(0.88f), 62), Rgba.Hex("#6b7a3a"));
                Add(Shape.Polygon(X(0.38f), 64, X(0.45f), 64, X(0.43f), 92, X(0.36f), 90), furniture);
                Add(Shape.Polygon(X(0.56f), 64, X(0.62f), 64, X(0.61f), 84, X(0.55f), 84), furniture);
                Add(Shape.Rect(X(0.42f), 32, X(0.56f), 44, 2), metal);
                Add(Shape.Rect(X(0.54f), 34, X(0.56f), 42), Rgba.Hex("#6fd3ff"));
                break;
            }
            default:
            {
                // Other frames, the crossbow among them, are long guns built around a receiver
                // from 30% to 62% of the length. Stock, grip and magazine attach to rx0 and the
                // barrel to rx1. Parts that should vanish behind the receiver are added before it.
                var rx0 = X(0.3f);
                var rx1 = X(0.62f);
                // Stock behind the receiver.
                switch (look.stock)
                {
                    case "full":
                        // Stocks run 2 pixels into the receiver, which is painted later, so no gap
                        // opens at the joint.
                        Add(Shape.Polygon(X(0f), 52, rx0 + 2, 50, rx0 + 2, 64, X(0.12f), 70, X(0f), 80), furniture);
                        Add(Shape.Rect(X(-0.01f), 50, X(0.02f), 81, 2), Ink.Lighter(0.2f));
                        break;
                    case "sniper":
                        // The ellipse cuts a thumb hole; since it is missing from the silhouette
                        // too, the hole stays free of the outline's fill except near its rim.
                        Add(Shape.Polygon(X(0f), 48, rx0 + 2, 48, rx0 + 2, 66, X(0.16f), 70, X(0.05f), 84, X(0f), 84)
                            .Subtract(Shape.Ellipse(V(X(0.13f), 63), V(length * 0.05f, 6))), furniture);
                        Add(Shape.Rect(X(0.04f), 44, X(0.2f), 49, 2), furniture.Lighter(0.15f));
                        break;
                    case "folded":
                        Add(Shape.Polyline(4, V(rx0, 52), V(X(0.08f), 54), V(X(0.08f), 70), V(rx0, 66)), metal);
                        break;
                    default:
                        // An unlisted stock name leaves a short metal stub behind the receiver.
                        Add(Shape.Rect(X(0.2f), 51, rx0 + 1, 57, 2), metal);
                        break;
                }
                // Grip and trigger guard.
                Add(Shape.Polygon(rx0 + length * 0.02f, 62, rx0 + length * 0.09f, 62, rx0 + length * 0.06f, 92, rx0 - length * 0.02f, 90), furniture);
                Add(Shape.Arc(V(rx0 + length * 0.14f, 64), 7, 2.5f, 0, 180), metal);
                // Magazine.
                var mx = rx0 + length * 0.17f;
                // Magazines start at or above the receiver's lower edge of 64 and are covered
                // there when it is painted. There is no default: "none" adds nothing, and "tube"
                // is handled after the barrel because it has to lie on top of it.
                switch (look.magazine)
                {
                    case "box":
                        Add(Shape.Polygon(mx, 62, mx + length * 0.08f, 62, mx + length * 0.09f, 90, mx + length * 0.01f, 90), metal);
                        break;
                    case "curved":
                        Add(Shape.Polygon(mx, 62, mx + length * 0.08f, 62, mx + length * 0.15f, 88, mx + length * 0.07f, 92), metal);
                        break;
                    case "drum":
                        Add(Shape.Circle(V(mx + length * 0.05f, 78), 14).Union(Shape.Rect(mx, 60, mx + length * 0.08f, 70)), metal);
                        break;
                    case "belt":
                        Add(Shape.Rect(mx - 2, 64, mx + length * 0.14f, 88, 3), look.color.Darker(0.15f));
                        Add(Shape.Rect(mx + 2, 68, mx + length * 0.12f, 71), furniture.Lighter(0.3f));
                        break;
                }
                // Receiver.
                Add(Shape.Rect(rx0, 46, rx1, 64, 3), look.color);
                Add(Shape.Rect(rx0 + 4, 48, rx1 - 4, 51), look.color.Lighter(0.25f));
                // Barrel and handguard.
                var muzzle = X(1f);
                switch (look.barrel)
                {
                    case "double":
                        Add(Shape.Rect(rx1, 48, muzzle, 54, 2), metal);
                        Add(Shape.Rect(rx1, 55, muzzle, 61, 2), metal);
                        break;
                    case "rotary":
                        for (var i = 0; i < 3; i++)
                        {
                            // Three tubes, 4 pixels high, with tops at 47, 52.5 and 58. Each is a
                            // shade lighter than the last, which keeps them apart by eye; the two
                            // bands after them tie them together.
                            Add(Shape.Rect(rx1, 47 + i * 5.5f, muzzle, 51 + i * 5.5f, 1.5f), metal.Lighter(i * 0.08f));
                        }
                        Add(Shape.Rect(rx1 + (muzzle - rx1) * 0.45f, 44, rx1 + (muzzle - rx1) * 0.5f, 63, 1.5f), metal.Lighter(0.2f));
                        Add(Shape.Rect(muzzle - 6, 44, muzzle, 63, 1.5f), metal.Lighter(0.2f));
                        break;
                    case "thick":
                        Add(Shape.Rect(rx1, 49, muzzle, 58, 2), metal);
                        Add(Shape.Rect(muzzle - length * 0.05f, 47, muzzle, 60, 2), metal.Lighter(0.1f));
                        break;
                    case "shroud":
                        // The barrel goes in before its jacket, so it shows through the slot cut
                        // into the jacket.
                        Add(Shape.Rect(rx1, 51, muzzle, 56, 1.5f), metal);
                        // The slot is inset 6 pixels at each end, so the jacket has to be wider
                        // than 12. It covers 0.7 of the barrel's 38% of the length, which takes a
                        // weapon of more than about 45 pixels.
                        Add(Shape.Rect(rx1, 46, rx1 + (muzzle - rx1) * 0.7f, 62, 3)
                            .Subtract(Shape.Rect(rx1 + 6, 52, rx1 + (muzzle - rx1) * 0.7f - 6, 56, 2)), look.color.Darker(0.1f));
                        break;
                    default:
                        // "thin" ends up here together with unlisted names, but only "thin" gets a
                        // handguard below.
                        Add(Shape.Rect(rx1, 51, muzzle, 56, 1.5f), metal);
                        break;
                }
                if (look.barrel is "thin" or "thick" or "double")
                {
                    // Covers the first 42% of the barrel and starts 2 pixels inside the receiver
                    // to close the joint.
                    Add(Shape.Rect(rx1 - 2, 47, rx1 + (muzzle - rx1) * 0.42f, 62, 3), furniture);
                }
                if (look.magazine == "tube")
                {
                    // The tube hangs under the barrel and stops short of the muzzle. The sliding
                    // grip over it comes last, so it also covers a handguard if there is one.
                    Add(Shape.Rect(rx1, 58, muzzle - length * 0.04f, 64, 2.5f), metal.Lighter(0.1f));
                    Add(Shape.Rect(rx1 + (muzzle - rx1) * 0.2f, 56, rx1 + (muzzle - rx1) * 0.55f, 67, 3), furniture);
                }
                // Sights.
                switch (look.sight)
                {
                    case "iron":
                        Add(Shape.Rect(rx0 + 6, 40, rx0 + 12, 46), metal);
                        Add(Shape.Rect(muzzle - 8, 43, muzzle - 4, 51), metal);
                        break;
                    case "dot":
                        Add(Shape.Rect(rx0 + length * 0.1f, 37, rx0 + length * 0.2f, 46, 2), metal);
                        Add(Shape.Rect(rx0 + length * 0.19f, 38, rx0 + length * 0.2f + 1, 45), Rgba.Hex("#ff4a4a"));
                        break;
                    case "scope":
                    case "long":
                    {
                        // The tube starts at 0.32 of the length and ends at 0.58, or at 0.68 for
                        // "long". That is past the receiver's end at 0.62, but the front mount, at
                        // 0.57 to 0.60, still stands on it.
                        var span = look.sight == "long" ? 0.36f : 0.26f;
                        var sx0 = rx0 + length * 0.02f;
                        var sx1 = sx0 + length * span;
                        Add(Shape.Rect(sx0, 34, sx1, 41, 3), metal);
                        Add(Shape.Rect(sx0 - 2, 32, sx0 + length * 0.05f, 43, 3), metal);
                        Add(Shape.Rect(sx1 - length * 0.07f, look.sight == "long" ? 29 : 31, sx1, look.sight == "long" ? 45 : 43, 3), metal);
                        // The two mounts fill the space from the tube's underside at 41 to the
                        // receiver's top at 46.
                        Add(Shape.Rect(sx0 + length * 0.08f, 41, sx0 + length * 0.11f, 46).Union(Shape.Rect(sx1 - length * 0.11f, 41, sx1 - length * 0.08f, 46)), metal);
                        Add(Shape.Rect(sx1 - 3, look.sight == "long" ? 31 : 33, sx1 - 1, look.sight == "long" ? 43 : 41), Rgba.Hex("#6fd3ff"));
                        break;
                    }
                }
                if (look.frame == "crossbow")
                {
                    // The bow across the front, strung back to the receiver.
                    var bx = muzzle - length * 0.06f;
                    // Added on top of the complete long gun, so a crossbow still takes its stock,
                    // magazine, barrel and sight from the look.
                    Add(Shape.Polyline(4, V(bx - length * 0.1f, 22), V(bx, 36), V(bx, 74), V(bx - length * 0.1f, 88)), metal.Lighter(0.1f));
                    Add(Shape.Segment(bx - length * 0.1f, 22, rx1, 54, 1.2f).Union(Shape.Segment(bx - length * 0.1f, 88, rx1, 54, 1.2f)), Ink.Lighter(0.5f));
                }
                if (look.stock == "sniper")
                {
                    // The bipod depends on the stock, not on the frame or barrel: its legs leave
                    // the barrel at 35% and spread to 25% and 45%.
                    Add(Shape.Segment(rx1 + (muzzle - rx1) * 0.35f, 60, rx1 + (muzzle - rx1) * 0.25f, 84, 3).Union(Shape.Segment(rx1 + (muzzle - rx1) * 0.35f, 60, rx1 + (muzzle - rx1) * 0.45f, 84, 3)), metal);
                }
                break;
            }
        }

        // Needs at least one part. Each frame above adds some without a condition, and a new frame
        // has to do the same or this index throws.
        var silhouette = body[0].shape;
        for (var i = 1; i < body.Count; i++)
        {
            silhouette = silhouette.Union(body[i].shape);
        }
        // Shadow, outline and parts have to stay in this order, since each one covers most of the
        // one before.
        img.Fill(silhouette.Offset(3, 5), new Rgba(0, 0, 0, 70), 5);
        img.Fill(silhouette.Grow(2.5f), Ink);
        foreach (var (shape, color) in body)
        {
            Shaded(img, shape, color, 0.2f, 0.25f);
        }
        return img;
    }

    // ---- grenades

    public static PixelImage Grenade(GrenadeLook look)
    {
        var img = new PixelImage(IconSize, IconSize);
        // The main body comes first in the default shape, because the grooves at the end take
        // parts[0] as the surface to cut into.
        var parts = new List<(Shape shape, Rgba color)>();
        var metal = Rgba.Hex("#8f969e");
        switch (look.body)
        {
            case "stick":
                parts.Add((Shape.Rect(57, 62, 71, 114, 3), Rgba.Hex("#9b6a3c")));
                parts.Add((Shape.Rect(55, 108, 73, 116, 2), metal));
                // The head follows the handle and overlaps its top by 2 pixels, so they join
                // without a gap.
                parts.Add((Shape.Rect(42, 22, 86, 64, 7), look.color));
                parts.Add((Shape.Rect(42, 56, 86, 60), look.color.Darker(0.3f)));
                break;
            case "can":
                parts.Add((Shape.Rect(42, 34, 86, 108, 8), look.color));
                parts.Add((Shape.Rect(42, 46, 86, 52), look.color.Lighter(0.35f)));
                parts.Add((Shape.Rect(42, 92, 86, 98), look.color.Lighter(0.35f)));
                parts.Add((Shape.Rect(54, 22, 74, 36, 3), metal));
                parts.Add((Shape.Segment(72, 26, 90, 60, 5), metal.Darker(0.1f)));
                parts.Add((Shape.Ring(V(48, 22), 7, 3), metal));
                break;
            case "cluster":
                parts.Add((Shape.Circle(64, 56, 19), look.color.Lighter(0.1f)));
                parts.Add((Shape.Circle(48, 82, 19), look.color));
                parts.Add((Shape.Circle(80, 82, 19), look.color.Darker(0.1f)));
                // The strap follows the three balls, so it seems to hold them together.
                parts.Add((Shape.Rect(40, 70, 88, 76, 2), metal.Darker(0.2f)));
                parts.Add((Shape.Rect(57, 28, 71, 40, 3), metal));
                parts.Add((Shape.Ring(V(50, 28), 7, 3), metal));
                break;
            default:
                // Any other name gets this egg shape, but only "frag" receives the grooves below.
                parts.Add((Shape.Ellipse(V(64, 76), V(29, 34)), look.color));
                parts.Add((Shape.Rect(55, 30, 73, 46, 3), metal));
                parts.Add((Shape.Polyline(5, V(72, 32), V(84, 40), V(90, 70)), metal.Darker(0.1f)));
                parts.Add((Shape.Ring(V(48, 32), 8, 3), metal));
                break;
        }
        var silhouette = parts[0].shape;
        for (var i = 1; i < parts.Count; i++)
        {
            silhouette = silhouette.Union(parts[i].shape);
        }
        img.Fill(silhouette.Offset(3, 5), new Rgba(0, 0, 0, 70), 5);
        img.Fill(silhouette.Grow(2.5f), Ink);
        foreach (var (shape, color) in parts)
        {
            // Each part is lit from the upper left by itself: the light centre lies 30% into its
            // bounds and the gradient spans 80% of their diagonal. For the egg, bounds of 58 by 68
            // put it near (52, 62) with a radius of about 72.
            img.Fill(shape, PixelImage.Radial(shape.min + (shape.max - shape.min) * 0.3f, (shape.max - shape.min).Length() * 0.8f, color.Lighter(0.35f), color.Darker(0.3f)));
        }
        // Grooves come after the shading, which would otherwise paint over them.
        if (look.body == "frag")
        {
            var body = parts[0].shape;
            var groove = look.color.Darker(0.45f);
            for (var i = -2; i <= 2; i++)
            {
                // Lines across at y = 52, 64, 76, 88 and 100 and down at x = 42, 53, 64, 75 and
                // 86. They are drawn longer than needed and cut to the body less 2 pixels, so they
                // follow its curve and leave a smooth rim.
                img.Fill(Shape.Segment(36, 76 + i * 12, 92, 76 + i * 12, 2.5f).Intersect(body.Grow(-2)), groove);
                img.Fill(Shape.Segment(64 + i * 11, 40, 64 + i * 11, 112, 2.5f).Intersect(body.Grow(-2)), groove);
            }
        }
        return img;
    }
}
