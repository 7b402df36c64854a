/*
 * Checks that fixed text comes back unchanged, that a full buffer never ends in part of a
 * character, and that appends and clears chain.
 */
using Walkthrough.Desktop.Overlays;

namespace Walkthrough.Tests.Desktop;

public class NativeTextTests
{
    [Theory]
    [InlineData("plain")]
    [InlineData("turn 90° × 2")]
    [InlineData("1 − x, 漢字")]
    public void FixedText_KeptExactly(string text)
    {
        Assert.Equal(text, new NativeText(text).ToString());
    }

    /// <summary>
    /// In UTF-8 "°" takes two bytes. Capacity 4 leaves three for text, one short of "ab°", so "ab"
    /// is kept; capacity 5 fits it.
    /// </summary>
    [Theory]
    // capacity (bytes with the terminator) → what is kept of "ab°c"
    [InlineData(3, "ab")]
    [InlineData(4, "ab")]
    [InlineData(5, "ab°")]
    [InlineData(6, "ab°c")]
    public void Append_BufferFull_CutAfterLastWholeCharacter(int capacity, string expected)
    {
        var text = new NativeText(capacity);
        text.Append("ab°c");
        Assert.Equal(expected, text.ToString());
    }

    [Fact]
    public void Append_NumbersAndText_InOrder()
    {
        var text = new NativeText(64);
        text.Append(59.94f, "F1").Append(" fps, ").Append(3).Append(" ms");
        Assert.Equal("59.9 fps, 3 ms", text.ToString());
        Assert.Equal("again", text.Clear().Append("again").ToString());
    }
}
