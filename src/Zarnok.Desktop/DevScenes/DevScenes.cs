using Zarnok.Engine;

namespace Zarnok.Desktop;

/// <summary>Scenes for looking at the engine's drawing: every widget kind, and a lit 3D test scene.</summary>
public static class DevScenes
{
    public const string Gallery = "gallery";
    public const string RenderTest = "render-test";

    public static void Register()
    {
        SceneManager.RegisterScene(Gallery, _ => GalleryScene.Build());
        SceneManager.RegisterScene(RenderTest, _ => RenderTestScene.Build());
    }
}
