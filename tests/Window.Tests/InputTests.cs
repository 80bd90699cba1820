/*
 * Checks input at two levels: the table from engine keys to window key codes, and real presses
 * that xdotool makes on the display, which must show up in the input state of a running host. The
 * display test finds its window by title, puts the pointer over it, then presses and releases the
 * buttons and keys one at a time, running frames until the state follows. KeySym supplies what
 * xdotool is given for a key. The temporary folder lasts for one test, as xunit builds a new
 * instance per test.
 */
using System.Numerics;
using Engine;
using Engine.Window;
using TestSupport;
using Xunit;

namespace Window.Tests;

public sealed class InputTests : IDisposable
{
    private readonly TempFolder _folder = new("window-tests");

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void Every_key_has_its_own_window_key_code()
    {
        var keys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();
        var codes = keys.Select(KeyMap.CodeOf).ToArray();

        Assert.Equal(keys.Length, codes.Distinct().Count());
        Assert.All(codes, c => Assert.True(c > 0));
        Assert.Equal(65, KeyMap.CodeOf(Key.A));
        Assert.Equal(90, KeyMap.CodeOf(Key.Z));
        Assert.Equal(48, KeyMap.CodeOf(Key.Digit0));
        Assert.Equal(57, KeyMap.CodeOf(Key.Digit9));
        Assert.Equal(290, KeyMap.CodeOf(Key.F1));
        Assert.Equal(301, KeyMap.CodeOf(Key.F12));
        // Enum.GetValues sorts by value, so the map must list its entries in enum order, without
        // None.
        Assert.Equal(keys, KeyMap.All.Select(e => e.Key));
    }

    /// <summary>Keys and buttons pressed on the X server itself reach the frame as the matching engine input.</summary>
    [SkippableFact]
    public void Keys_buttons_and_the_mouse_pressed_on_the_display_reach_the_frame()
    {
        WindowTesting.RequireDisplay();
        Xdotool.Require();
        const string title = "input test window";
        using var host = WindowTesting.Open(title, _folder);
        host.World.App.TargetFrameRate = 120;
        host.RunFrames(5);
        var window = Xdotool.FindWindow(title);

        // Keyboard events go to the window under the pointer on a server with no window manager.
        Assert.True(Xdotool.Run($"mousemove --window {window} 200 150"));
        // The event arrives some frames after xdotool returns, so frames run until it does or
        // three seconds pass.
        Assert.True(host.RunUntil(() => Vector2.Distance(host.World.Input.MousePosition, new Vector2(200, 150)) < 1.5f, TimeSpan.FromSeconds(3)), $"mouse at {host.World.Input.MousePosition}");

        foreach (var (button, number) in new[] { (MouseButton.Left, 1), (MouseButton.Middle, 2), (MouseButton.Right, 3) })
        {
            Assert.True(Xdotool.Run($"mousedown {number}"));
            Assert.True(host.RunUntil(() => host.World.Input.IsButtonHeld(button), TimeSpan.FromSeconds(3)), $"{button} held");
            Assert.True(Xdotool.Run($"mouseup {number}"));
            Assert.True(host.RunUntil(() => !host.World.Input.IsButtonHeld(button), TimeSpan.FromSeconds(3)), $"{button} released");
        }

        var keys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();
        foreach (var key in keys)
        {
            var name = KeySym(key);
            Assert.True(Xdotool.Run($"keydown {name}"));
            var seen = host.RunUntil(() => host.World.Input.IsKeyHeld(key), TimeSpan.FromSeconds(3));
            // Taken while the key is still down. The checks wait until after keyup, because a
            // failed assertion throws and would leave the key pressed on the server.
            var held = keys.Where(host.World.Input.IsKeyHeld).ToArray();
            Assert.True(Xdotool.Run($"keyup {name}"));
            Assert.True(seen, $"{key} (X key {name}) was not seen as held");
            // Exactly one key may be held, so a press that also registers as a second key fails
            // here.
            Assert.Equal([key], held);
            Assert.True(host.RunUntil(() => !host.World.Input.IsKeyHeld(key), TimeSpan.FromSeconds(3)), $"{key} released");
        }

        // Escape was among the keys pressed, and it must not ask the host to quit.
        Assert.False(host.QuitRequested);
    }

    /// <summary>
    /// The ranges need letters, digits and function keys to be consecutive in the enum: Digit3 -
    /// Digit0 is 3, giving "3". Letters are lower-case because xdotool adds Shift for a capital.
    /// </summary>
    private static string KeySym(Key key) => key switch
    {
        >= Key.A and <= Key.Z => key.ToString().ToLowerInvariant(),
        >= Key.Digit0 and <= Key.Digit9 => ((int)(key - Key.Digit0)).ToString(System.Globalization.CultureInfo.InvariantCulture),
        >= Key.F1 and <= Key.F12 => key.ToString(),
        Key.Space => "space",
        Key.Enter => "Return",
        Key.Backspace => "BackSpace",

        // Modifiers by their X key codes: given a modifier's name, xdotool also presses the left one of its kind.
        Key.LeftShift => "50",
        Key.RightShift => "62",
        Key.LeftControl => "37",
        Key.RightControl => "105",
        Key.LeftAlt => "64",
        Key.RightAlt => "108",
        _ => key.ToString(), // Escape, Tab, Delete, Left, Right, Up, Down
    };
}
