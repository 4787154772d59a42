/*
 * Builds two bullets from one shipped projectile, compares the first with the projectile's
 * content, then alters it to show that the second bullet and the content keep their own values.
 */
using System.Numerics;
using Zarnok.Engine;
using Zarnok.Engine.Tests;
using Zarnok.Game.Tests.Content;

namespace Zarnok.Game.Tests.combat;

/// <summary>A projectile's statistics: one record, read with the projectile's content and owned by each bullet built from it.</summary>
public class BulletStatsTests : EngineTest
{
    [Theory]
    [InlineData("Bullet_Rifle")]
    [InlineData("Bullet_Rocket")]
    [InlineData("Bullet_Knife")]
    public void Each_bullet_carries_the_statistics_of_its_projectile_as_its_own(string name)
    {
        var content = ContentSetup.Install(ContentFixtures.Shipped);
        var data = content.FindProjectile(name)!;
        var first = EngineObject.Instantiate(Resources.Load(name)!, Vector3.Zero, Quaternion.Identity).GetComponent<Bullet>()!;
        var second = EngineObject.Instantiate(Resources.Load(name)!, Vector3.Zero, Quaternion.Identity).GetComponent<Bullet>()!;
        // The tuples compare position by position, so a statistic added to one side needs its
        // counterpart at the same place in the other.
        Assert.Equal((data.speed, data.radius, data.despawnDelay, data.isExplosif, data.explosionRange, data.preInstances, data.hitSFX_static_only),
            (first.speed, first.radius, first.despawnDelay, first.isExplosif, first.explosionRange, first.preInstances, first.hitSFX_static_only));
        // Were the record shared, this change would show up in the second bullet's speed.
        first.speed += 5f;
        Assert.Equal((data.speed, data.speed), (second.speed, content.FindProjectile(name)!.speed));
    }
}
