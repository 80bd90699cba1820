/*
 * Checks the static Input queries against keys and mouse state injected through a headless host.
 * Injected changes take effect in the next RunFrame, after which the tests read the pressed, held
 * and released flags, the mouse position or an axis. The axis tests use a fixed clock of 0.1 s per
 * frame, so the progress of the smoothing depends on the number of frames run.
 */
using System.Numerics;
using Engine;
using Xunit;

namespace Engine.Tests.Input;

/// <summary>
/// The queries are written as Engine.Input because plain Input would bind to this file's own
/// namespace, Engine.Tests.Input.
/// </summary>
public sealed class InputStateTests
{
    [Fact]
    public void Keys_are_pressed_held_and_released_once_per_frame()
    {
        using var host = new HeadlessHost();
        host.Input.Press(Key.Space);
        host.RunFrame();
        Assert.True(Engine.Input.IsKeyPressed(Key.Space));
        Assert.True(Engine.Input.IsKeyHeld(Key.Space));

        // Nothing new is injected, so the key is still down: the pressed flag lasts one frame
        // while held persists.
        host.RunFrame();
        Assert.False(Engine.Input.IsKeyPressed(Key.Space));
        Assert.True(Engine.Input.IsKeyHeld(Key.Space));
        Assert.False(Engine.Input.IsKeyReleased(Key.Space));

        host.Input.Release(Key.Space);
        host.RunFrame();
        Assert.True(Engine.Input.IsKeyReleased(Key.Space));
        Assert.False(Engine.Input.IsKeyHeld(Key.Space));

        host.RunFrame();
        Assert.False(Engine.Input.IsKeyReleased(Key.Space));
    }

    [Fact]
    public void Mouse_buttons_and_position_follow_the_injected_state()
    {
        using var host = new HeadlessHost();
        host.Input.MoveMouse(320, 200);
        host.Input.Press(MouseButton.Left);
        host.RunFrame();
        Assert.Equal(new Vector2(320, 200), Engine.Input.MousePosition);
        Assert.True(Engine.Input.IsButtonPressed(MouseButton.Left));
        Assert.False(Engine.Input.IsButtonHeld(MouseButton.Right));

        host.Input.Release(MouseButton.Left);
        host.RunFrame();
        Assert.True(Engine.Input.IsButtonReleased(MouseButton.Left));
    }

    [Fact]
    public void The_horizontal_axis_ramps_up_falls_back_and_snaps_on_reversal()
    {
        using var host = new HeadlessHost(clock: new FixedDeltaClock(0.1f));
        host.Input.Press(Key.D);
        host.RunFrame();
        var first = Engine.Input.GetAxis("Horizontal");
        Assert.InRange(first, 0.01f, 0.99f);
        Assert.Equal(1f, Engine.Input.GetAxisUnsmoothed("Horizontal"));

        // Ten frames add a full second, enough for the smoothed value to reach exactly 1 and stop
        // there.
        host.RunFrames(10);
        Assert.Equal(1f, Engine.Input.GetAxis("Horizontal"));

        // A reversal goes through zero at once instead of easing back across it.
        host.Input.Release(Key.D);
        // Both changes land in one frame while the axis stands at 1, so a negative value right
        // afterwards cannot come from gradual easing.
        host.Input.Press(Key.Left);
        host.RunFrame();
        Assert.InRange(Engine.Input.GetAxis("Horizontal"), -0.99f, -0.01f);

        host.Input.Release(Key.Left);
        host.RunFrames(10);
        Assert.Equal(0f, Engine.Input.GetAxis("Horizontal"));

        // Both directions held cancel out.
        host.Input.Press(Key.A);
        host.Input.Press(Key.Right);
        host.RunFrame();
        Assert.Equal(0f, Engine.Input.GetAxisUnsmoothed("Horizontal"));
        Assert.Throws<ArgumentException>(() => Engine.Input.GetAxis("Sideways"));
    }

    [Fact]
    public void The_axis_ignores_the_time_scale()
    {
        using var host = new HeadlessHost(clock: new FixedDeltaClock(0.1f));
        // Scaled time stands still, so the ramp can reach -1 only if it advances by unscaled time,
        // here 5 x 0.1 s.
        Time.TimeScale = 0f;
        host.Input.Press(Key.A);
        host.RunFrames(5);
        Assert.Equal(-1f, Engine.Input.GetAxis("Horizontal"), 3);
    }
}
