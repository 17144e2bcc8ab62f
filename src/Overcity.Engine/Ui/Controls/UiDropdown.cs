using Overcity.Engine.Objects;
using Overcity.Engine.Rendering;

namespace Overcity.Engine.Ui;

/// <summary>One entry of a drop-down: a text and an optional picture.</summary>
public sealed record UiDropdownOption(string Text, Sprite? Image = null);

/// <summary>
/// A button showing the chosen option; pressed, it opens a list of every option built from <see cref="Template"/>
/// (an inactive object whose <see cref="ItemTemplate"/> toggle is copied once per option). The list opens on a canvas of
/// its own above everything, over a full-screen object named "Blocker" that closes it when tapped elsewhere.
/// </summary>
public class UiDropdown : UiSelectable, IPointerClickHandler
{
    /// <summary>Sort order of the open list's canvas; the blocker sorts just below it.</summary>
    public const int ListSortOrder = 30000;
    public const string BlockerName = "Blocker";

    private int value;
    [Assets.NotCopied] private SceneObject? list;
    [Assets.NotCopied] private SceneObject? blocker;

    public List<UiDropdownOption> Options { get; private set; } = [];
    public UiText? CaptionText { get; set; }
    public UiImage? CaptionImage { get; set; }
    /// <summary>The inactive list that is copied when the drop-down opens.</summary>
    public UiRect? Template { get; set; }
    /// <summary>The toggle under <see cref="Template"/> copied for each option.</summary>
    public UiToggle? ItemTemplate { get; set; }
    public UiText? ItemText { get; set; }
    public UiImage? ItemImage { get; set; }
    public UiEvent<int> OnValueChanged { get; private set; } = new();

    public bool IsExpanded => list.IsAlive();
    /// <summary>The open list, while it is open.</summary>
    public SceneObject? List => list.IsAlive() ? list : null;

    public int Value
    {
        get => value;
        set => Set(value, notify: true);
    }

    public void SetValueWithoutNotify(int v) => Set(v, notify: false);

    public void AddOptions(IEnumerable<string> texts)
    {
        foreach (var t in texts) Options.Add(new UiDropdownOption(t));
        RefreshShownValue();
    }

    public void ClearOptions()
    {
        Options.Clear();
        value = 0;
        RefreshShownValue();
    }

    private void Set(int v, bool notify)
    {
        v = Options.Count == 0 ? 0 : Math.Clamp(v, 0, Options.Count - 1);
        bool changed = v != value;
        value = v;
        RefreshShownValue();
        if (changed && notify) OnValueChanged.Invoke(v);
    }

    /// <summary>Shows the current option in the caption.</summary>
    public void RefreshShownValue()
    {
        var option = value < Options.Count ? Options[value] : null;
        if (CaptionText.IsAlive()) CaptionText!.Text = option?.Text ?? "";
        if (CaptionImage.IsAlive())
        {
            CaptionImage!.Sprite = option?.Image;
            CaptionImage.Enabled = option?.Image is not null;
        }
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable) return;
        if (IsExpanded) Hide();
        else Show();
    }

    public void Show()
    {
        if (IsExpanded || !IsInteractable) return;
        if (!Template.IsAlive()) throw new InvalidOperationException($"drop-down \"{Name}\" has no list template");
        var rootCanvas = Rect.Canvas?.RootCanvas ?? throw new InvalidOperationException($"drop-down \"{Name}\" is not under a canvas");

        var templateObject = Template!.Object;
        list = Runtime.Copy(templateObject, templateObject.Parent?.Transform);
        list.Name = "Dropdown List";
        var canvas = list.GetComponent<UiCanvas>() ?? list.AddComponent<UiCanvas>();
        canvas.OverrideSorting = true;
        canvas.SortOrder = ListSortOrder;

        if (ItemTemplate.IsAlive() && RelativePath(templateObject, ItemTemplate!.Object) is { } itemPath && list.FindChild(itemPath) is { } itemCopy)
        {
            string? textPath = ItemText.IsAlive() ? RelativePath(ItemTemplate.Object, ItemText!.Object) : null;
            string? imagePath = ItemImage.IsAlive() ? RelativePath(ItemTemplate.Object, ItemImage!.Object) : null;
            var itemParent = itemCopy.Parent!.Transform;
            for (int i = 0; i < Options.Count; i++)
            {
                var item = Runtime.Copy(itemCopy, itemParent);
                item.Name = $"Item {i}: {Options[i].Text}";
                item.SetActive(true);
                FillItem(item, textPath, imagePath, Options[i]);
                var toggle = item.GetComponent<UiToggle>()!;
                toggle.SetIsOnWithoutNotify(i == value);
                int index = i;
                toggle.OnValueChanged.AddListener(_ => Choose(index));
            }
            itemCopy.SetActive(false);
        }
        list.SetActive(true);
        blocker = CreateBlocker(rootCanvas);
    }

    private static void FillItem(SceneObject item, string? textPath, string? imagePath, UiDropdownOption option)
    {
        var text = textPath is null ? null : (textPath.Length == 0 ? item : item.FindChild(textPath))?.GetComponent<UiText>();
        if (text is not null) text.Text = option.Text;
        var image = imagePath is null ? null : (imagePath.Length == 0 ? item : item.FindChild(imagePath))?.GetComponent<UiImage>();
        if (image is not null)
        {
            image.Sprite = option.Image;
            image.Enabled = option.Image is not null;
        }
    }

    private void Choose(int index)
    {
        Value = index;
        Hide();
    }

    public void Hide()
    {
        if (list.IsAlive()) list!.Destroy();
        list = null;
        if (blocker.IsAlive()) DestroyBlocker(blocker!);
        blocker = null;
    }

    /// <summary>
    /// The full-screen layer behind the open list, stretched over the root canvas on its own canvas just below the list;
    /// tapping it closes the list. Override to dim the screen or change how it closes.
    /// </summary>
    protected virtual SceneObject CreateBlocker(UiCanvas rootCanvas)
    {
        var o = UiFactory.Child(rootCanvas.Object, BlockerName);
        o.GetOrAddUiRect().Stretch();
        var canvas = o.AddComponent<UiCanvas>();
        canvas.OverrideSorting = true;
        canvas.SortOrder = ListSortOrder - 1;
        var image = o.AddComponent<UiImage>();
        image.Color = Color.Clear;
        var button = o.AddComponent<UiButton>();
        button.OnClick.AddListener(Hide);
        return o;
    }

    protected virtual void DestroyBlocker(SceneObject blockerObject) => blockerObject.Destroy();

    protected override void OnDeactivate()
    {
        base.OnDeactivate();
        Hide();
    }

    private static string? RelativePath(SceneObject root, SceneObject descendant)
    {
        if (ReferenceEquals(root, descendant)) return "";
        var parts = new Stack<string>();
        for (var o = descendant; o is not null; o = o.Parent)
        {
            if (ReferenceEquals(o, root)) return string.Join('/', parts);
            parts.Push(o.Name);
        }
        return null;
    }
}
