using System.Numerics;
using Overcity.Engine.Input;
using Overcity.Engine.Objects;
using Overcity.Game.Container;
using Overcity.Game.World.Scenes;

namespace Overcity.Game.Player.Input;

/// <summary>
/// The keyboard-and-mouse input path: while the stand-alone switch is on and the game holds the cursor, it reads the
/// engine's input snapshot each frame through its binding table and raises the channels through the input manager,
/// which keeps repeats from reaching anyone. The game takes the cursor when a location comes in and lets it go when
/// the location leaves; Left Alt frees and takes it meanwhile. While the developer camera holds the mouse nothing is
/// read. When the path stops acting, every channel it feeds is raised 0 once, so nothing stays held. A global bean.
/// </summary>
[ExecutionOrder(-100)] // before the frame work of everything that reads the channels
public sealed class StandaloneInputsManager : Component, IBean, IPostResolved
{
    /// <summary>The name a stored switch would have; nothing stores it yet.</summary>
    public const string Key = "UseStandaloneInputs";
    public const Engine.Input.Key CursorKey = Engine.Input.Key.LeftAlt;

    /// <summary>The axis-like channels: their values follow travel rather than held controls.</summary>
    public static readonly IReadOnlyList<InputType> AxisInputs =
        [InputType.Horizontal, InputType.Vertical, InputType.HorizontalScrollMap, InputType.VerticalScrollMap];

    /// <summary>Scales the mouse's travel rows.</summary>
    public float Sensivity = 1f;
    /// <summary>Turns the stand-alone switch on at start-up: the desktop game has no touch controls.</summary>
    public bool UseStandaloneInputsAtStart;
    /// <summary>The binding table; checked at set-up, where a bad row fails naming itself.</summary>
    public List<InputBinding> Bindings = [];

    [Inject] private IInputManager inputManager = null!;
    [Inject] private ILoadSceneManager loadSceneManager = null!;

    private readonly Dictionary<InputType, float> lastValues = [];
    private CompiledBinding[] rows = [];
    private int[] boundChannels = [];
    private readonly float[] sums = new float[InputManager.ChannelCount];
    private bool wasActing;
    private bool locationIn;

    public IReadOnlyDictionary<InputType, float> LastValues => lastValues;

    /// <summary>Whether the table drove the channels in the last frame.</summary>
    public bool IsActing => wasActing;

    public void PostResolved()
    {
        var compiled = new CompiledBinding[Bindings.Count];
        var channels = new SortedSet<int>();
        for (int i = 0; i < compiled.Length; i++)
        {
            compiled[i] = CompiledBinding.From(Bindings[i], i);
            channels.Add(compiled[i].Channel);
        }
        rows = compiled;
        boundChannels = [.. channels];
    }

    protected override void OnCreate()
    {
        if (UseStandaloneInputsAtStart) ChangeUseStandaloneInputsStatus(true);
    }

    public void ChangeUseStandaloneInputsStatus(bool status) => inputManager.SetStandaloneInputsStatus(status);

    /// <summary>Adds every member of <see cref="InputType"/>, <see cref="InputType.None"/> too, at 0.</summary>
    public void FillDictionary()
    {
        foreach (var type in Enum.GetValues<InputType>()) lastValues[type] = 0f;
    }

    protected override void OnFrame()
    {
        var input = Runtime.Input;
        FollowLocation(input);
        if (inputManager.GetStandaloneInputsStatus() && locationIn && !input.DeveloperCameraHoldsMouse && input.WasPressed(CursorKey))
            input.CursorLocked = !input.CursorLocked;

        bool acting = inputManager.GetStandaloneInputsStatus() && input.GameHoldsCursor;
        if (acting) Read(input);
        else if (wasActing) Release();
        wasActing = acting;
    }

    /// <summary>Takes the cursor when a location has come in and lets it go when none is left.</summary>
    private void FollowLocation(InputState input)
    {
        bool location = loadSceneManager.IsAnyLocationSceneLoaded();
        if (location == locationIn) return;
        locationIn = location;
        // The developer camera gives the cursor back as it found it; it is not ours to take meanwhile.
        if (!input.DeveloperCameraHoldsMouse) input.CursorLocked = location;
    }

    private void Read(InputState input)
    {
        Array.Clear(sums);
        var display = Runtime.Display;
        float longSide = MathF.Max(1f, MathF.Max(display.Width, display.Height));
        // Screen y runs down; the table's MouseY runs up, so up looks up.
        var travel = new Vector2(input.MouseDelta.X, -input.MouseDelta.Y) / longSide * Sensivity;
        foreach (var row in rows)
        {
            float amount = row.Control switch
            {
                BoundControl.Key => input.IsDown((Engine.Input.Key)row.Code) ? 1f : 0f,
                BoundControl.MouseButton => input.IsDown((MouseButton)row.Code) ? 1f : 0f,
                BoundControl.MouseX => travel.X,
                BoundControl.MouseY => travel.Y,
                _ => input.Wheel,
            };
            sums[row.Channel] += row.Value * amount;
        }
        foreach (int channel in boundChannels) inputManager.RaiseInputEvent((InputType)channel, sums[channel]);
    }

    private void Release()
    {
        foreach (int channel in boundChannels) inputManager.RaiseInputEvent((InputType)channel, 0f);
    }
}
