namespace Zarnok;

/// <summary>Start-up of the content: read and validate it, then register its prefabs, scenes, quality levels and bindings.</summary>
public static class ContentSetup
{
    /// <summary>
    /// Loads the content folder and registers everything; throws <see cref="ContentException"/> listing every
    /// problem, so a host refuses to start on broken content and prints why.
    /// </summary>
    public static GameContent Install(string contentPath)
    {
        var content = GameContent.Load(contentPath);
        ContentLayers.Ensure();
        content.quality?.Apply();
        GameBindings.Register();
        content.animations?.RegisterResources();
        ContentPrefabs.RegisterAll(content);
        if (content.match is { } match)
        {
            PlayerPrefab.Register(match.player);
            MapScenes.populate = (_, map, _) => MatchScene.Populate(map, match);
        }
        MapScenes.RegisterAll(content);
        ViewerScene.Register(content);
        return content;
    }
}
