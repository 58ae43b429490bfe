/*
 * Checks how InputScript reads its text and plays it back as pointer input. A script is either fed
 * straight into an InputState and a Screen, one frame number at a time, or given to a
 * HeadlessHost, whose Step feeds the next frame and leaves the result in Scene.Input. Frames count
 * from 0, so the first Step plays frame 0. Faults in a line are expected as a FormatException that
 * starts with the script's line number.
 */
using System.Numerics;
using Kestrova.Engine.Hosting;
using Kestrova.Engine.Input;
using Kestrova.Engine.Tests.Storage;

namespace Kestrova.Engine.Tests.Loop;

public class InputScriptTests
{
    [Fact]
    public void A_drag_over_two_billion_frames_runs_in_constant_memory()
    {
        // The last frame is the start plus the length, 10 + 2,000,000,000. One stored entry per
        // frame would take gigabytes, so the moves have to be worked out as frames are fed.
        InputScript script = InputScript.Parse("10 drag 0.1 0.1 0.9 0.9 2000000000");
        Assert.Equal(2_000_000_010L, script.LastFrame);
        var input = new InputState();
        var screen = new Screen();
        screen.SetSize(1000, 1000);
        for (long f = 0; f < 2000; f++) script.Feed(f, input, screen); // warm up

        // Two equal stretches of frames: constant memory means neither grows with the frames fed. The smaller one is
        // judged, so a one-off allocation of the runtime's own during one stretch does not decide it.
        long allocated = long.MaxValue;
        for (long start = 2000; start < 400_000; start += 198_000)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (long f = start; f < start + 198_000; f++) script.Feed(f, input, screen);
            allocated = Math.Min(allocated, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        // 4096 bytes over 198,000 frames is about 0.02 bytes a frame, so even one small object per
        // frame would fail.
        Assert.True(allocated < 4096, $"feeding 198,000 frames allocated {allocated} bytes");
        Assert.False(script.IsFinished);
    }

    [Fact]
    public void Steps_of_one_frame_come_in_the_order_of_their_lines()
    {
        using var host = new HeadlessHost(new HostOptions { Width = 100, Height = 100 });
        host.Script = InputScript.Parse("2 down 0.5 0.5\n0 drag 0 0 0.4 0 4\n4 up 0.9 0.9");
        var positions = new List<Vector2>();
        for (int f = 0; f < 7; f++)
        {
            host.Step();
            positions.Add(host.Scene.Input.PointerPosition);
        }
        // Frame 2: the press of line 1 comes before the drag's move (line 2), so the pointer ends at the drag's point.
        Assert.Equal(new Vector2(20, 0), positions[2]);
        // Frame 4: the drag's last move and release (line 2) come before the release of line 3 at (90, 90).
        Assert.Equal(new Vector2(90, 90), positions[4]);
        Assert.True(host.Script.IsFinished);
    }

    [Fact]
    public void An_over_long_line_a_huge_file_and_a_folder_are_refused_with_the_reason()
    {
        // One character over the limit is the shortest line that must be refused.
        var ex = Assert.Throws<FormatException>(() => InputScript.Parse("1 down 0 0\n" + new string('0', InputScript.MaxLineLength + 1)));
        Assert.Equal($"script:2: the line is longer than {InputScript.MaxLineLength} characters", ex.Message);

        // This device exists on Unix-like systems only. It never ends and has no real length to
        // ask for, so the size limit has to act while reading.
        if (File.Exists("/dev/zero"))
        {
            var big = Assert.Throws<FormatException>(() => InputScript.Load("/dev/zero"));
            Assert.Contains("larger than 16 MB", big.Message);
        }

        using var temp = new TempFolder();
        // Assert.Throws takes the exact type only, so the UnauthorizedAccessException that .NET
        // raises on opening a folder as a file would fail here.
        var folder = Assert.Throws<IOException>(() => InputScript.Load(temp.Path));
        Assert.Equal("it is a folder, not a script file", folder.Message);
    }
}

public class RecordedScriptTests
{
    [Fact]
    public void Header_lines_frame_times_and_marks_are_read_beside_the_steps()
    {
        // A header's value is the rest of its line after the name, which is why 'level Level 1'
        // gives 'Level 1'.
        InputScript script = InputScript.Parse(
            "figure Sunny\nreplay 1\nlevel Level 1\n# a comment\n0 time 0.02\n0 move 0.5 0.5\n3 time 0.01\n3 mark coins 1\n5 mark won\n");
        Assert.Equal("Sunny", script.Figure);
        Assert.Equal("1", script.HeaderValue("replay"));
        Assert.Equal("Level 1", script.HeaderValue("level"));
        Assert.Null(script.HeaderValue("seed"));
        // A frame time holds until the next 'time' line: 0.02 covers frames 0 to 2, and 0.01
        // applies from frame 3 on.
        Assert.Equal([0.02f, 0.02f, 0.02f, 0.01f, 0.01f], Enumerable.Range(0, 5).Select(f => script.FrameTimeOf(f, 1f)).ToArray());
        Assert.Equal(["coins 1", "won"], script.Marks.Select(m => m.Text));
        // Without any 'time' line the second argument comes back as the fallback.
        Assert.Equal(1f, InputScript.Parse("0 down 0 0").FrameTimeOf(0, 1f));
    }

    [Theory]
    [InlineData("0 down 0 0\nlevel Late", "script:2:")]
    [InlineData("nonsense 1", "script:1: 'nonsense' is neither a frame number nor a header")]
    [InlineData("0 time -1", "script:1: a frame time is a finite number of seconds")]
    [InlineData("0 time NaN", "script:1: a frame time is a finite number of seconds")]
    [InlineData("0 mark", "script:1: 'mark' takes at least one word")]
    [InlineData("0 button Jump", "script:1: unknown gamepad button 'Jump'")]
    [InlineData("0 buttondown 3", "script:1: unknown gamepad button '3'")]
    [InlineData("0 stick 2 0", "script:1: a stick position is -1..1 each way")]
    public void Broken_header_time_and_mark_lines_name_the_line(string text, string expectedStart)
    {
        var ex = Assert.Throws<FormatException>(() => InputScript.Parse(text));
        Assert.StartsWith(expectedStart, ex.Message);
    }

    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(540, 960)]
    [InlineData(777, 1381)]
    public void A_pixel_position_written_normalised_with_all_its_digits_is_fed_back_to_the_same_pixel(int width, int height)
    {
        var screen = new Screen();
        screen.SetSize(width, height);
        // Seeding with the width gives a case the same positions on every run, so a failure can be
        // repeated.
        var random = new Random(width);
        var pixels = new List<Vector2>();
        var text = new System.Text.StringBuilder();
        for (int i = 0; i < 300; i++)
        {
            var p = new Vector2((float)(random.NextDouble() * width), (float)(random.NextDouble() * height));
            // Even entries are whole pixels, odd ones keep their fractions.
            if (i % 2 == 0) p = new Vector2(MathF.Round(p.X), MathF.Round(p.Y));
            pixels.Add(p);
            (double x, double y) = InputScript.ToNormalised(p, screen);
            // "R" writes enough digits to read the same double back, and the invariant culture
            // keeps the decimal point where a local one might write a comma.
            text.Append(i).Append(" move ").Append(x.ToString("R", System.Globalization.CultureInfo.InvariantCulture))
                .Append(' ').Append(y.ToString("R", System.Globalization.CultureInfo.InvariantCulture)).Append('\n');
        }
        using var host = new HeadlessHost(new HostOptions { Width = width, Height = height });
        host.Script = InputScript.Parse(text.ToString());
        for (int i = 0; i < pixels.Count; i++)
        {
            host.Step();
            // The comparison has no tolerance: scaling back must end on the same float. Line i
            // names frame i, so step i is matched with pixel i.
            Assert.Equal(pixels[i], host.Scene.Input.PointerPosition);
        }
    }
}
