/*
 * Checks how the content loader treats numbers that are infinite, too large or outside a setting's
 * range. A case writes one YAML file to a temporary content folder, loads it as a template through
 * TryLoadTemplate, and looks at the errors handed back. One theory pins the whole message and
 * position of a refused value; the other shows that values on a bound still load.
 */
using Kestrova.Engine.Content;

namespace Kestrova.Engine.Tests.Content;

public class SettingRangeTests
{
    [Theory]
    [InlineData("scale: .inf\n", "levels/bad.yaml:2:8: scale: '.inf' is not a usable number (infinite, or too large for the setting); expected a finite number")]
    [InlineData("scale: 1e300\n", "levels/bad.yaml:2:8: scale: '1e300' is not a usable number (infinite, or too large for the setting); expected a finite number")]
    [InlineData("scale: 1e6\n", "levels/bad.yaml:2:8: scale: a scale of '1e6' cannot be played; each part must lie between 0.001 and 100 (or -100 and -0.001 to mirror)")]
    [InlineData("scale: [1, 0]\n", "levels/bad.yaml:2:8: scale: a scale of a list cannot be played; each part must lie between 0.001 and 100 (or -100 and -0.001 to mirror)")]
    [InlineData("components:\n  - type: Rigidbody2D\n    mass: -2\n", "levels/bad.yaml:4:11: Rigidbody2D.mass: -2 is outside the sane range 0.0001..100000 kg")]
    [InlineData("components:\n  - type: CircleCollider2D\n    radius: 5000\n", "levels/bad.yaml:4:13: CircleCollider2D.radius: 5000 is outside the sane range 0..1000 m")]
    [InlineData("components:\n  - type: BoxCollider2D\n    size: [1, 2000]\n", "levels/bad.yaml:4:11: BoxCollider2D.size: 2000 is outside the sane range 0..1000 m")]
    [InlineData("components:\n  - type: ParticleEmitter\n    maxParticles: 1000000\n", "levels/bad.yaml:4:19: ParticleEmitter.maxParticles: 1000000 is outside the sane range 0..10000")]
    [InlineData("position: [.inf, 0]\n", "levels/bad.yaml:2:12: position[0]: '.inf' is not a usable number (infinite, or too large); expected a finite number")]
    public void A_value_the_game_cannot_run_is_refused_with_its_sane_range(string body, string expected)
    {
        using var content = new TempContent(("levels/bad.yaml", "name: Level\n" + body));

        Assert.False(content.Loader().TryLoadTemplate("levels/bad", out _, out IReadOnlyList<ContentError> errors));

        // A second error for the same bad value would fail here too, since Single accepts exactly
        // one.
        Assert.Equal(expected, Assert.Single(errors).ToString());
    }

    /// <summary>
    /// Bounds are inclusive: 100 for scale, 100000 for mass, 0 for radius. A scale of -1 passes
    /// because it lies in the mirrored range.
    /// </summary>
    [Theory]
    [InlineData("scale: -1\n")]
    [InlineData("scale: [0.01, 100]\n")]
    [InlineData("components:\n  - type: Rigidbody2D\n    mass: 100000\n")]
    [InlineData("components:\n  - type: CircleCollider2D\n    radius: 0\n")]
    public void A_value_at_the_edge_of_its_range_loads(string body)
    {
        using var content = new TempContent(("levels/ok.yaml", "name: Level\n" + body));

        Assert.True(content.Loader().TryLoadTemplate("levels/ok", out _, out IReadOnlyList<ContentError> errors), string.Join("\n", errors));
    }
}
