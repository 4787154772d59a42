/*
 * Checks the order of the shipped quality levels, then applies the table and reads the result back
 * from the engine's global settings.
 */
using Zarnok.Engine;
using Zarnok.Engine.Tests;

namespace Zarnok.Game.Tests.Content;

public class QualityTableTests : EngineTest
{
    [Fact]
    public void The_shipped_levels_rise_in_cost_and_installing_the_content_makes_them_the_engines()
    {
        var table = ContentFixtures.Shipped.quality!;
        Assert.Equal(new[] { "Very Low", "Low", "Medium", "High", "Very High", "Ultra" }, table.levels.Select(l => l.name));
        for (var i = 1; i < table.levels.Count; i++)
        {
            var (lo, hi) = (table.levels[i - 1], table.levels[i]);
            // Particle budget and draw distance must grow at every step, while shadow resolution
            // and antialiasing may stay equal between neighbours.
            Assert.True(hi.particleBudget > lo.particleBudget && hi.drawDistance > lo.drawDistance, hi.name);
            Assert.True(hi.shadowResolution >= lo.shadowResolution && hi.antiAliasing >= lo.antiAliasing, hi.name);
        }
        Assert.False(table.levels[1].shadows);
        Assert.True(table.levels[3].shadows);

        // Applying also selects a level, which must be High, index 3.
        table.Apply();
        Assert.Equal(table.levels.Select(l => l.name), QualitySettings.names);
        Assert.Equal("High", QualitySettings.currentLevel.name);
    }
}
