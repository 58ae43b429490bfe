using System.Collections;
using Kestrova.Core;
using Kestrova.Engine.Routines;
using Kestrova.Engine.Scenes;
using Velcrest.UI;

namespace Kestrova.UI;

/// <summary>Shows and hides an element through its animator again and again, with a random pause between two blinks.</summary>
public sealed class Blinking : Behaviour
{
    // ---- settings ----
    public JumpInJumpOut? jumpInJumpOut;
    /// <summary>Seconds of pause between two blinks, drawn per blink.</summary>
    public RangeFloat blinkingDistanceRange = new(0f, 3f, false);
    public bool startOnEnable;

    // ---- state ----
    Routine? mCoroutine;

    // ---- properties ----

    public bool IsBlinking => mCoroutine is { IsRunning: true };

    // ---- lifecycle ----

    protected override void OnEnable()
    {
        if (startOnEnable) StartBlinking();
    }

    // ---- operations ----

    public void StartBlinking() => mCoroutine = StartRoutine(BlinkRoutine());

    public void StopBlinking()
    {
        mCoroutine?.Stop();
        if (jumpInJumpOut != null) jumpInJumpOut.Hide();
    }

    // ---- helpers ----

    IEnumerator BlinkRoutine()
    {
        if (jumpInJumpOut == null) yield break;
        while (true)
        {
            yield return jumpInJumpOut.ShowRoutine(null, true);
            yield return jumpInJumpOut.HideRoutine(null, true);
            yield return Wait.Seconds(blinkingDistanceRange.CosmeticRandom());
        }
    }
}
