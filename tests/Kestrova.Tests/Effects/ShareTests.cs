/*
 * Shares small one-colour pictures through the Share component and checks the stored file, the
 * call to the share sheet and the analytics events. The constructor wires the host, the fakes, a
 * data folder and a level for each test, since xUnit creates a new instance every time, and
 * Dispose removes the folder. A share goes through three stages, writing the file, offering it and
 * recording the event, and the failure tests show that a failed stage stops those after it and
 * gives null.
 */
using Kestrova.Effects;
using Kestrova.Engine;
using Kestrova.Engine.Hosting;
using Kestrova.Engine.Rendering;
using Kestrova.Engine.Scenes;
using Kestrova.Engine.Services;
using Kestrova.Engine.Storage;
using Kestrova.Levels;
using Kestrova.Tests.DesktopServices.Fakes;

namespace Kestrova.Tests.Effects;

/// <summary>Sharing a picture: the file in the data folder, the share sheet's arguments and the "Success Shared" event.</summary>
public class ShareTests : IDisposable
{
    /// <summary>
    /// A new name for every instance keeps tests and repeated runs from seeing each other's
    /// pictures.
    /// </summary>
    readonly string mDataDir = Path.Combine(Path.GetTempPath(), "kestrova-share-" + Guid.NewGuid().ToString("N"));
    readonly HeadlessHost mHost = new();
    readonly FakePlatform mPlatform;
    readonly RecordingAnalytics mAnalytics;
    readonly Share mShare;
    readonly Level mLevel;

    public ShareTests()
    {
        mHost.Scene.RethrowExceptions = true;
        (mPlatform, mAnalytics, _) = FakePlatform.Install(mHost.Scene);
        // Replaces the data folder before anything is shared, so the pictures land where Dispose
        // deletes them.
        GameServices.Of(mHost.Scene).Data = new DataFolder(mDataDir);
        var levelObject = new GameObject("Level7");
        mLevel = levelObject.AddComponent<Level>();
        mHost.Scene.Add(levelObject);
        // The three values differ from each other, so a mix-up between the event's parameters
        // would show.
        mLevel.mNeededTime = 12.5f;
        mLevel.mUsedRagdollsCount = 3;
        mLevel.mLevelResets = 1;
        mShare = mHost.Scene.CreateObject("Share").AddComponent<Share>();
    }

    /// <summary>
    /// A test that writes nothing may leave no folder, and Delete throws on a missing one. It has
    /// to be recursive because the folder can hold files and a subfolder.
    /// </summary>
    public void Dispose()
    {
        if (Directory.Exists(mDataDir)) Directory.Delete(mDataDir, recursive: true);
    }

    static PixelImage Picture(Color color, int size = 4)
    {
        var image = new PixelImage(size, size);
        image.Fill(color);
        return image;
    }

    [Fact]
    public void A_share_writes_the_picture_offers_it_with_the_text_and_records_the_level_in_the_three_sinks()
    {
        string? where = mShare.SharePictureWithText(Picture(new Color(1f, 0f, 0f)), "look at this");

        string path = Path.Combine(mDataDir, "image.png");
        Assert.Equal(path, where);
        Assert.Equal(new Color(1f, 0f, 0f), PixelImage.LoadPng(path).GetPixel(0, 0));
        // Assert.Single also returns the one element, so this checks both that the sheet opened
        // once and what it was given.
        Assert.Equal((path, "look at this", "Kestrova", "Proove of Success"), Assert.Single(mPlatform.Shares));

        AnalyticsCall[] calls = mAnalytics.Calls.Where(c => c.Event == "Success Shared").ToArray();
        // The order counts here, because the checks below pick each sink's call by its index.
        Assert.Equal(["social", "engine", "mobile"], calls.Select(c => c.Sink));
        Assert.Equal("fb_content_id", calls[0].Parameters[0].Key);
        Assert.Equal("level name", calls[1].Parameters[0].Key);
        Assert.Equal("level name", calls[2].Parameters[0].Key);
        Assert.All(calls, c => Assert.Equal("Level7", c.Parameters[0].Value));
        Assert.Null(calls[0].ValueToSum);
        Assert.Equal(["level name", "needed time", "ragdoll count", "level coin count", "coins collected", "player coins", "used ragdoll", "reset count"],
                     calls[2].Parameters.Select(p => p.Key));
        Assert.Equal(12.5, calls[2]["needed time"]);
        Assert.Equal(3L, calls[2]["ragdoll count"]);
        Assert.Equal(1L, calls[2]["reset count"]);
    }

    [Fact]
    public void A_second_share_replaces_the_picture()
    {
        mShare.SharePictureWithText(Picture(new Color(1f, 0f, 0f)), "one");
        // Both colour and size change, so neither stale pixels nor stale dimensions could pass.
        mShare.SharePictureWithText(Picture(new Color(0f, 0f, 1f), 6), "two");

        PixelImage stored = PixelImage.LoadPng(Path.Combine(mDataDir, "image.png"));
        Assert.Equal((6, new Color(0f, 0f, 1f)), (stored.Width, stored.GetPixel(0, 0)));
        Assert.Equal(2, mPlatform.Shares.Count);
        // The data folder must hold just the picture, with no temporary or numbered file beside
        // it.
        Assert.Equal(["image.png"], Directory.GetFiles(mDataDir).Select(Path.GetFileName));
    }

    /// <summary>
    /// The names climb to the parent folder, start from the root, or point into a subfolder. The
    /// last would stay inside the data folder but is refused as well, so a plain file name is
    /// required.
    /// </summary>
    [Theory]
    [InlineData("../escape.png")]
    [InlineData("/tmp/kestrova-rooted.png")]
    [InlineData("sub/image.png")]
    [InlineData("")]
    public void A_file_name_that_would_leave_the_data_folder_shares_nothing(string fileName)
    {
        mShare.imageFileName = fileName;

        Assert.Null(mShare.SharePictureWithText(Picture(new Color(1f, 0f, 0f)), "text"));

        Assert.Empty(mPlatform.Shares);
        Assert.DoesNotContain(mAnalytics.Calls, c => c.Event == "Success Shared");
        // This is where "../escape.png" would end up, next to the data folder.
        Assert.False(File.Exists(Path.Combine(Path.GetDirectoryName(mDataDir)!, "escape.png")));
        Assert.False(File.Exists("/tmp/kestrova-rooted.png"));
    }

    [Fact]
    public void A_picture_that_cannot_be_written_keeps_the_old_one_and_opens_no_share_sheet()
    {
        mShare.SharePictureWithText(Picture(new Color(1f, 0f, 0f)), "one");
        mShare.imageFileName = "blocked.png";
        Directory.CreateDirectory(Path.Combine(mDataDir, "blocked.png")); // a folder where the file should go

        Assert.Null(mShare.SharePictureWithText(Picture(new Color(0f, 1f, 0f)), "two"));

        // The one share and the one event come from the first call; the failed second call adds
        // neither.
        Assert.Single(mPlatform.Shares);
        Assert.Single(mAnalytics.Calls, c => c.Event == "Success Shared" && c.Sink == "mobile");
        Assert.Equal(new Color(1f, 0f, 0f), PixelImage.LoadPng(Path.Combine(mDataDir, "image.png")).GetPixel(0, 0));
    }

    [Fact]
    public void A_share_sheet_that_takes_nothing_records_no_success()
    {
        GameServices.Of(mHost.Scene).ShareSheet = new RefusingShareSheet();

        Assert.Null(mShare.SharePictureWithText(Picture(new Color(1f, 0f, 0f)), "text"));

        // The file is written before the sheet is asked, so it remains even though the share is
        // refused; only the event is left out.
        Assert.True(File.Exists(Path.Combine(mDataDir, "image.png")));
        Assert.DoesNotContain(mAnalytics.Calls, c => c.Event == "Success Shared");
    }

    sealed class RefusingShareSheet : IShareSheet
    {
        /// <summary>
        /// Null is the sheet's answer for a picture that nothing took, and Share passes that on as
        /// its own null result.
        /// </summary>
        public string? Share(string filePath, string text, string title, string subject) => null;
    }
}
