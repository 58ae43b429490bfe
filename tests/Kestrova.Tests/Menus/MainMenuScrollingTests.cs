/*
 * Checks the tick sounds and scroll movements of the level list with exact positions instead of
 * real input. GameWithEveryLevelOpen loads the shipped scene, stores a record and switches off
 * what would move the list by itself; ScrollTo then places the list and reports whether it ticked.
 * The tick tests measure offsets in menu.size, the distance from one entry to the next. The frames
 * between two placements matter as well, because ticks have a shortest distance in time.
 */
using System.Numerics;
using Kestrova.Core;
using Kestrova.Engine.Content;
using Kestrova.Engine.Hosting;
using Kestrova.Engine.Services;
using Kestrova.Menus;

using Kestrova.Tests.Support;

namespace Kestrova.Tests.Menus;

/// <summary>The feel of the shipped level list: ticks, the glide to the nearest entry, automatic scrolls.</summary>
public class MainMenuScrollingTests
{
    static HeadlessHost GameWithEveryLevelOpen(out MainMenu menu)
    {
        var host = new HeadlessHost();
        host.Scene.RethrowExceptions = true;
        new ContentLoader(RealGame.ContentDirectory).LoadScene(host.Scene);
        RealGame.StoreRecord(host.Scene, "638712345678901234;;0;99;0;0");
        host.Step(2);
        menu = (MainMenu)Game.Instance!.mainMenu!;
        host.StepSeconds(1.5f); // the scroll to the newest entry is over
        menu.scrollRect!.movementType = Kestrova.Engine.UI.ScrollMovementType.Unrestricted; // the list stays where a test puts it
        menu.scrollRect.inertia = false;
        return host;
    }

    // Puts the list at an offset from where it started; the list reports it as one scroll event in the next frame,
    // then <frames> frames pass. True when it ticked.
    static bool ScrollTo(HeadlessHost host, MainMenu menu, float offset, int frames = 7)
    {
        // A tick is seen as a change of mLastSoundPlayed, so two ticks within one call would count
        // as one.
        float before = menu.mLastSoundPlayed;
        menu.targetList!.AnchoredY = menu.mInitialScrollPosition + offset;
        host.Step(frames);
        return menu.mLastSoundPlayed != before;
    }

    [Fact]
    public void A_list_coming_to_rest_on_an_entry_ticks_once_and_not_on_every_event()
    {
        using HeadlessHost host = GameWithEveryLevelOpen(out MainMenu menu);
        float entry = menu.size * 2;
        ScrollTo(host, menu, entry + 30f);
        int ticks = 0;
        // Each call runs 7 frames, long enough for another tick, so silence on the other events
        // comes from the list being at rest and not from the tick distance.
        foreach (float rest in new[] { 0.3f, 0.25f, 0.04f, 0.03f, 0.02f, 0.01f })
        {
            if (ScrollTo(host, menu, entry + rest)) ticks++;
        }
        Assert.Equal(1, ticks);
    }

    [Fact]
    public void A_flick_ticks_for_every_entry_slot_it_passes_and_when_the_offset_changes_sign()
    {
        using HeadlessHost host = GameWithEveryLevelOpen(out MainMenu menu);
        ScrollTo(host, menu, 40f);
        Assert.True(ScrollTo(host, menu, -45f), "crossing zero ticks although the slot stays 0");
        // The slot is the offset divided by menu.size with the fraction cut off: -1.2 gives -1,
        // while -2.3 and -2.8 both give -2.
        Assert.True(ScrollTo(host, menu, -menu.size * 1.2f));
        Assert.True(ScrollTo(host, menu, -menu.size * 2.3f));
        Assert.False(ScrollTo(host, menu, -menu.size * 2.8f), "same slot, fast: no tick");
    }

    [Fact]
    public void Two_ticks_are_never_closer_than_the_shortest_tick_distance()
    {
        using HeadlessHost host = GameWithEveryLevelOpen(out MainMenu menu);
        ScrollTo(host, menu, menu.size * 0.5f);
        // 0.5 and 0.6 both lie in slot 0, so 1.3 is the first new slot and its tick starts the 2
        // frame gap.
        ScrollTo(host, menu, menu.size * 0.6f);
        Assert.True(ScrollTo(host, menu, menu.size * 1.3f, frames: 2));
        Assert.False(ScrollTo(host, menu, menu.size * 2.4f), "a new slot 2 frames later is too soon");
        Assert.True(ScrollTo(host, menu, menu.size * 3.3f), "7 frames later it ticks");
    }

    [Fact]
    public void Halfway_between_two_entries_the_list_glides_to_the_lower_one_taking_the_longest_time()
    {
        using HeadlessHost host = GameWithEveryLevelOpen(out MainMenu menu);
        // The normalized distance between neighbours, as n entries have n - 1 gaps: with 11
        // entries a is 0.1, the start is 0.25 and the glide ends at 0.2.
        float a = 1f / (menu.RealUnlockCount - 1);
        menu.scrollRect!.StopMovement();
        menu.scrollRect.VerticalNormalizedPosition = 2.5f * a;
        menu.OnSlowMovement();
        // Not there after 0.4 seconds but there after 0.55 pins the length of the glide between
        // the two.
        host.StepSeconds(0.4f);
        Assert.NotEqual(2f * a, menu.scrollRect.VerticalNormalizedPosition, 4);
        host.StepSeconds(0.15f);
        Assert.Equal(2f * a, menu.scrollRect.VerticalNormalizedPosition, 4);
    }

    [Fact]
    public void Scrolling_to_an_entry_already_within_half_an_entry_of_view_does_nothing()
    {
        using HeadlessHost host = GameWithEveryLevelOpen(out MainMenu menu);
        float a = 1f / (menu.RealUnlockCount - 1);
        menu.scrollRect!.StopMovement();
        // Position 1 is the top, so entry i lies at 1 - i * a. 3.3 is 0.3 entries from entry 3,
        // under the half, so the routine ends without a frame; entry 1 is 2.3 entries away and is
        // scrolled to.
        menu.scrollRect.VerticalNormalizedPosition = 1f - 3.3f * a;
        var routine = menu.StartRoutine(menu.ScrollToIndexRoutine(3));
        Assert.True(routine.IsDone);
        routine = menu.StartRoutine(menu.ScrollToIndexRoutine(1));
        host.StepSeconds(1.1f);
        Assert.True(routine.IsDone);
        Assert.Equal(1f - a, menu.scrollRect.VerticalNormalizedPosition, 3);
    }
}
