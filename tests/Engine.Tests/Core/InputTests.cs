/*
 * Checks that injected pointer, key and controller input reaches behaviours on the next frame, and
 * that presses and releases last for that frame only while held state carries on. Each test
 * injects between steps, and a probe writes down what it sees in its update, one string per frame.
 */
using System.Numerics;
using Engine.Tests.Support;
using Kestrow.Engine;

namespace Engine.Tests.Core;

public class InputTests
{
    [Fact]
    public void Injected_input_belongs_to_the_next_frame_only()
    {
        var w = new World();
        var seen = new List<string>();
        var p = w.AddProbe("Reader");
        p.OnTick = x =>
        {
            var i = x.Input;
            seen.Add($"{w.Clock.FrameCount}:{(i.PointerDown ? "down" : "")}{(i.PointerUp ? "up" : "")}{(i.PointerHeld ? "held" : "")}" +
                     $"x{i.PointerDownCount}{(i.KeyDown(Key.Space) ? " space" : "")}{(i.KeyHeld(Key.Space) ? " spaceheld" : "")}");
        };

        w.Host.Input.InjectPointerDown(new Vector2(10, 20));
        w.Host.Input.InjectKeyDown(Key.Space);
        w.Step(2);
        w.Host.Input.InjectKeyUp(Key.Space);
        w.Host.Input.InjectPointerUp(new Vector2(30, 40));
        w.Step(2);
        // A tap storm: three presses in one frame are one press with a count.
        for (int k = 0; k < 3; k++) w.Headless.Tap(new Vector2(5, 5));
        w.Step();

        Assert.Equal(new[]
        {
            "1:downheldx1 space spaceheld", "2:heldx0 spaceheld",
            "3:upx0", "4:x0",
            "5:downupx3",
        }, seen);
        // The last injected position stays after the tap is over.
        Assert.Equal(new Vector2(5, 5), w.Host.Input.PointerPosition);
    }

    [Fact]
    public void Controller_buttons_are_seen_like_keys_and_a_pulled_controller_lets_go()
    {
        var w = new World();
        var seen = new List<string>();
        var p = w.AddProbe("Reader");
        p.OnTick = x =>
        {
            var i = x.Input;
            seen.Add($"{(i.PadDown(PadButton.South) ? "down" : "")}{(i.PadHeld(PadButton.South) ? "held" : "")}{(i.AnyPadDown ? "!" : "")} {i.LeftStick.X:0.#},{i.LeftStick.Y:0.#}");
        };

        var input = w.Host.Input;
        input.SetPadConnected(true);
        input.InjectPadDown(PadButton.South);
        // X lies outside the stick's range and is read as 1, while Y keeps its -0.5.
        input.InjectLeftStick(new Vector2(3, -0.5f));
        w.Step(2);
        // Unplugged while held: nothing stays pressed and the stick rests.
        input.SetPadConnected(false);
        w.Step();
        w.Headless.PressPad(PadButton.South);
        w.Step();

        // The third entry is the unplugged frame. In the fourth, PressPad presses and lets go
        // within one frame, so the button is down but not held.
        Assert.Equal(["downheld! 1,-0.5", "held 1,-0.5", " 0,0", "down! 0,0"], seen);
        // PressPad has connected the controller again.
        Assert.True(input.PadConnected);
    }
}
