/*
 * Checks how an input script of one JSON object per line is parsed, replayed and recorded. The
 * fault tests hand bad text or paths to `InputScript` and check the exception's line, fault and
 * message. The replay test applies a script frame by frame to a `TestWorld`'s input, and the
 * recording test sends events through a real file with `InputRecorder.Save` and
 * `InputScript.Load`. Script files count y from the top of the screen and the engine from the
 * bottom, so tests that check positions set `Screen.Height` first.
 */
using System.Numerics;
using Fringe.Engine.Core;
using Fringe.Engine.Input;
using Fringe.Engine.Platform;

namespace Fringe.Engine.Tests.Input;

public class InputScriptTests
{
    [Theory]
    [InlineData("{\"frame\": 1, \"type\": \"down\", \"x\": 3, \"y\": 4}\nnot json", 2, "not JSON")]
    [InlineData("[1, 2]", 1, "not a JSON object")]
    [InlineData("{\"frame\": 1, \"type\": \"jump\", \"x\": 3, \"y\": 4}", 1, "unknown type 'jump'")]
    [InlineData("{\"frame\": 1, \"type\": \"down\", \"x\": 3}", 1, "missing field 'y'")]
    [InlineData("{\"type\": \"up\", \"x\": 3, \"y\": 4}", 1, "missing field 'frame'")]
    [InlineData("{\"frame\": 2, \"type\": \"key\"}", 1, "missing field 'key'")]
    [InlineData("{\"frame\": 2, \"type\": \"key\", \"key\": \"hyper\"}", 1, "unknown key 'hyper'")]
    [InlineData("{\"frame\": 2.5, \"type\": \"up\", \"x\": 3, \"y\": 4}", 1, "field 'frame' is not a whole number")]
    [InlineData("{\"frame\": -1, \"type\": \"up\", \"x\": 3, \"y\": 4}", 1, "frame -1 is negative")]
    [InlineData("{\"frame\": 1, \"type\": \"up\", \"x\": \"3\", \"y\": 4}", 1, "field 'x' is not a number")]
    [InlineData("{\"frame\": 5, \"type\": \"up\", \"x\": 3, \"y\": 4}\n\n{\"frame\": 4, \"type\": \"up\", \"x\": 3, \"y\": 4}", 3, "frame 4 comes after frame 5")]
    public void A_bad_line_is_named_with_its_file_line_and_fault(string text, int line, string fault)
    {
        var e = Assert.Throws<InputScriptException>(() => InputScript.Parse(text.Split('\n'), "drag.jsonl"));
        Assert.Equal(line, e.Line);
        Assert.Contains(fault, e.Fault);
        Assert.StartsWith($"drag.jsonl:{line}: ", e.Message);
    }

    [Fact]
    public void Events_of_a_frame_apply_in_file_order_on_that_frame_with_y_from_the_top()
    {
        using var t = new TestWorld();
        Screen.Height = 200;
        var script = InputScript.Parse(
        [
            "{\"frame\": 1, \"type\": \"down\", \"x\": 10, \"y\": 20}",
            "{\"frame\": 1, \"type\": \"key\", \"key\": \"3\"}",
            "{\"frame\": 2, \"type\": \"move\", \"x\": 30, \"y\": 40}",
            "{\"frame\": 3, \"type\": \"up\", \"x\": 50, \"y\": 60}",
            "{\"frame\": 3, \"type\": \"down\", \"x\": 70, \"y\": 80}",
        ], "s.jsonl");
        InputState input = t.World.Input;
        var seen = new List<string>();
        for (int frame = 0; frame < 5; frame++)
        {
            // Events go in before the step, so they show in the state read for the same frame.
            script.Apply(frame, input);
            t.Step();
            seen.Add($"{input.PointerPosition} held={input.PointerHeld} down={input.PointerPressed} up={input.PointerReleased} key3={input.GetKeyDown(KeyCode.Alpha3)}");
        }
        // One row per frame, 0 to 4. With a height of 200, y 20 in the file becomes 200 - 20 =
        // 180. Press, release and key edges last one frame, while the position and the held state
        // carry over into frame 4, which has no events.
        Assert.Equal(
        [
            $"{Vector2.Zero} held=False down=False up=False key3=False",
            $"{new Vector2(10, 180)} held=True down=True up=False key3=True",
            $"{new Vector2(30, 160)} held=True down=False up=False key3=False",
            // Lift and press in one frame: both edges show, the pointer stays held.
            $"{new Vector2(70, 120)} held=True down=True up=True key3=False",
            $"{new Vector2(70, 120)} held=True down=False up=False key3=False",
        ], seen);
    }

    [Fact]
    public void Recorded_input_reads_back_as_the_same_events()
    {
        using var t = new TestWorld();
        Screen.Height = 300;
        var rec = new InputRecorder();
        rec.Move(0, new Vector2(5.5f, 290f));
        rec.Button(2, true, new Vector2(6f, 280f));
        // Pressing a button that is already down adds nothing: these two equal calls give the
        // single Down event expected below.
        rec.Button(2, true, new Vector2(6f, 280f));
        rec.Key(3, KeyCode.Alpha9);
        rec.Key(3, KeyCode.Space);
        rec.Button(4, false, new Vector2(7f, 270f));
        string file = Path.Combine(t.DataPath, "rec.jsonl");
        rec.Save(file);
        var back = InputScript.Load(file).Events;
        // Saving turns y back to count from the top: 300 - 290 = 10. Fields that a kind of event
        // does not use read back as 0 or `Unknown`.
        Assert.Equal(
        [
            new InputEvent(0, InputEventKind.Move, 5.5f, 10f, KeyCode.Unknown),
            new InputEvent(2, InputEventKind.Down, 6f, 20f, KeyCode.Unknown),
            new InputEvent(3, InputEventKind.Key, 0f, 0f, KeyCode.Alpha9),
            new InputEvent(3, InputEventKind.Key, 0f, 0f, KeyCode.Space),
            new InputEvent(4, InputEventKind.Up, 7f, 30f, KeyCode.Unknown),
        ], back);
    }

    [Theory]
    [InlineData("a missing file", "/nonexistent/fringe/input.jsonl", "does not exist")]
    [InlineData("a folder", "FOLDER", "is a folder, not a file of input events")]
    public void A_file_that_cannot_be_replayed_is_named_without_a_line(string label, string path, string fault)
    {
        string folder = Directory.CreateTempSubdirectory("fringe-input-").FullName;
        try
        {
            // Attribute arguments must be constants, so the path of the temporary folder is filled
            // in here.
            path = path.Replace("FOLDER", folder);
            var e = Assert.Throws<InputScriptException>(() => InputScript.Load(path));
            Assert.True(e.Message == $"{path}: {fault}", $"{label}: {e.Message}");
        }
        finally { Directory.Delete(folder, true); }
    }

    /// <summary>
    /// Columns start at 1. The stray x is the 29th character; the second text has 21 characters, so
    /// its fault sits at 22, one past the end.
    /// </summary>
    [Theory]
    [InlineData("{\"frame\": 1, \"type\": \"down\" x}", "not JSON at column 29: unexpected 'x'")]
    [InlineData("{\"frame\": 1, \"type\": ", "not JSON at column 22: the line ends too early")]
    public void Broken_JSON_is_described_in_the_scripts_own_words_with_the_column(string line, string fault)
    {
        var e = Assert.Throws<InputScriptException>(() => InputScript.Parse(["", line], "drag.jsonl"));
        Assert.Equal($"drag.jsonl:2: {fault}", e.Message);
    }
}
