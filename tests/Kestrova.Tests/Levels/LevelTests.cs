/*
 * Checks what happens when levels are loaded, reset, finished or cancelled, using a LaunchRig that
 * holds a registry of templates, a player and a camera. Loading puts a copy of a template in play
 * and makes it Level.Instance at once, while the level and dolls it replaces are destroyed only by
 * the next host step, so tests step before they look at IsDestroyed. Tests that need a Game get
 * one from GameWith, which also records the analytics calls.
 */
using System.Numerics;
using Kestrova.Core;
using Kestrova.Engine.Scenes;
using Kestrova.Engine.Services;
using Kestrova.Gameplay;
using Kestrova.Levels;
using Kestrova.Tests.DesktopServices.Fakes;
using Kestrova.Tests.Gameplay;

namespace Kestrova.Tests.Levels;

public class LevelTests
{
    /// <summary>
    /// The expected size is half the visible height, the larger of h / 2 and w / 2 divided by the
    /// screen's aspect. For 20 x 10 at 16:9 that is 10 / 1.778 = 5.625, above the 5 the height
    /// needs; at 4:3 it is 7.5. The 10 x 20 frame is bound by its height, giving 10, and 18 x 32 on
    /// a 9:16 screen fits both ways at 16.
    /// </summary>
    [Theory]
    [InlineData(20f, 10f, 1920, 1080, 5.625f)]
    [InlineData(20f, 10f, 1440, 1080, 7.5f)]
    [InlineData(10f, 20f, 1920, 1080, 10f)]
    [InlineData(18f, 32f, 1080, 1920, 16f)]
    public void The_camera_shows_the_whole_frame_centred_on_it(float w, float h, int screenW, int screenH, float size)
    {
        using var rig = new LaunchRig(levelCount: 1, screenWidth: screenW, screenHeight: screenH);
        Level template = rig.Levels.levels[0]!;
        // The frame is set on the template before LoadLevel, because the level in play is a copy
        // made from it.
        template.boxCollider2D!.Size = new Vector2(w, h);
        template.boxCollider2D.Offset = new Vector2(1f, -2f);
        template.Transform.LocalScale = new Vector3(3f, 3f, 1f); // neither the scale nor the template's pose count
        rig.Camera.Transform.Position = new Vector3(7f, 7f, -10f);
        rig.Levels.LoadLevel(0);
        Assert.Equal(size, rig.Camera.orthographicSize, 3);
        // Only x and y follow the collider's offset; z keeps the -10 the camera had, so it still
        // stands in front of the level.
        Assert.Equal(new Vector3(1f, -2f, -10f), rig.Camera.Transform.Position);
    }

    [Fact]
    public void A_registry_without_a_menu_starts_level_0_and_copies_keep_the_template_name()
    {
        using var rig = new LaunchRig(levelCount: 3);
        // No test code has loaded a level yet: the registry started this one by itself.
        Level first = rig.Level;
        Assert.Equal("Level0", first.GameObject.Name);
        Assert.Equal(0, first.LevelsListIndex);
        Assert.Same(first, Level.Instance);

        Level second = rig.Levels.LoadLevel(2);
        Assert.Same(second, Level.Instance);
        Assert.Equal("Level2", second.GameObject.Name);
        Assert.Equal(Vector3.One, second.Transform.LocalScale);
        rig.Host.Step();
        Assert.True(first.IsDestroyed);
        // With three levels the valid indices are 0 to 2, so 3 is the first one past the end.
        Assert.Throws<ArgumentOutOfRangeException>(() => rig.Levels.LoadLevel(3));
    }

    [Fact]
    public void Reset_replaces_the_level_by_a_fresh_copy_and_the_old_ones_ragdolls_go_at_once()
    {
        using var rig = new LaunchRig(levelCount: 3);
        rig.Levels.LoadLevel(1);
        rig.Host.Step();
        Level before = rig.Level;
        Doll doll = rig.Launch(Vector2.Zero, new Vector2(1f, 0f))!;
        // Gives the old level an air time above zero, and the launch gives it a used ragdoll, so
        // the zeros checked on the fresh copy show that neither was carried over.
        before.RegisterRagdollFlightTime(2f);
        rig.Host.StepSeconds(0.5f);

        before.LevelReset();
        Level after = rig.Level;
        Assert.NotSame(before, after);
        Assert.Equal(1, before.LevelResetCount);
        Assert.Equal(1, after.LevelsListIndex);
        Assert.Equal("Level1", after.GameObject.Name);
        rig.Host.Step();
        Assert.True(before.IsDestroyed);
        Assert.True(doll.IsDestroyed); // not left dissolving in the fresh level's picture
        Assert.Empty(rig.Player.ActiveDolls);
        Assert.Equal(0, after.UsedRagdollCount);
        Assert.Equal(0f, after.MaxRagdollAirTime);
    }

    [Fact]
    public void The_reset_button_is_rewired_to_each_new_level()
    {
        using var rig = new LaunchRig(levelCount: 2);
        var game = GameWith(rig, out _);
        var buttonObject = rig.Scene.CreateObject("Reset");
        game.levelResetButton = buttonObject.AddComponent<Kestrova.Engine.UI.Button>();
        rig.Levels.LoadLevel(1);
        Level first = rig.Level;
        // Loading the same index again still makes a new copy, so the button has to move from one
        // Level object to another although the index stays the same.
        rig.Levels.LoadLevel(1);
        rig.Host.Step();
        Level second = rig.Level;
        game.levelResetButton.Click();
        Assert.Equal(0, first.LevelResetCount);       // the old level no longer listens
        Assert.Equal(1, second.LevelResetCount);
        // Counted after the click has itself reset the level, so that reload must not leave a
        // second listener behind either.
        Assert.Equal(1, game.levelResetButton.onClick.ListenerCount);
    }

    /// <summary>
    /// With three levels, 0 goes to 1, and 2, the last, goes back to 0.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(2, 0)]
    public void LoadNextLevel_loads_the_following_entry_and_wraps_to_the_first(int from, int expected)
    {
        using var rig = new LaunchRig(levelCount: 3);
        rig.Levels.LoadLevel(from);
        rig.Level.LoadNextLevel();
        Assert.Equal(expected, rig.Level.LevelsListIndex);
        Assert.Equal($"Level{expected}", rig.Level.GameObject.Name);
    }

    [Fact]
    public void Finishing_twice_reports_once_to_each_analytics_service_with_the_attempts_values()
    {
        using var rig = new LaunchRig(levelCount: 1);
        Game game = GameWith(rig, out RecordingAnalytics analytics);
        game.coins!.AddResource(42);
        Doll chosen = LaunchRig.MakeDoll("Chosen");
        // Has to be set before LoadLevel: the level takes its doll prefab from the game as it
        // comes into play, as the Assert.Same below shows.
        game.currentDollPrefab = chosen;
        rig.Levels.LoadLevel(0);
        Assert.Same(chosen, rig.Level.dollPrefab);
        rig.Host.Step();
        rig.Player.method = ControlMethod.Method4;
        rig.Launch(Vector2.Zero, new Vector2(1f, 0f));
        rig.Launch(Vector2.Zero, new Vector2(1f, 0f));
        // Together with the single step above, this puts the level's time just over one second,
        // which the check on the needed time relies on.
        rig.Host.StepSeconds(1f);

        rig.Level.LevelFinished();
        rig.Level.LevelFinished();
        Assert.True(rig.Level.LevelAlreadyFinished);
        // One call for each of the three services, although LevelFinished ran twice;
        // LevelAlreadyFinished marks that the first call has done the reporting.
        Assert.Equal(3, analytics.Calls.Count);
        AnalyticsCall social = analytics.Of("social").Single();
        Assert.Equal("fb_mobile_level_achieved", social.Event);
        Assert.Null(social.ValueToSum);
        Assert.Equal(["fb_content_id", "needed time", "ragdoll count", "level coin count", "coins collected", "player coins", "used ragdoll", "reset count"],
            social.Parameters.Select(p => p.Key));
        Assert.Equal("Level0", social["fb_content_id"]);
        Assert.Equal(2, social["ragdoll count"]);
        Assert.Equal(42, social["player coins"]);
        Assert.Equal("Chosen", social["used ragdoll"]);
        Assert.True((float)social["needed time"]! > 1f);

        AnalyticsCall engine = analytics.Of("engine").Single();
        Assert.Equal("Level Finished", engine.Event);
        Assert.Equal("level name", engine.Parameters[0].Key);
        AnalyticsCall mobile = analytics.Of("mobile").Single();
        Assert.Equal("Level Finished", mobile.Event);
        // The mobile service gets whole numbers as long and times as double, where the social one
        // gets int and float. The values are boxed, so a changed type fails here even if the
        // number is right.
        Assert.Equal(2L, mobile["ragdoll count"]);
        Assert.IsType<double>(mobile["needed time"]);
    }

    [Fact]
    public void A_cancelled_level_reports_the_cancel_events_with_the_success_flag()
    {
        using var rig = new LaunchRig(levelCount: 1);
        GameWith(rig, out RecordingAnalytics analytics);
        rig.Host.Step();
        rig.Level.SendCancelStatistics();
        AnalyticsCall social = analytics.Of("social").Single();
        Assert.Equal("Level canceled", social.Event);
        Assert.Equal("0", social["fb_success"]);
        Assert.Equal("Level canceled", analytics.Of("engine").Single().Event);
        Assert.Equal("Level canceled", analytics.Of("mobile").Single().Event);
    }

    [Fact]
    public void The_next_level_starts_without_any_figure_of_the_one_before_launched_or_dissolving()
    {
        using var rig = new LaunchRig(levelCount: 2);
        // With room for one doll, the second launch makes the first dissolve, so the level change
        // below meets one doll in each state.
        rig.Player.maxPuppetsCount = 1;
        rig.Levels.LoadLevel(0);
        rig.Host.Step();
        Doll first = rig.Launch(Vector2.Zero, new Vector2(1f, 0f))!;
        rig.Host.Step(5);
        Doll second = rig.Launch(Vector2.Zero, new Vector2(1f, 0f))!; // the first one dissolves: one at a time
        rig.Host.Step(5);
        Assert.True(first.IsDissolving);

        rig.Levels.LoadLevel(1);
        // Checked before the step on purpose: the dolls must already be inactive, although they
        // are destroyed only when the host steps.
        Assert.False(first.GameObject.ActiveInHierarchy);  // gone before the new level steps or is pictured
        Assert.False(second.GameObject.ActiveInHierarchy);
        rig.Host.Step();
        Assert.True(first.IsDestroyed);
        Assert.True(second.IsDestroyed);
        // The rig's own template is a Doll too and may be found in the scene, so it is left out of
        // the search.
        Assert.DoesNotContain(rig.Scene.FindAll<Doll>(), d => !ReferenceEquals(d, rig.DollTemplate));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_resets_of_a_level_are_reported_by_its_next_finish_or_cancel(bool finish)
    {
        using var rig = new LaunchRig(levelCount: 2);
        GameWith(rig, out RecordingAnalytics analytics);
        rig.Levels.LoadLevel(1);
        rig.Host.Step();
        rig.Level.LevelReset();
        rig.Host.Step();
        rig.Level.LevelReset();
        rig.Host.Step();
        // The two resets were made on two different copies, so the count has to pass from each
        // replaced level to its successor to reach 2 here.
        Assert.Equal(2, rig.Level.LevelResetCount);
        if (finish) rig.Level.LevelFinished();
        else rig.Level.SendCancelStatistics();
        Assert.Equal(2, analytics.Of("social").Single()["reset count"]);
        Assert.Equal(2L, analytics.Of("mobile").Single()["reset count"]);
    }

    /// <summary>
    /// Adds a Game with a coin counter to the rig's scene and puts one recorder behind all three
    /// analytics services; tests tell the calls apart with Of. Call it before the LoadLevel whose
    /// level should use the Game.
    /// </summary>
    static Game GameWith(LaunchRig rig, out RecordingAnalytics analytics)
    {
        analytics = new RecordingAnalytics();
        GameServices services = GameServices.Of(rig.Scene);
        services.SocialAnalytics = analytics;
        services.EngineAnalytics = analytics;
        services.MobileAnalytics = analytics;
        var root = new GameObject("Game");
        Game game = root.AddComponent<Game>();
        var coins = new GameObject("Coins");
        coins.Transform.SetParent(root.Transform, false);
        game.coins = coins.AddComponent<IntValueResource>();
        game.mainCamera = rig.Camera;
        game.showInterstitial = false;
        // Added last, so the Game enters the scene with its services, coins and camera already in
        // place.
        rig.Scene.Add(root);
        return game;
    }
}
