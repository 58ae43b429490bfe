/*
 * Checks the rewarded video component and the button it keeps clickable or locked. The rig adds
 * the button, the test raises video notifications as the network would, and stepping the host runs
 * the component's half-second availability check and the events handed to the main thread. Load
 * requests come from the check, from notifications and from a press without a video, and the tests
 * count them on the fake video to see that they do not pile up.
 */
using Kestrova.Ads;
using Kestrova.Engine.Services;
using Kestrova.Tests.DesktopServices.Fakes;

namespace Kestrova.Tests.Ads;

public class GoolgeRewardedVideoTests
{
    [Fact]
    public void A_reward_is_raised_once_on_the_main_thread_with_the_network_reward_after_the_button_locked()
    {
        using var rig = new AdsRig();
        var (video, button) = rig.AddRewardedButton();
        var heard = new List<(AdReward Reward, int Thread, bool ButtonInteractable)>();
        video.onAdRewarded.AddListener(r => heard.Add((r, Environment.CurrentManagedThreadId, button.interactable)));
        rig.Host.Step();
        rig.Video.RaiseLoaded();
        // Longer than the half-second interval, so at least one availability check has seen the
        // loaded video.
        rig.Host.StepSeconds(0.6f);
        Assert.True(button.interactable);

        int loads = rig.Video.LoadCount;
        FakeAdvertising.OnOtherThread(() => rig.Video.RaiseRewarded(new AdReward("coins", 7)));
        Assert.Empty(heard);
        Assert.Equal(loads + 1, rig.Video.LoadCount);               // the next video is asked for at once
        rig.Host.Step(3);
        // A single entry after three frames shows that the reward is raised once. The false is the
        // button's state as the listener saw it: it was locked before the event went out.
        Assert.Equal([(new AdReward("coins", 7), rig.MainThread, false)], heard);
    }

    [Fact]
    public void Pressing_without_a_loaded_video_reports_failure_and_asks_for_a_load()
    {
        using var rig = new AdsRig();
        var (video, button) = rig.AddRewardedButton();
        int failures = 0;
        video.onShowRewardedVideoFailed.AddListener(() => failures++);
        rig.Host.Step();
        FakeAdvertising.OnOtherThread(() => rig.Video.RaiseFailedToLoad());
        rig.Host.StepSeconds(2f);                                   // the retry of the failed load is made
        int loads = rig.Video.LoadCount;
        // The retry made above is failed as well, so no video is loaded and none is in flight when
        // the button is pressed.
        FakeAdvertising.OnOtherThread(() => rig.Video.RaiseFailedToLoad());
        rig.Host.Step();

        video.ShowRewardedVideo();
        rig.Host.Step();
        Assert.Equal(1, failures);
        Assert.DoesNotContain("show", rig.Video.Calls);
        // The load is not expected in the frame of the press: after a second failure in a row
        // there is a pause to sit out first.
        Assert.True(rig.Host.StepUntil(() => rig.Video.LoadCount > loads, 120));
    }

    [Fact]
    public void The_button_turns_clickable_within_half_a_second_of_a_load_and_a_click_shows_the_video()
    {
        using var rig = new AdsRig();
        var (_, button) = rig.AddRewardedButton();
        rig.Host.Step();
        Assert.False(button.interactable);
        rig.Video.RaiseLoaded();
        // Half a second is 30 frames at 60 a second; the 31st allows for where the check falls
        // within its interval.
        Assert.True(rig.Host.StepUntil(() => button.interactable, 31));
        button.Click();
        Assert.Equal("show", rig.Video.Calls[^1]);
    }

    [Theory]
    [InlineData(false, true)]   // switched off
    [InlineData(true, false)]   // its object inactive
    public void Notifications_are_ignored_entirely_unless_active_in_the_scene(bool active, bool objectActive)
    {
        using var rig = new AdsRig();
        var (video, _) = rig.AddRewardedButton(active);
        int events = 0;
        video.onAdOpening.AddListener(() => events++);
        video.onAdRewarded.AddListener(_ => events++);
        rig.Host.Step();
        video.GameObject.SetActive(objectActive);
        rig.Video.RaiseLoaded();
        // Counted after the loaded notification, so the final comparison covers what the opening
        // and the reward would have caused. An active component asks for the next video on a
        // reward, so an ignored one leaves the count unchanged.
        int loads = rig.Video.LoadCount;
        FakeAdvertising.OnOtherThread(() =>
        {
            rig.Video.RaiseOpening();
            rig.Video.RaiseRewarded(new AdReward("coins", 1));
        });
        rig.Host.Step(3);
        Assert.Equal(0, events);
        Assert.Equal(loads, rig.Video.LoadCount);
    }

    [Fact]
    public void A_button_hidden_and_shown_again_keeps_following_the_video()
    {
        using var rig = new AdsRig();
        var (video, button) = rig.AddRewardedButton();
        rig.Host.Step();
        video.GameObject.SetActive(false);
        // A frame passes while the object is inactive, so the component really goes through being
        // off before it comes back and must pick up the video again.
        rig.Host.Step();
        video.GameObject.SetActive(true);
        rig.Video.RaiseLoaded();
        Assert.True(rig.Host.StepUntil(() => button.interactable, 31));
    }

    [Fact]
    public void Loads_asked_for_by_the_check_and_by_every_notification_keep_one_in_flight()
    {
        using var rig = new AdsRig();
        rig.Platform.IsReachable = true;
        rig.AddRewardedButton();
        rig.Host.StepSeconds(5f);                                   // ten checks while the first load is pending
        FakeAdvertising.OnOtherThread(() =>
        {
            rig.Video.RaiseOpening();
            rig.Video.RaiseClosed();
        });
        // The one load is the one from creation. It was not answered, so it is still in flight,
        // and the requests from the checks and from both notifications are absorbed by it.
        Assert.Equal(1, rig.Video.LoadCount);
    }
}
