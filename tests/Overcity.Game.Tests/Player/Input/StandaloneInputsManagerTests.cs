/*
 * Checks that a key binding row with an unknown control or channel stops start-up with one error
 * that names the row.
 */
using Overcity.Game.Player.Input;
using Overcity.Game.Tests.World;

namespace Overcity.Game.Tests.Player.Input;

public class StandaloneInputsManagerTests
{
    /// <summary>
    /// Jump is a channel and not a control. A list and a bare number are refused too, although
    /// Enum.Parse accepts text of both forms.
    /// </summary>
    [Theory]
    [InlineData("Jump", InputType.Jump, "no key or mouse control is named \"Jump\"")]
    [InlineData("W,S", InputType.VerticalMove, "no key or mouse control is named \"W,S\"")]
    [InlineData("7", InputType.VerticalMove, "no key or mouse control is named \"7\"")]
    [InlineData("W", InputType.None, "None is not a channel")]
    [InlineData("W", (InputType)24, "24 is not a channel")]
    public void A_bad_binding_row_fails_the_start_up_naming_the_row(string control, InputType channel, string problem)
    {
        using var world = new SceneLoadingWorld(addServices: services =>
        {
            services.AddComponent<InputManager>();
            // The valid row comes first, so the bad one has index 1: rows are counted from zero in
            // the message.
            services.AddComponent<StandaloneInputsManager>().Bindings = [new("W", InputType.VerticalMove), new(control, channel, -1f)];
        });
        world.Runtime.Scenes.LoadAsync(SceneLoadingWorld.Global);
        world.Host.Step(5);
        var error = Assert.Single(world.Log.Errors, e => e.Exception is InvalidOperationException);
        Assert.Contains($"input binding row 1 (\"{control}\" -> {channel} -1): {problem}", error.Exception!.Message);
    }
}
