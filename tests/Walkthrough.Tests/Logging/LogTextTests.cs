/*
 * Checks that control characters are made visible before text reaches the console or an error
 * message. The first test covers LogText.Escape alone, and the others follow such text through the
 * console sink and the model loader. They differ on line breaks: the sink keeps them, while the
 * loader's message must stay on one line.
 */
using Walkthrough.Core.Logging;
using Walkthrough.Platform.Models;
using Walkthrough.Tests.Models;

namespace Walkthrough.Tests.Logging;

/// <summary>Control characters read from files reach the console escaped: a line stays one line and cannot steer the terminal.</summary>
public sealed class LogTextTests : IDisposable
{
    /// <summary>
    /// The test framework creates a new instance for each test case and disposes it afterwards, so
    /// written model files are not shared between cases.
    /// </summary>
    private readonly ModelFiles files = new();

    public void Dispose() => files.Dispose();

    /// <summary>
    /// Null, line feed and carriage return get their short escapes; the others become \x with two
    /// upper-case hex digits, including 7F and the range from 80 to 9F.
    /// </summary>
    [Theory]
    [InlineData("plain text", "plain text")]
    [InlineData("a\0b", "a\\0b")]
    [InlineData("bell\u0007 and \u001b[2J", "bell\\x07 and \\x1B[2J")]
    [InlineData("one\ntwo\r", "one\\ntwo\\r")]
    [InlineData("del\u007f c1\u009b", "del\\x7F c1\\x9B")]
    public void Escape_ControlCharacters_ShownAsEscapes(string text, string shown)
    {
        Assert.Equal(shown, LogText.Escape(text));
    }

    [Fact]
    public void ConsoleSink_LineWithControlCharacters_WritesThemEscapedAndKeepsDeliberateLineBreaks()
    {
        var output = new StringWriter();
        // Both outputs go to the same writer, so the check does not depend on which one the level
        // selects.
        var sink = new ConsoleLogSink(output, output);
        sink.Write(LogLevel.Information, "Model 'a\0b\u001b[31m': stack\n   at frame");
        string written = output.ToString();
        Assert.DoesNotContain('\0', written);
        Assert.DoesNotContain('\u001b', written);
        Assert.Contains("a\\0b\\x1B[31m", written);
        Assert.Contains("stack\n   at frame", written);
    }

    [Fact]
    public void Load_NodeNameWithControlCharacters_RefusalMessageIsOneEscapedLine()
    {
        var nodes = System.Text.Json.Nodes.JsonNode.Parse("""[{"name":"evil\u0000\n\u001b[2J","translation":[5000000,0,0],"mesh":0}]""")!.AsArray();
        string path = files.Write("named.gltf", HostileModels.Gltf(nodes, [0]));
        var e = Assert.Throws<ModelFormatException>(() => ModelLoader.Load(path));
        Assert.DoesNotContain('\n', e.Message);
        Assert.DoesNotContain('\0', e.Message);
        Assert.Contains("evil\\0\\n\\x1B[2J", e.Message);
    }
}
