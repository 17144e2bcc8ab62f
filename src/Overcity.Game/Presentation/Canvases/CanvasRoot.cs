using Overcity.Engine.Objects;

namespace Overcity.Game.Presentation.Canvases;

/// <summary>The check both canvases make at start-up: each is drawn and switched as a whole, so it must be a root object.</summary>
internal static class CanvasRoot
{
    public const string NotRootMessage = "Canvas should be root object";

    public static void Check(SceneObject canvasObject)
    {
        if (canvasObject.Transform.Parent is not null) throw new InvalidOperationException(NotRootMessage);
    }
}
