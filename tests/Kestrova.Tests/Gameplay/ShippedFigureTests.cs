/*
 * Checks the figures in the real game content at two levels. One test loads only the scene and
 * compares the registry's figures with each other: identity, price order, feel and mass. The other
 * runs once per ID supplied by Figures and takes that figure through the started game, from
 * purchase and choice in the shop to a level load and a scripted drag that launches it.
 */
using System.Globalization;
using Kestrova.Core;
using Kestrova.Engine.Content;
using Kestrova.Engine.Hosting;
using Kestrova.Engine.Input;
using Kestrova.Engine.Physics;
using Kestrova.Engine.Scenes;
using Kestrova.Gameplay;
using Kestrova.Levels;
using Kestrova.Menus;

using Kestrova.Tests.Support;

namespace Kestrova.Tests.Gameplay;

/// <summary>
/// The shop's figures as shipped: each is made from the shared skeleton, looks and feels like itself, and can be bought,
/// chosen and launched into a level.
/// </summary>
public sealed class ShippedFigureTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each case gets its own
    /// directory and no purchase carries over to the next figure.
    /// </summary>
    readonly string mDataDir = Path.Combine(Path.GetTempPath(), "kestrova-figures-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A missing directory also ends up here, since DirectoryNotFoundException is an
        // IOException; a failed clean-up must not fail the test.
        try { Directory.Delete(mDataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>The IDs of the figure registry of the shipped game scene, in shop order.</summary>
    public static TheoryData<string> Figures()
    {
        var data = new TheoryData<string>();
        using var host = new HeadlessHost();
        new ContentLoader(RealGame.ContentDirectory).LoadScene(host.Scene);
        // Only the ID strings leave this method, because the host that owns the figures is
        // disposed on return.
        foreach (Doll figure in host.Scene.FindFirst<Ragdolls>()!.ragdolls) data.Add(figure.ID);
        return data;
    }

    static List<Doll> Registry(HeadlessHost host) => host.Scene.FindFirst<Ragdolls>()!.ragdolls;

    [Fact]
    public void The_shop_holds_eight_figures_each_with_its_own_look_feel_and_price()
    {
        using var host = new HeadlessHost();
        new ContentLoader(RealGame.ContentDirectory).LoadScene(host.Scene);
        List<Doll> figures = Registry(host);

        Assert.True(figures.Count >= 8, $"{figures.Count} figures");
        Assert.Equal(figures.Count, figures.Select(f => f.ID).Distinct().Count());
        Assert.Equal(figures.Count, figures.Select(f => f.representationTexture).Distinct().Count());
        Assert.Equal(0, figures[0].price);
        Assert.True(figures.Skip(1).All(f => f.price > 0), "every figure after the first has a price");
        // Comparing with the sorted prices demands that they never fall from one figure to the
        // next; equal neighbours pass.
        Assert.Equal(figures.Select(f => f.price).Order(), figures.Select(f => f.price)); // the shop counts up
        // The feel: no two figures share mass, launch factor, bounce and limb length all at once.
        var feels = figures.Select(Feel).ToList();
        Assert.Equal(feels.Count, feels.Distinct().Count());
        foreach (Doll figure in figures)
        {
            // The launch force scales with Doll.mass while physics moves the bodies by their own
            // masses, so a mismatch would change the launch speed.
            float parts = figure.GetComponentsInChildren<Rigidbody2D>().Sum(b => b.Mass);
            Assert.True(MathF.Abs(parts - figure.mass) < 0.01f, $"{figure.Name}: Doll.mass {figure.mass} is not the sum of its parts {parts}");
        }
    }

    /// <summary>
    /// Rounds the values to fixed decimals and joins them into one comparable string, so figures
    /// that differ by less than the rounding count as the same. The shin is found by its object
    /// name, and First throws if a skeleton has no limb called LowerLegLeft.
    /// </summary>
    static string Feel(Doll figure)
    {
        Collider2D torso = figure.rigidBody2D!.GameObject.GetComponent<Collider2D>()!;
        Transform shin = figure.GetComponentsInChildren<DollLimb>().First(l => l.GameObject.Name == "LowerLegLeft").Transform;
        return string.Create(CultureInfo.InvariantCulture,
            $"{figure.mass:0.0} {figure.forceModifier:0.000} {torso.Bounciness:0.00} {shin.LocalScale.Y:0.00} {figure.rigidBody2D.Transform.LocalScale.X:0.00}");
    }

    [Theory]
    [MemberData(nameof(Figures))]
    public void Every_figure_can_be_bought_chosen_and_launched(string id)
    {
        using HeadlessHost host = RealGame.StartGame(mDataDir);
        host.Step(2);
        Game game = Game.Instance!;
        RagdollMenu shop = Assert.IsType<RagdollMenu>(game.ragdollMenu);
        RagdollMenuItem page = shop.ragdollMenuItems.Single(p => p.ID == id);
        if (!page.Unlocked)
        {
            // Exactly the price is added, so the balance of 0 below also relies on the game
            // starting without coins.
            game.coins!.AddResource(page.price);
            page.OnPurchaseButtonClicked();
            Assert.Equal(1, page.BuyCount);
            Assert.Equal(0, game.coins.Value);
        }
        page.ApplyRagdoll(false);
        Assert.Same(page.ragdollPrefab, game.currentDollPrefab);

        Kestrova.Levels.Levels.Instance!.LoadLevel(0);
        host.Step(2);
        Level level = Level.Instance!;
        Assert.Same(page.ragdollPrefab, level.dollPrefab);
        // The drag starts five frames from now; the 20 frames stepped below have to cover the
        // wait, the drag and the launch.
        long at = host.Frame + 5;
        host.Script = InputScript.Parse(string.Create(CultureInfo.InvariantCulture, $"{at} drag 0.3 0.7 0.55 0.45 6"));
        host.Step(20);

        // The speed test picks out the figure in flight, so another one with the same ID lying
        // still would not count.
        Doll launched = Assert.Single(host.Scene.FindAll<Doll>(), d => d.ID == id && d.rigidBody2D is { } body && body.Velocity.Length() > 1f);
        Assert.Equal(page.ragdollPrefab!.GetComponentsInChildren<Rigidbody2D>().Length, launched.GetComponentsInChildren<Rigidbody2D>().Length);
        host.StepSeconds(2f);
        Assert.False(launched.IsDestroyed, "the figure holds together after its flight");
    }
}
