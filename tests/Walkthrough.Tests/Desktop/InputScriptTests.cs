/*
 * Checks that a text script of timed input events is parsed strictly and played at the right
 * moment. Parse turns the text into a script, and Apply hands the events that are due to a
 * ScriptedInput, the phone controls or a resize callback. Keys and mouse movement show only after
 * Poll has copied them into an InputState, so the tests poll after Apply. Bad lines must fail in
 * Parse with a FormatException, before anything is played.
 */
using Walkthrough.Desktop.Input;
using Walkthrough.Platform.Input;

namespace Walkthrough.Tests.Desktop;

public sealed class InputScriptTests
{
    private sealed class PhoneProbe : IPhoneControls
    {
        public (float, float, float) Pose;
        public bool Walking;
        /// <summary>
        /// Null until a script sets it, so Assert.False on it also fails when the gyroscope event
        /// never arrives.
        /// </summary>
        public bool? Gyroscope;
        public void SetPose(float heading, float pitch, float roll) => Pose = (heading, pitch, roll);
        public void SetWalking(bool walking) => Walking = walking;
        public void SetGyroscope(bool present) => Gyroscope = present;
    }

    [Fact]
    public void Apply_EventsPlayOnceTheirTimeHasCome()
    {
        // The lines are out of time order on purpose: at 0.1 s the tap on the second event line is
        // due, while the hold written above it waits for 0.5 s.
        InputScript script = InputScript.Parse("# comment\n0.5 hold w\n0 tap f1\n1.0 release w\n", "s.txt");
        var input = new ScriptedInput();
        var state = new InputState();
        script.Apply(0.1, input, null);
        input.Poll(state);
        Assert.True(state.Keys[(int)KeyCode.F1]);
        Assert.False(state.Keys[(int)KeyCode.W]);
        script.Apply(0.6, input, null);
        input.Poll(state);
        Assert.True(state.Keys[(int)KeyCode.W]);
        // A tap is down for one poll only; the hold stays down until its release line is played.
        Assert.False(state.Keys[(int)KeyCode.F1]);
        script.Apply(2.0, input, null);
        input.Poll(state);
        Assert.False(state.Keys[(int)KeyCode.W]);
        Assert.Equal(0, script.Remaining);
    }

    [Fact]
    public void Apply_PhoneEvents_ReachThePhoneControls()
    {
        // All five events are due at time 0, so one Apply must play them all. The key name "left
        // ctrl" contains a space and must still be read as one key.
        InputScript script = InputScript.Parse("0 phone 90 -10 5\n0 walk on\n0 gyroscope off\n0 hold left ctrl\n0 mouse 3 4\n", "s.txt");
        var input = new ScriptedInput();
        var phone = new PhoneProbe();
        script.Apply(0, input, phone);
        var state = new InputState();
        input.Poll(state);
        Assert.Equal((90f, -10f, 5f), phone.Pose);
        Assert.True(phone.Walking);
        Assert.False(phone.Gyroscope);
        Assert.True(state.Keys[(int)KeyCode.LeftControl]);
        Assert.Equal(new System.Numerics.Vector2(3, 4), state.MouseDelta);
    }

    [Fact]
    public void Apply_WindowEvent_ResizesThroughTheHost()
    {
        InputScript script = InputScript.Parse("1 window 1600 900\n", "s.txt");
        (int, int)? resized = null;

        // The event is set for second 1 and Apply is given exactly 1: an event is due at its own
        // time, not just after it.
        script.Apply(1, new ScriptedInput(), null, (w, h) => resized = (w, h));

        Assert.Equal((1600, 900), resized);
    }

    /// <summary>
    /// Each case breaks one rule, and the expected text is the part of the message that tells
    /// which. The first has no number for its time, and ":1:" is the line number in the message.
    /// </summary>
    [Theory]
    [InlineData("soon hold w", ":1:")]
    [InlineData("0 hold nokey", "not a key name")]
    [InlineData("0 mouse 1", "expected 2 number")]
    [InlineData("0 walk sideways", "on or off")]
    [InlineData("0 axis 9 1", "gamepad axis")]
    [InlineData("0 dance", "unknown action")]
    [InlineData("0 window 100 100", "window size")]
    [InlineData("0 window 800.5 600", "window size")]
    public void Parse_BadLine_ThrowsNamingTheProblem(string line, string expected)
    {
        var e = Assert.Throws<FormatException>(() => InputScript.Parse(line, "s.txt"));
        Assert.Contains(expected, e.Message);
    }

    [Theory]
    [InlineData("0 scroll 3e38", "scroll")]
    [InlineData("0 mouse 1e30 0", "mouse")]
    [InlineData("0 mouse-position 0 -1e9", "mouse-position")]
    [InlineData("0 axis 0 7", "axis")]
    [InlineData("0 phone 1e20 0 0", "phone")]
    [InlineData("1e30 tap w", "time")]
    public void Parse_ValueOutOfRange_ThrowsNamingTheLineAndTheRange(string line, string what)
    {
        // The comment line in front puts the bad line second, so "s.txt:2: " proves that comments
        // count in the line numbers.
        var e = Assert.Throws<FormatException>(() => InputScript.Parse("# a comment\n" + line, "s.txt"));
        Assert.StartsWith("s.txt:2: ", e.Message);
        Assert.Contains(what, e.Message);
        Assert.Contains(" to ", e.Message);
    }

    [Fact]
    public void Parse_ControlCharactersOnALine_AreEscapedInTheMessage()
    {
        // The bell and escape characters would act on a terminal that prints the message; they
        // must appear as visible text such as \x1B.
        var e = Assert.Throws<FormatException>(() => InputScript.Parse("0 dance\u0007\u001b[2J", "s.txt"));
        Assert.DoesNotContain('\u001b', e.Message);
        Assert.DoesNotContain('\u0007', e.Message);
        Assert.Contains("\\x1B", e.Message);
    }
}
