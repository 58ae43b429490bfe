using System.Numerics;
using Kestrova.Engine.Content;
using Kestrova.Engine.Hosting;
using Kestrova.Engine.Physics;
using Kestrova.Engine.Scenes;
using Kestrova.Gameplay;
using Kestrova.Levels;
using Kestrova.Objects;

using Kestrova.Tests.Support;

namespace Kestrova.Tests.Objects;

/// <summary>The shipped belt templates with the shipped figure and coin, in the game scene.</summary>
public class BeltContentTests
{

    static GameObject Place(HeadlessHost host, ContentLoader loader, string template, Vector2 position, Action<GameObject>? configure = null)
    {
        GameObject copy = host.Scene.Instantiate(loader.LoadTemplate(template), new Vector3(position, 0f), System.Numerics.Quaternion.Identity, null);
        configure?.Invoke(copy);
        return copy;
    }

    /// <summary>
    /// A figure held under a glue roof is carried past coins hanging below it: its parts knock each coin aside
    /// within a single step, and every coin is still collected.
    /// </summary>
    [Theory]
    [InlineData(5.1f)]
    [InlineData(4.9f)]
    public void A_figure_carried_under_a_glue_roof_collects_the_coins_it_grazes(float coinY)
    {
        using var host = new HeadlessHost();
        host.Scene.RethrowExceptions = true;
        var loader = new ContentLoader(RealGame.ContentDirectory);
        loader.LoadScene(host.Scene);
        // The first level's run begins first: it would sweep away the figure placed below.
        host.StepUntil(() => !host.Scene.RunPending && host.Scene.RunStartFrame >= 0, 10);

        GameObject roof = host.Scene.CreateObject("Roof");
        roof.Layer = 9;
        roof.Transform.Position = new Vector3(0f, 6.3f, 0f);
        roof.AddComponent<BoxCollider2D>().Size = new Vector2(12f, 0.6f);
        var glueTemplate = loader.LoadTemplate("props/belt_glue");
        GameObject glue = host.Scene.Instantiate(glueTemplate, new Vector3(0f, 5.8f, 0f), System.Numerics.Quaternion.Identity, null);
        glue.GetComponent<EdgeCollider2D>()!.Points = [new(5f, 0f), new(-5f, 0f)];
        var coins = new List<Coin>();
        for (int i = 0; i < 3; i++)
            coins.Add(Place(host, loader, "props/coin", new Vector2(-1.5f + 1.5f * i, coinY)).GetComponent<Coin>()!);
        Doll figure = Place(host, loader, "ragdolls/sunny", new Vector2(-4f, 5.3f)).GetComponent<Doll>()!;
        figure.rigidBody2D!.Velocity = new Vector2(0f, 4f);

        Assert.True(host.StepUntil(() => figure.rigidBody2D.Transform.Position.X > 2f, 900), $"carried along: {figure.rigidBody2D.Transform.Position}");
        Assert.All(coins, c => Assert.True(c.IsCollected, $"{c.GameObject.Name} at {c.Transform.Position}"));
    }
}
