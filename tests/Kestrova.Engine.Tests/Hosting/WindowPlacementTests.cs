using Kestrova.Engine.Hosting;
using Kestrova.Engine.Storage;

namespace Kestrova.Engine.Tests.Hosting;

/// <summary>The window's size, position and fullscreen state as kept in the preferences, and fitted to the screen there is.</summary>
public class WindowPlacementTests
{
    [Fact]
    public void A_placement_written_to_a_preferences_file_is_read_back_after_a_restart()
    {
        string folder = Path.Combine(Path.GetTempPath(), "kestrova-placement-" + Guid.NewGuid().ToString("N"));
        try
        {
            var data = new DataFolder(folder);
            Directory.CreateDirectory(folder);
            var store = PreferenceStore.Open(data);
            Assert.Null(WindowPlacement.Read(store));
            new WindowPlacement(120, -30, 600, 900, Fullscreen: true).Write(store);
            Assert.True(store.Save());

            WindowPlacement? read = WindowPlacement.Read(PreferenceStore.Open(data));
            Assert.Equal(new WindowPlacement(120, -30, 600, 900, true), read);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Theory]
    [InlineData(0, 900)]
    [InlineData(600, 10_000_000)]
    [InlineData(-5, -5)]
    public void An_unusable_stored_size_means_no_placement(int width, int height)
    {
        var store = new PreferenceStore();
        store.SetInt(WindowPlacement.KeyWidth, width);
        store.SetInt(WindowPlacement.KeyHeight, height);
        Assert.Null(WindowPlacement.Read(store));
    }

    public static TheoryData<WindowPlacement, WindowPlacement> Fits() => new()
    {
        // On the screen: unchanged.
        { new(100, 50, 540, 960, false), new(100, 50, 540, 960, false) },
        // Far right of a screen that is no longer there: pulled back so 80 pixels show.
        { new(5000, 50, 540, 960, false), new(1920 - 80, 50, 540, 960, false) },
        // Left of the screen and above it: its right edge and its top come back.
        { new(-2000, -400, 540, 960, true), new(80 - 540, 0, 540, 960, true) },
        // Larger than the screen: no larger than it.
        { new(0, 0, 4000, 3000, false), new(0, 0, 1920, 1080, false) },
    };

    [Theory]
    [MemberData(nameof(Fits))]
    public void A_restored_placement_is_fitted_to_the_screen(WindowPlacement stored, WindowPlacement expected) =>
        Assert.Equal(expected, stored.FittedTo(1920, 1080));
}
