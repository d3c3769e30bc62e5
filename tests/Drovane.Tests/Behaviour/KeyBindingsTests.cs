/*
 * Checks KeyBindings at three levels: values carried from one launch to the next through a shared
 * data folder, stored values that may not be bound, and a rebound key at work in a run.
 * KeyBindings.Of gives the bindings of a runtime, SetKey and SetPad change them, and KeyFor and
 * PadFor read them back. The run test feeds raw input tick by tick and watches the missile count
 * and the text on the missile button.
 */
using Drovane.Config;
using Drovane.Platform.Input;
using Drovane.Testing;

namespace Drovane.Tests.Behaviour;

/// <summary>The player's keys and pad buttons: kept across launches, swapped rather than doubled, reset, and used by the run.</summary>
public sealed class KeyBindingsTests
{
    [Fact]
    public void Bindings_SetInOneLaunch_AreThereInTheNext_AndResetGivesTheDefaultsBack()
    {
        // Both fixtures get this folder, so what is stored on disk is the only link between the
        // two launches.
        using var temp = new TempFolder();
        using (var first = new RunFixture(dataDir: temp.Path))
        {
            var b = KeyBindings.Of(first.Runtime);
            Assert.True(b.IsDefault);
            // The missile moves from Space to F, while the bomb stays on its default B, ready for
            // the swap below.
            b.SetKey(GameAction.Missile, Key.F);
            b.SetPad(GameAction.Bomb, GamepadButton.West);

            // Taking the bomb's key gives the bomb the missile's old one: no key does two things.
            b.SetKey(GameAction.Missile, Key.B);
            Assert.Equal(Key.F, b.KeyFor(GameAction.Bomb));
            first.Runtime.Preferences.Flush();
        }

        using (var second = new RunFixture(dataDir: temp.Path))
        {
            var b = KeyBindings.Of(second.Runtime);
            Assert.Equal(Key.B, b.KeyFor(GameAction.Missile));
            Assert.Equal(Key.F, b.KeyFor(GameAction.Bomb));
            Assert.Equal(GamepadButton.West, b.PadFor(GameAction.Bomb));
            Assert.False(b.IsDefault);

            b.Reset();
            Assert.True(b.IsDefault);
            Assert.Equal((Key.Space, Key.B), (b.KeyFor(GameAction.Missile), b.KeyFor(GameAction.Bomb)));
            Assert.Equal(GamepadButton.East, b.PadFor(GameAction.Bomb));
        }
    }

    [Fact]
    public void StoredValue_NotABindableKey_ReadsAsTheDefault()
    {
        using var t = new TestRuntime();
        // Written straight to the preferences because SetKey throws for Escape. Reading does not
        // throw: each action falls back to its own default, Space for the missile and North for
        // the camera.
        t.Runtime.Preferences.SetInt("KeyMissile", (int)Key.Escape);
        t.Runtime.Preferences.SetInt("PadCamera", 999);
        var b = KeyBindings.Of(t.Runtime);
        Assert.Equal(Key.Space, b.KeyFor(GameAction.Missile));
        Assert.Equal(GamepadButton.North, b.PadFor(GameAction.Camera));
        Assert.Throws<ArgumentException>(() => b.SetKey(GameAction.Camera, Key.Escape));
    }

    [Fact]
    public void ReboundMissileKey_FiresInTheRun_OldKeyDoesNot_AndTheButtonShowsItsName()
    {
        using var run = new RunFixture().Start();
        var bindings = KeyBindings.Of(run.Runtime);
        bindings.SetKey(GameAction.Missile, Key.F);
        // With two missiles in hand a shot shows as a drop to 1, and a key that does nothing
        // leaves 2.
        run.Hud.missileLunchCount = 2;
        var label = run.Runtime.Find("MissileButton")!.Transform.Find("KeyCap/Key")!.SceneObject.GetComponent<Platform.UI.Text>()!;

        // One key stroke over two ticks, down in the first and up in the second, so that no key is
        // still held when the next stroke begins.
        void Press(Key key)
        {
            run.Runtime.Input.BeginFrame();
            run.Runtime.Input.SetKey(key, true);
            run.Runtime.Tick(1f / 60f);
            run.Runtime.Input.BeginFrame();
            run.Runtime.Input.SetKey(key, false);
            run.Runtime.Tick(1f / 60f);
        }

        Press(Key.Space);
        Assert.Equal(2, run.Hud.missileLunchCount);
        Press(Key.F);
        Assert.Equal(1, run.Hud.missileLunchCount);
        Assert.Equal("F", label.Content);

        // The pad used last: the button shows the pad's button instead.
        run.Runtime.Input.GamepadConnected = true;
        run.Runtime.Input.BeginFrame();
        run.Runtime.Input.SetPadButton(GamepadButton.DpadUp, true);
        run.Runtime.Tick(1f / 60f);
        run.Test.Frames(1);
        // DpadUp was pressed, yet the label reads A, the missile's own pad button: it follows the
        // kind of device used last, not the button pressed.
        Assert.Equal("A", label.Content);
        // G fires nothing here; a stroke on the keyboard is enough to bring the key's name back.
        Press(Key.G);
        run.Test.Frames(1);
        Assert.Equal("F", label.Content);
    }
}
