/*
 * Tests the match settings against the loaded content and adds a ContentProblem to the caller's
 * list for each test that fails. No failure stops the later tests, so one run can report several
 * mistakes.
 */
namespace Zarnok;

/// <summary>What content/match.json names must exist: the player template's avatar, weapon and weapons container, and its colours.</summary>
public static class MatchCheck
{
    public static void Check(GameContent content, MatchData match, string file, List<ContentProblem> problems)
    {
        void Bad(string field, string message) => problems.Add(new ContentProblem(file, field, message));

        var p = match.player;
        if (string.IsNullOrWhiteSpace(p.name))
        {
            Bad("player.name", "the player template needs a name");
        }
        // Names are compared by exact case, here and in the two lookups below.
        if (!content.avatars.Any(a => a.name == p.avatar))
        {
            Bad("player.avatar", $"no avatar named '{p.avatar}'");
        }
        if (!content.weapons.Any(w => w.name == p.weapon))
        {
            Bad("player.weapon", $"no weapon named '{p.weapon}'");
        }
        if (!content.weaponsContainers.Any(w => w.name == p.weaponsContainer))
        {
            Bad("player.weaponsContainer", $"no weapons container named '{p.weaponsContainer}'");
        }
        // Height includes both round ends, so a radius of 0.4 needs at least 0.8; a radius of zero
        // or less is reported under the same field.
        if (p.capsuleRadius <= 0f || p.capsuleHeight < 2f * p.capsuleRadius)
        {
            Bad("player.capsuleHeight", "the capsule must be at least as tall as it is wide");
        }
        foreach (var (field, color) in new[] { ("manager.friendColor", match.manager.friendColor), ("manager.enemyColor", match.manager.enemyColor) })
        {
            if (!ContentColor.TryParse(color, out _))
            {
                Bad(field, $"\"{color}\" is not a colour (#RRGGBB or #RRGGBBAA)");
            }
        }
        var m = match.manager;
        // One report covers these four values. A respawn time of 0 passes.
        if (m.matchTime <= 0 || m.maxScore <= 0 || m.respawnTime < 0 || m.gradeExpStep <= 0)
        {
            Bad("manager", "match time, score limit and experience step must be positive, the respawn time not negative");
        }
    }
}
