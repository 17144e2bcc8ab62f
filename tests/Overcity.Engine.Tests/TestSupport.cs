using Overcity.Engine.Objects;

namespace Overcity.Engine.Tests;

/// <summary>A list that copies of a template share (a plain list field would be copied with the component).</summary>
public sealed class Journal : List<string>;

/// <summary>Writes every hook it receives into a shared journal as "name:Hook".</summary>
public sealed class Recorder : Component
{
    public Journal Journal = [];
    public string Label = "r";
    public Action<Recorder>? OnFrameAction;
    public Action<Recorder>? OnCreateAction;

    private void Note(string hook) => Journal.Add($"{Label}:{hook}");

    protected override void OnCreate() { Note("Create"); OnCreateAction?.Invoke(this); }
    protected override void OnActivate() => Note("Activate");
    protected override void OnStart() => Note("Start");
    protected override void OnFixedStep() => Note("Fixed");
    protected override void OnFrame() { Note("Frame"); OnFrameAction?.Invoke(this); }
    protected override void OnLateFrame() => Note("Late");
    protected override void OnDeactivate() => Note("Deactivate");
    protected override void OnDestroyed() => Note("Destroyed");
}

public static class JournalExtensions
{
    /// <summary>The journal without per-step noise, for order assertions.</summary>
    public static List<string> Without(this List<string> journal, params string[] hooks) =>
        journal.Where(e => !hooks.Any(h => e.EndsWith(":" + h, StringComparison.Ordinal))).ToList();
}
