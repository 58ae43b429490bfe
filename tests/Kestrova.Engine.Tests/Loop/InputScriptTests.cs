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
        InputScript script = InputScript.Parse("10 drag 0.1 0.1 0.9 0.9 2000000000");
        Assert.Equal(2_000_000_010L, script.LastFrame);
        var input = new InputState();
        var screen = new Screen();
        screen.SetSize(1000, 1000);
        for (long f = 0; f < 2000; f++) script.Feed(f, input, screen); // warm up

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (long f = 2000; f < 200_000; f++) script.Feed(f, input, screen);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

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
        var ex = Assert.Throws<FormatException>(() => InputScript.Parse("1 down 0 0\n" + new string('0', InputScript.MaxLineLength + 1)));
        Assert.Equal($"script:2: the line is longer than {InputScript.MaxLineLength} characters", ex.Message);

        if (File.Exists("/dev/zero"))
        {
            var big = Assert.Throws<FormatException>(() => InputScript.Load("/dev/zero"));
            Assert.Contains("larger than 16 MB", big.Message);
        }

        using var temp = new TempFolder();
        var folder = Assert.Throws<IOException>(() => InputScript.Load(temp.Path));
        Assert.Equal("it is a folder, not a script file", folder.Message);
    }
}
