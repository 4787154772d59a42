using static Zarnok.CheckSupport;

namespace Zarnok;

/// <summary>The weapons container: the placements the militia rules look up by name.</summary>
internal static class WeaponsContainerCheck
{
    internal static void Run(Where at, WeaponsContainerData wc, List<ContentProblem> problems)
    {
        foreach (var required in WeaponsContainerData.requiredChildren)
        {
            if (wc.children?.Exists(c => c.name == required) != true)
            {
                problems.Add(at.Problem("children", $"the child \"{required}\" is missing"));
            }
        }
    }

    /// <summary>Avatars need a weapons container to hold anything.</summary>
    internal static void RequireOne(GameContent content, List<ContentProblem> problems)
    {
        if (content.avatars.Count > 0 && content.weaponsContainers.Count == 0)
        {
            problems.Add(new ContentProblem(GameContent.ModelsFolder + "/", "weaponsContainers", "no weapons container is defined; avatars cannot hold weapons"));
        }
    }
}
