using Overcity.Engine;

namespace Overcity.Content.Controls;

/// <summary>Registers the control kit's templates and the controls gallery.</summary>
public static class ControlsContent
{
    public static void Register(Runtime runtime)
    {
        ControlKit.Register(runtime.Assets);
        if (!runtime.Scenes.Registry.Contains(ControlsGalleryScene.Name)) runtime.Scenes.Registry.Add(ControlsGalleryScene.Definition);
    }
}
