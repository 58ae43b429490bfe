/*
 * Checks the button that pays coins for watched videos: the reward table, the cooldown after its
 * last entry, the countdown text and the analytics reports. The nested Rig builds a small game
 * around the shipped button template, and WatchVideo plays one video from load to payment.
 * Payment, the next reward's text and the overlay are handed over on the main thread, so they are
 * read after a step. The cooldown runs on the scene's clock, and stepping the host moves it along.
 */
using Kestrova.Ads;
using Kestrova.Core;
using Kestrova.Engine.Content;
using Kestrova.Engine.Scenes;
using Kestrova.Engine.Services;
using Kestrova.Engine.UI;
using Kestrova.Tests.Core;
using Kestrova.Tests.DesktopServices.Fakes;

namespace Kestrova.Tests.Ads;

public class WatchAdForCoinsTests
{
    /// <summary>The shipped watch button in a scene with the game controller, its coins, the menu's coin counter and a prestige count.</summary>
    sealed class Rig : IDisposable
    {
        /// <summary>
        /// A field initialiser runs before the constructor body, so the host and its scene exist
        /// when the body adds objects to them.
        /// </summary>
        public readonly AdsRig Ads = new();
        public readonly Game Game;
        public readonly IntValueResource Coins;
        public readonly FakeNumberAnimator CoinDisplay;
        public readonly WatchAdForCoins Watch;
        public readonly Button Button;

        /// <summary>
        /// The game's parts are wired together before the root enters the scene, so its components
        /// find their references when they start. The callback changes the template, not the
        /// instance, so the button already starts with the test's values. The closing step lets
        /// everything start before a test reads it.
        /// </summary>
        public Rig(Action<WatchAdForCoins>? configure = null)
        {
            var root = new GameObject("Game");
            Game = root.AddComponent<Game>();
            Coins = new GameObject("Coins").AddComponent<IntValueResource>();
            Coins.Transform.SetParent(root.Transform, false);
            var menu = Child(root, "Menu").AddComponent<FakeMainMenu>();
            CoinDisplay = Child(root, "CoinDisplay").AddComponent<FakeNumberAnimator>();
            menu.Coins = CoinDisplay;
            Child(root, "Prestige").AddComponent<FakePrestige>().Count = 2;
            Game.coins = Coins;
            Game.mainMenu = menu;
            // These numbers come back in the analytics test as 4 levels played and 2 prestiges
            // done.
            Game.SetLevelsAndPrestige(4, 2);
            Ads.Host.Scene.Add(root);

            GameObject template = new ContentLoader(ContentFolder()).LoadTemplate("ui/watch_ad_button");
            configure?.Invoke(template.GetComponent<WatchAdForCoins>()!);
            GameObject button = Ads.Host.Scene.Instantiate(template);
            Watch = button.GetComponent<WatchAdForCoins>()!;
            Button = button.GetComponent<Button>()!;
            Ads.Host.Step();
        }

        public Text RewardText => Watch.rewardDisplay!;
        public Text TimeText => Watch.timeText!;
        public bool OverlayShown => Watch.timeOverlay!.ActiveSelf;

        /// <summary>A video loads, is watched and pays on the network's thread; the next frame hands it over.</summary>
        public void WatchVideo()
        {
            Ads.Video.RaiseLoaded();
            // The network's amount of 10 is not what gets paid: the button pays from its own
            // table, 20 for the first video.
            FakeAdvertising.OnOtherThread(() => Ads.Video.RaiseRewarded(new AdReward("coins", 10)));
            Ads.Host.Step();
        }

        static GameObject Child(GameObject parent, string name)
        {
            var child = new GameObject(name);
            child.Transform.SetParent(parent.Transform, false);
            return child;
        }

        public void Dispose() => Ads.Dispose();
    }

    /// <summary>
    /// Walks up from the build folder to the folder that holds the solution file. It throws when
    /// the drive's root is passed without a match, so a wrong location fails with a clear message.
    /// </summary>
    static string ContentFolder()
    {
        for (DirectoryInfo? dir = new(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Kestrova.sln"))) return Path.Combine(dir.FullName, "content");
        }
        throw new DirectoryNotFoundException("The repository root (Kestrova.sln) was not found above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void Three_videos_pay_20_30_and_50_then_the_button_cools_down_for_5_30_and_starts_over()
    {
        using var rig = new Rig();
        Assert.Equal("20", rig.RewardText.text);
        Assert.False(rig.OverlayShown);

        var seen = new List<(int Coins, string Next, bool Overlay)>();
        for (int i = 0; i < 3; i++)
        {
            rig.WatchVideo();
            seen.Add((rig.Coins.Value, rig.RewardText.text, rig.OverlayShown));
        }
        // Each row holds the coins after the video, the reward offered next and the overlay. 20 +
        // 30 + 50 makes 100; after the third video the table wraps, so 20 is offered again while
        // the overlay covers the button.
        Assert.Equal([(20, "30", false), (50, "50", false), (100, "20", true)], seen);
        // The counter is told to run from the old total to the new one, so each start equals the
        // end before it.
        Assert.Equal([(0f, 20f, false), (20f, 50f, false), (50f, 100f, false)], rig.CoinDisplay.Counts);
        Assert.Equal("Wait 05:30m", rig.TimeText.text);
        Assert.False(rig.Button.Enabled);

        rig.Ads.Host.StepSeconds(1.02f);                              // one second and a frame
        Assert.Equal("Wait 05:29m", rig.TimeText.text);
        rig.Button.interactable = true;                              // the availability check may mark it clickable ...
        int shows = rig.Ads.Video.Calls.Count(c => c == "show");
        rig.Button.Click();                                          // ... but a locked button takes no click
        Assert.Equal(shows, rig.Ads.Video.Calls.Count(c => c == "show"));

        Assert.True(rig.Ads.Host.StepUntil(() => rig.TimeText.text == "Wait 00:00m", 330 * 60));
        // The scene's whole time, not just the cooldown: 330 s (5:30) plus the few frames before
        // it began. The upper bound catches a countdown that loses time along the way.
        Assert.InRange(rig.Ads.Host.Scene.Clock.Time, 330f, 331.5f);
        Assert.False(rig.OverlayShown);
        Assert.True(rig.Button.Enabled && rig.Button.interactable);

        // The first entry pays again: 100 + 20 = 120, with 30 offered next.
        rig.WatchVideo();
        Assert.Equal((120, "30"), (rig.Coins.Value, rig.RewardText.text));
    }

    [Fact]
    public void Each_payment_is_reported_to_the_three_sinks_with_the_coins_after_it()
    {
        using var rig = new Rig();
        // Coins owned beforehand tell the total from the reward: the reports must say 25 coins
        // after the payment and 20 rewarded.
        rig.Coins.AddResource(5);
        rig.Ads.Host.StepSeconds(2f);
        rig.WatchVideo();

        AnalyticsCall[] calls = rig.Ads.Analytics.Calls.Where(c => c.Event == "RewardedVideoForCoins").ToArray();
        Assert.Equal(["social", "engine", "mobile"], calls.Select(c => c.Sink));
        string[] keys = ["player coins", "levels played", "prestiges done", "session length", "rewarded coins"];
        // The first sink gets the event's name as an additional leading entry; the remaining keys
        // and their order are the same for all three.
        Assert.Equal(["fb_content_id", .. keys], calls[0].Parameters.Select(p => p.Key));
        Assert.Equal(keys, calls[1].Parameters.Select(p => p.Key));
        Assert.Equal(keys, calls[2].Parameters.Select(p => p.Key));
        Assert.Equal(("RewardedVideoForCoins", 25, 4, 2, 20), (calls[0]["fb_content_id"], calls[0]["player coins"], calls[0]["levels played"], calls[0]["prestiges done"], calls[0]["rewarded coins"]));
        Assert.Null(calls[0].ValueToSum);
        float session = Assert.IsType<float>(calls[1]["session length"]);
        Assert.InRange(session, 2f, 2.2f);
        // The values are compared as boxed objects, so an int 25 would not equal 25L. This sink
        // gets whole numbers as long and the session length as double, while the second one gets a
        // float.
        Assert.Equal((25L, 4L, 2L, 20L), (calls[2]["player coins"], calls[2]["levels played"], calls[2]["prestiges done"], calls[2]["rewarded coins"]));
        Assert.IsType<double>(calls[2]["session length"]);
    }

    [Theory]
    [InlineData(new int[0], 0, false)]          // an empty table pays nothing and never cools down
    [InlineData(new[] { 15 }, 15, true)]        // a one-entry table cools down after every video
    public void The_table_decides_what_a_video_pays(int[] rewards, int paid, bool coolsDown)
    {
        using var rig = new Rig(w => w.rewards = rewards);
        rig.WatchVideo();
        // With one entry the table is through after a single video, so the cooldown starts at
        // once. With none there is no entry to pay and no end to reach.
        Assert.Equal((paid, coolsDown), (rig.Coins.Value, rig.Watch.IsCoolingDown));
    }

    [Fact]
    public void A_reward_during_the_cooldown_still_pays_and_moves_on()
    {
        using var rig = new Rig();
        for (int i = 0; i < 3; i++) rig.WatchVideo();
        rig.Ads.Host.StepSeconds(10f);
        rig.WatchVideo();
        // Three videos made 100 and the fourth adds the first entry, 20. The cooldown already
        // running is neither ended nor a reason to refuse the payment.
        Assert.Equal((120, "30", true), (rig.Coins.Value, rig.RewardText.text, rig.Watch.IsCoolingDown));
    }

    [Fact]
    public void A_cooldown_goes_on_while_the_button_is_hidden_and_unlocks_when_it_comes_back()
    {
        // A one-entry table brings on the cooldown with a single video; its length stays at the
        // shipped 5:30.
        using var rig = new Rig(w => w.rewards = [10]);
        rig.WatchVideo();
        rig.Ads.Host.StepSeconds(30f);
        rig.Watch.GameObject.SetActive(false);                       // a level is played meanwhile
        rig.Ads.Host.StepSeconds(100f);
        rig.Watch.GameObject.SetActive(true);
        rig.Ads.Host.Step(2);
        // 30 s shown and 100 s hidden leave 200 of the 330 s, which reads 03:20. A countdown that
        // stood still while hidden would read 05:00.
        Assert.Equal("Wait 03:20m", rig.TimeText.text);
        rig.Watch.GameObject.SetActive(false);
        // More than the 200 s left, so the cooldown runs out while the button is hidden and the
        // unlocking has to be made up for when it returns.
        rig.Ads.Host.StepSeconds(300f);
        rig.Watch.GameObject.SetActive(true);
        rig.Ads.Host.Step(2);
        Assert.False(rig.Watch.IsCoolingDown);
        Assert.True(rig.Button.Enabled && rig.Button.interactable);
        Assert.False(rig.OverlayShown);
    }

    [Theory]
    [InlineData(0, 45, "Wait 00:45m")]
    [InlineData(12, 0, "Wait 12:00m")]
    [InlineData(75, 5, "Wait 75:05m")]         // an hour or more keeps its whole minutes
    public void The_countdown_reads_minutes_and_seconds(int minutes, int seconds, string text)
    {
        using var rig = new Rig(w =>
        {
            w.rewards = [1];
            w.timeDistanceInMinutes = minutes;
            w.timeDistanceInSeconds = seconds;
        });
        rig.WatchVideo();
        // Read in the frame that started the cooldown, so the text still shows the full time.
        Assert.Equal(text, rig.TimeText.text);
    }
}
