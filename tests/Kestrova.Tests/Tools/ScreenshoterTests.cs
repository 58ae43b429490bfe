/*
 * Checks two tools that save pictures of the scene, one driven by a key and one by direct calls,
 * and the file names they end up with. The tests build a headless scene with a main camera, give
 * it a data folder or deliberately none, and look at what was written. The data folder lies one
 * level below mFolder because the pictures land beside it, which keeps them inside the folder that
 * Dispose deletes.
 */
using Kestrova.Engine.Hosting;
using Kestrova.Engine.Input;
using Kestrova.Engine.Services;
using Kestrova.Engine.Storage;
using Kestrova.Tests.Support;
using Kestrova.Tools;

namespace Kestrova.Tests.Tools;

public sealed class ScreenshoterTests : IDisposable
{
    readonly string mFolder = Path.Combine(Path.GetTempPath(), "kestrova-shots-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The test without a data folder need not create mFolder, and deleting a missing directory
        // would throw.
        if (Directory.Exists(mFolder)) Directory.Delete(mFolder, recursive: true);
    }

    [Theory]
    [InlineData(false, Engine.Rendering.ImageFormat.Rgb8)]
    [InlineData(true, Engine.Rendering.ImageFormat.Rgba8)]
    public void The_screenshot_key_writes_a_png_per_press_into_the_screenshots_folder_beside_the_data_folder(bool transparency, Engine.Rendering.ImageFormat format)
    {
        using var host = new HeadlessHost();
        host.Scene.RethrowExceptions = true;
        var data = new DataFolder(Path.Combine(mFolder, "data"));
        GameServices.Of(host.Scene).Data = data;
        SceneParts.MainCamera(host.Scene);
        Screenshoter tool = host.Scene.CreateObject("Tools").AddComponent<Screenshoter>();
        tool.screenshotKey = Key.F9;
        tool.transparency = transparency;
        int actions = 0;
        tool.action.AddListener(() => actions++);

        host.Step();
        host.KeyTap(Key.F9);
        host.Step();
        host.KeyTap(Key.F9);                         // within the same second: a second file, not an overwrite
        host.Step();
        host.KeyTap(Key.S);                          // the default key is not the configured one
        host.KeyTap(Key.A);
        host.Step();

        string[] files = Directory.GetFiles(data.ScreenshotsFolder);
        Assert.Equal(2, files.Length);
        // The name is exact to the second, so a second press within that second gets _2. The
        // suffix is optional because the two presses may also fall on either side of a full
        // second.
        Assert.All(files, f => Assert.Matches(@"^Screenshot_\d{4}-\d\d-\d\d_\d\d-\d\d-\d\d(_2)?\.png$", Path.GetFileName(f)));
        Assert.Equal(Path.Combine(mFolder, "Screenshots"), data.ScreenshotsFolder);
        Assert.False(Directory.Exists(Path.Combine(data.Root, "Screenshots")));
        var image = Engine.Rendering.PixelImage.LoadPng(files[0]);
        Assert.Equal((1080, 1920), (image.Width, image.Height));
        // This direct call comes after the files were listed, so it cannot disturb the count of
        // two.
        Assert.Equal(format, Screenshoter.TakeScreenShot()!.Format);
        // The listener is expected to have run once over the whole test, with two key presses and
        // a direct call, so it does not count pictures.
        Assert.Equal(1, actions);
    }

    [Fact]
    public void Recorder_pictures_taken_within_one_second_stay_apart_and_each_gets_a_fresh_target()
    {
        using var host = new HeadlessHost();
        host.Scene.RethrowExceptions = true;
        GameServices.Of(host.Scene).Data = new DataFolder(Path.Combine(mFolder, "data"));
        var recorder = host.Scene.CreateObject("Recorder");
        AverageRecorder tool = recorder.AddComponent<AverageRecorder>();
        tool.recordingCamera = SceneParts.MainCamera(host.Scene);
        host.Step();

        tool.CaptureGameplay();
        tool.CaptureLevel();
        tool.CaptureLevel();

        string[] names = Directory.GetFiles(Path.Combine(mFolder, "Screenshots")).Select(Path.GetFileName).Order().ToArray()!;
        Assert.Equal(3, names.Length);
        // The last six characters hold the number, as in "-1.png". One count runs through gameplay
        // and level pictures alike, and the names are sorted because GetFiles promises no order.
        Assert.Equal(["-1.png", "-2.png", "-3.png"], names.Select(n => n[^6..]).ToArray());
        Assert.Equal(3, tool.counter);
        Assert.NotNull(tool.gameplayTexture);
    }

    [Fact]
    public void Without_a_data_folder_a_screenshot_is_refused_with_a_message_not_a_crash()
    {
        using var host = new HeadlessHost();
        host.Scene.RethrowExceptions = true;
        SceneParts.MainCamera(host.Scene);
        host.Scene.CreateObject("Tools").AddComponent<Screenshoter>();
        host.Step();
        host.KeyTap(Key.S);
        // With RethrowExceptions set, an exception thrown while the key is handled would come out
        // of this step and fail the test.
        host.Step();
        Assert.Null(ScreenshotFiles.NextPath(host.Scene));
    }
}
