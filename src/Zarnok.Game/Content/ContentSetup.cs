namespace Zarnok;

/// <summary>Start-up of the content: read and validate it, then register its prefabs, scenes, quality levels and bindings.</summary>
public static class ContentSetup
{
    /// <summary>
    /// Loads the content folder and registers everything; throws <see cref="ContentException"/> listing every
    /// problem, so a host refuses to start on broken content and prints why.
    /// </summary>
    public static GameContent Install(string contentPath) => Install(GameContent.Load(contentPath));

    /// <summary>Registers content already read (it is only read, so several worlds may share one).</summary>
    public static GameContent Install(GameContent content)
    {
        ContentLayers.Ensure();
        content.quality?.Apply();
        GameBindings.Register();
        content.animations?.RegisterResources();
        ContentPrefabs.RegisterAll(content);
        PerkBook.installed = content.perks;
        if (content.match is { } match)
        {
            PlayerPrefab.Register(match.player);
            MenuScene.matchRules = match.manager;
            MapScenes.populate = (_, map, _) => MatchScene.Populate(map, match);
        }
        MapScenes.RegisterAll(content);
        ViewerScene.Register(content);
        return content;
    }
}
