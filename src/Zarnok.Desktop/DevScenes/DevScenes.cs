using Zarnok.Engine;

namespace Zarnok.Desktop;

/// <summary>Scenes for looking at the engine's drawing: every widget kind, a lit 3D test scene, and the content's poses.</summary>
public static class DevScenes
{
    public const string Gallery = "gallery";
    public const string RenderTest = "render-test";

    /// <summary>The content's avatar frozen in four poses (registered once the content is installed).</summary>
    public const string Poses = "poses";

    public static void Register()
    {
        SceneManager.RegisterScene(Gallery, _ => GalleryScene.Build());
        SceneManager.RegisterScene(RenderTest, _ => RenderTestScene.Build());
    }
}
