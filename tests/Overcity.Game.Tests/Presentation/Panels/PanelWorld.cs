using Overcity.Engine.Hosting;
using Overcity.Engine.Objects;
using Overcity.Engine.Ui;
using Overcity.Game.Container;
using Overcity.Game.Presentation.Panels;

namespace Overcity.Game.Tests.Presentation.Panels;

/// <summary>
/// A global context with a panel manager and, on a canvas, one recording view per name asked for: each view's object
/// starts inactive, carries its controller, and has a focus handler on an inactive child. Plain views without a scene
/// object can join it. Everything writes to <see cref="Journal"/>.
/// </summary>
internal sealed class PanelWorld : IDisposable
{
    public PanelWorld(params (string Name, ViewType Kind)[] views)
    {
        Host.Runtime.Scenes.Registry.Add(new("Panels", "Scenes/Panels", b =>
        {
            var services = b.Create("Services");
            services.SetActive(false);
            services.AddComponent<PanelManager>();
            var canvas = canvasObject = b.Create("Canvas");
            canvas.SetActive(false);
            canvas.AddComponent<UiRect>();
            canvas.AddComponent<UiCanvas>();
            foreach (var (name, kind) in views)
            {
                var o = b.Create(name, canvas);
                o.SetActive(false);
                o.AddComponent<UiRect>();
                var view = o.AddComponent<RecordingView>();
                view.Kind = kind;
                view.Journal = Journal;
                view.Controller = o.AddComponent<RecordingController>();
                view.Controller.Journal = Journal;
                o.AddComponent<ActivityProbe>().Journal = Journal;
                var handler = b.Create("Handler", o);
                handler.SetActive(false);
                handler.AddComponent<RecordingFocusHandler>().Journal = Journal;
            }
            b.Create("Global Context").AddComponent<GlobalContext>().SingletonBeanPresetObjects.AddRange([services, canvas]);
        }));
        var op = Host.Runtime.Scenes.LoadAsync("Panels");
        Assert.True(Host.RunUntil(() => op.IsDone, 10));
        Host.Step();
        Panels = GlobalContext.Instance.GetBean<PanelManager>();
        Journal.Clear();
    }

    private SceneObject? canvasObject;

    public HeadlessHost Host { get; } = new();
    public List<string> Journal { get; } = [];
    public PanelManager Panels { get; }

    public RecordingView View(string name) => canvasObject!.FindChild(name)!.GetComponent<RecordingView>()!;

    /// <summary>A view of this world by name: on the canvas when <paramref name="withObject"/>, else a plain one.</summary>
    public IView Make(string name, ViewType kind, bool withObject) =>
        withObject ? View(name) : new PlainView(name, kind, Panels, Journal);

    /// <summary>The journal without the focus handlers' and objects' lines: what the views and controllers heard.</summary>
    public List<string> Heard() => Journal.Where(e => !e.Contains(".handler") && !e.EndsWith(" on") && !e.EndsWith(" off")).ToList();

    public void Dispose() => Host.Dispose();
}

internal sealed class RecordingView : BaseView
{
    public ViewType Kind;
    public RecordingController? Controller;
    public List<string> Journal = [];

    public override IUIController? GetCurrentController() => Controller;
    public override ViewType GetViewType() => Kind;
}

internal sealed class RecordingController : BaseUIController
{
    public List<string> Journal = [];

    public override void OnOpen() { base.OnOpen(); Journal.Add($"{Name} open"); }
    public override void OnClose() { base.OnClose(); Journal.Add($"{Name} close"); }
    public override void OnFocus() => Journal.Add($"{Name} focus");
    public override void OnFocusLost() => Journal.Add($"{Name} lost");
}

internal sealed class RecordingFocusHandler : Component, IFocusHandler
{
    public List<string> Journal = [];

    public void OnFocus() => Journal.Add($"{Object.Parent!.Name}.handler focus");
    public void OnFocusLost() => Journal.Add($"{Object.Parent!.Name}.handler lost");
}

/// <summary>Tells when the panel manager switches its object.</summary>
internal sealed class ActivityProbe : Component
{
    public List<string> Journal = [];

    protected override void OnActivate() => Journal.Add($"{Name} on");
    protected override void OnDeactivate() => Journal.Add($"{Name} off");
}

/// <summary>A view with no scene object that opens and closes through the panel manager as a base view does.</summary>
internal sealed class PlainView(string name, ViewType kind, IPanelManager panels, List<string> journal) : IView
{
    private bool opened;

    public void Open()
    {
        opened = true;
        panels.OpenPanel(this);
        journal.Add($"{name} open");
    }

    public void Close()
    {
        opened = false;
        journal.Add($"{name} close");
        panels.ClosePanel(this);
    }

    public void OnFocus() => journal.Add($"{name} focus");
    public void OnFocusLost() => journal.Add($"{name} lost");
    public IUIController? GetCurrentController() => null;
    public SceneObject? GetGameObject() => null;
    public ViewType GetViewType() => kind;
    public bool IsOverlapFocus() => true;
    public bool IsActive() => opened;
    public override string ToString() => name;
}
