/*
 * Checks the drawn item pictures and the pixel code beneath them: fills, blending, colour parsing
 * and shapes. Pictures are judged by numbers taken from their RGBA bytes, with Bright counting
 * light pixels and MeanDifference measuring how far two images are apart. The drawing primitives
 * are compared with known areas, exact blend results or a slow pixel-by-pixel fill.
 */
using System.Numerics;
using Zarnok.Engine;
using Zarnok.Engine.Tests;

namespace Zarnok.Tests.items;

public class ItemImagesTests : EngineTest
{
    /// <summary>
    /// Loaded on first use and then shared, because the test class is created anew for each test.
    /// </summary>
    private static readonly Lazy<ItemCatalog> shipped = new(() => ItemCatalog.Load(Path.Combine(Application.contentPath, ItemCatalog.DefaultFileName)));

    /// <summary>
    /// Counts pixels that are both nearly opaque (alpha over 200) and light (weighted brightness
    /// over 150 of 255). White weighs 255 and counts; pure red weighs about 76 and does not.
    /// </summary>
    private static int Bright(PixelImage image)
    {
        var n = 0;
        for (var i = 0; i < image.pixels.Length; i += 4)
        {
            var luma = 0.3f * image.pixels[i] + 0.59f * image.pixels[i + 1] + 0.11f * image.pixels[i + 2];
            if (image.pixels[i + 3] > 200 && luma > 150)
            {
                n++;
            }
        }
        return n;
    }

    /// <summary>
    /// Averages the absolute difference over all bytes, alpha included, giving 0 for equal images
    /// and at most 255. Image b must have at least as many bytes as a, or the index runs out of
    /// range.
    /// </summary>
    private static double MeanDifference(PixelImage a, PixelImage b)
    {
        long sum = 0;
        for (var i = 0; i < a.pixels.Length; i++)
        {
            sum += Math.Abs(a.pixels[i] - b.pixels[i]);
        }
        return sum / (double)a.pixels.Length;
    }

    [Fact]
    public void Grade_insignia_grow_with_each_tier_and_add_marks_within_a_tier()
    {
        const int count = 30;
        var insignia = Enumerable.Range(1, count).Select(g => ItemImages.Grade(g, count)).ToArray();
        for (var tier = 1; tier < count / 5; tier++)
        {
            // Index 0 is grade 1, so multiples of five are the first grades of each tier: tier = 1
            // compares grade 6 with grade 1.
            Assert.True(insignia[tier * 5].CountOpaque(128) >= insignia[tier * 5 - 5].CountOpaque(128), $"tier {tier + 1} is smaller than tier {tier}");
        }
        // The loop above also accepts equal sizes, so this demands real growth from the first
        // grade to the last.
        Assert.True(insignia[^1].CountOpaque(128) > insignia[0].CountOpaque(128) * 1.5);
        for (var g = 1; g < count; g++)
        {
            // At g = 5 the pair would be grades 6 and 5, which lie in different tiers, so marks
            // are compared only inside a tier.
            if (g % 5 != 0)
            {
                Assert.True(Bright(insignia[g]) > Bright(insignia[g - 1]), $"grade {g + 1} shows no more marks than grade {g}");
            }
        }
    }

    [Fact]
    public void Every_image_of_a_kind_differs_from_the_others()
    {
        foreach (var kind in shipped.Value.AllItems().GroupBy(e => e.kind))
        {
            var images = kind.Select(e => (e.item.name, image: PixelImage.From(e.item.image!.texture))).ToList();
            for (var i = 0; i < images.Count; i++)
            {
                // Starting at i + 1 checks each pair once and never an image against itself.
                for (var j = i + 1; j < images.Count; j++)
                {
                    var difference = MeanDifference(images[i].image, images[j].image);
                    // A mean of 2.0 is reached when, for example, one byte in a hundred differs by
                    // 200.
                    Assert.True(difference > 2.0, $"{kind.Key}: {images[i].name} and {images[j].name} look alike ({difference:F2})");
                }
            }
        }
    }

    [Fact]
    public void The_same_look_draws_the_same_picture_and_the_map_name_varies_the_layout()
    {
        var look = new MapLook("forest", "day");
        Assert.Equal(ItemImages.Map(look, "TDM_Forest").pixels, ItemImages.Map(look, "TDM_Forest").pixels);
        Assert.True(MeanDifference(ItemImages.Map(look, "TDM_Forest"), ItemImages.Map(look, "TDM_Woods")) > 2.0);
    }

    [Theory]
    [InlineData(10f)]
    [InlineData(30.5f)]
    public void A_filled_circle_covers_its_area_with_smooth_edges(float radius)
    {
        var image = new PixelImage(80, 80);
        image.Fill(Shape.Circle(40, 40, radius), Rgba.White);
        double covered = 0;
        var partial = 0;
        // Index 3 is the first alpha byte. Summing alpha as a fraction measures the covered area,
        // about 314 pixels for radius 10, and partly covered pixels should number at least 0.8 of
        // the circumference, about 50.
        for (var i = 3; i < image.pixels.Length; i += 4)
        {
            covered += image.pixels[i] / 255.0;
            partial += image.pixels[i] is > 0 and < 255 ? 1 : 0;
        }
        Assert.InRange(covered, Math.PI * radius * radius * 0.98, Math.PI * radius * radius * 1.02);
        Assert.True(partial > 2 * Math.PI * radius * 0.8, "the edge is not smoothed");
    }

    [Fact]
    public void Painting_over_transparent_keeps_the_colour_and_over_a_colour_mixes_it()
    {
        var image = new PixelImage(2, 1);
        image.Blend(0, 0, Rgba.Hex("#ff8000"), 0.5f);
        // Over an empty pixel the colour stays undiluted and only alpha takes the coverage: 0.5 *
        // 255 rounds to 128.
        Assert.Equal(new Rgba(255, 128, 0, 128), image.GetPixel(0, 0));
        image.SetPixel(1, 0, Rgba.White);
        image.Blend(1, 0, Rgba.Black, 0.25f);
        // A quarter of black over white leaves 0.75 * 255 = 191.25, stored as 191, and the pixel
        // stays opaque.
        Assert.Equal(new Rgba(191, 191, 191), image.GetPixel(1, 0));
        // Blending outside the image is silently ignored, whereas reading outside it throws.
        image.Blend(5, 5, Rgba.White, 1f);
        Assert.Throws<ArgumentOutOfRangeException>(() => image.GetPixel(2, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => new PixelImage(0, 4));
    }

    /// <summary>
    /// A hash sign and six or eight hex digits of either case are required; six digits give alpha
    /// 255. "#+12345" has the right length, but a sign is not a digit. The channel values in
    /// failing rows are not compared.
    /// </summary>
    [Theory]
    [InlineData("#1f3a5f", true, 0x1f, 0x3a, 0x5f, 255)]
    [InlineData("#1F3A5F80", true, 0x1f, 0x3a, 0x5f, 0x80)]
    [InlineData("1f3a5f", false, 0, 0, 0, 0)]
    [InlineData("#12345", false, 0, 0, 0, 0)]
    [InlineData("#gg0000", false, 0, 0, 0, 0)]
    [InlineData("#+12345", false, 0, 0, 0, 0)]
    [InlineData(null, false, 0, 0, 0, 0)]
    public void Colours_are_read_as_hex_triples_or_quads(string? text, bool ok, int r, int g, int b, int a)
    {
        Assert.Equal(ok, Rgba.TryParse(text, out var color));
        if (ok)
        {
            Assert.Equal(new Rgba((byte)r, (byte)g, (byte)b, (byte)a), color);
        }
    }

    [Fact]
    public void Far_from_their_edges_combined_shapes_fill_exactly_as_pixel_by_pixel()
    {
        // The fill skips runs it can prove are inside or outside; a shape with holes and thin parts must come
        // out the same as when every pixel is asked.
        var shape = Shape.Circle(64, 64, 50).Subtract(Shape.Ellipse(new Vector2(50, 60), new Vector2(12, 20)))
            .Union(Shape.Arc(new Vector2(64, 64), 58, 3, 200, 330)).Union(Shape.Ellipse(new Vector2(64, 64), new Vector2(24, 60)).Outline(2));
        var fast = new PixelImage(128, 128);
        fast.Fill(shape, Rgba.White);
        var slow = new PixelImage(128, 128);
        for (var y = 0; y < 128; y++)
        {
            for (var x = 0; x < 128; x++)
            {
                // Coverage comes from the distance at the pixel's centre: 0.5 on the edge, full
                // from half a pixel inside, none from half a pixel outside. It is passed on
                // unclamped.
                slow.Blend(x, y, Rgba.White, 0.5f - shape.Distance(new Vector2(x + 0.5f, y + 0.5f)));
            }
        }
        Assert.Equal(slow.pixels, fast.pixels);
    }
}
