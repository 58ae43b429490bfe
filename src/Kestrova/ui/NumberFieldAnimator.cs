using System.Collections;
using System.Numerics;
using Kestrova.Core;
using Kestrova.Engine;
using Kestrova.Engine.Audio;
using Kestrova.Engine.Scenes;
using Kestrova.Engine.Tweening;
using Kestrova.Engine.UI;
using Kestrova.Pooling;

namespace Kestrova.UI;

/// <summary>
/// Makes a change of a number display noticeable: a highlighted copy of the display pops out over it, counts from the
/// old to the new value, shrinks back and goes; the display itself shows the old value meanwhile and the new one after.
/// Several runs on one display may overlap, each with its own copy.
/// </summary>
public sealed class NumberFieldAnimator : Behaviour, INumberFieldAnimator
{
    // ---- settings ----
    /// <summary>The display that is animated.</summary>
    public NumberInterpolator? numberInterpolator;
    /// <summary>Background of the pop-up copy.</summary>
    public Color backgroundColor = Color.black;
    /// <summary>Text colour of the pop-up copy.</summary>
    public Color foregroundColor = Color.white;
    /// <summary>Played when the copy starts counting (not in silent runs).</summary>
    public AudioClip? updateSound;
    /// <summary>Colour every label inside the copy, not only its target label.</summary>
    public bool changeForecolorOfAllChildren = true;
    /// <summary>Start and end value of the parameterless <see cref="Animate()"/>.</summary>
    public float oldValue;
    public float newValue = 10f;
    /// <summary>Draw the copy's canvas right above the display's own canvas.</summary>
    public bool changeLayer;
    /// <summary>Run <see cref="Animate()"/> whenever the object becomes active.</summary>
    public bool animateOnEnabled;
    /// <summary>Seconds of the pop-up and of the shrink-back.</summary>
    public float showHideDuration = 0.2f;
    public Ease showHideEase = Ease.InOutQuad;
    /// <summary>Uniform scale of the copy while it counts.</summary>
    public float timeAnimationScaleFactor = 1.3f;

    // ---- properties ----

    /// <summary>The value the display shows now (0 without a display).</summary>
    public float ShownValue => numberInterpolator.IsAlive() ? numberInterpolator.currentValue : 0f;

    // ---- lifecycle ----

    protected override void OnEnable()
    {
        if (animateOnEnabled) Animate();
    }

    // ---- operations ----

    /// <summary>Runs the count from <see cref="oldValue"/> to <see cref="newValue"/> with sound.</summary>
    public void Animate() => StartRoutine(Animate(oldValue, newValue, false));

    /// <summary>The count on the wired display, as a routine that ends with the animation; nothing without a display.</summary>
    public IEnumerator Animate(float oldValue, float newValue, bool silent)
    {
        if (!numberInterpolator.IsAlive() || !numberInterpolator) yield break;
        yield return Animate(numberInterpolator, oldValue, newValue, silent);
    }

    /// <summary>Pops a copy of the display, counts on it, shrinks it away; the display ends on the new value.</summary>
    public IEnumerator Animate(NumberInterpolator display, float oldValue, float newValue, bool silent)
    {
        Transform? parent = display.Transform.Parent;
        float startScale = display.Transform.LocalScale.X;
        NumberInterpolator copy = Instantiate(display, parent);
        GameObject copyObject = copy.GameObject;
        copyObject.Name = display.GameObject.Name + " (count)";
        KeepOutOfLayout(copyObject);
        yield return null;
        if (!copyObject) yield break;

        if (changeLayer) RaiseCanvas(copyObject, display.GameObject);
        Image background = copyObject.GetComponent<Image>() ?? copyObject.AddComponent<Image>();
        background.color = backgroundColor;
        ColourLabels(copy);
        copy.Transform.Position = display.Transform.Position;
        CanvasGroup? group = copyObject.GetComponent<CanvasGroup>();
        copy.currentValue = oldValue;
        copy.SetText(true);

        if (group.IsAlive()) group.TweenAlpha(1f, showHideDuration).SetEase(showHideEase);
        copy.Transform.TweenScale(timeAnimationScaleFactor, showHideDuration).SetEase(showHideEase);
        yield return null;
        SetValueToOriginal(oldValue);
        if (updateSound is not null && !silent) AudioPoolHelper.Play(updateSound, 1f, 1f);
        if (copyObject) yield return copy.InterpolateToRoutine(newValue);

        if (copyObject)
        {
            if (group.IsAlive()) group.TweenAlpha(0f, showHideDuration).SetEase(showHideEase);
            yield return copy.Transform.TweenScale(startScale, showHideDuration).SetEase(showHideEase);
            Destroy(copyObject);
        }
        SetValueToOriginal(newValue);
    }

    /// <summary>Sets the display's value and writes it to the debug log.</summary>
    public void SetValue(float value)
    {
        Log.Debug($"{GameObject.Name}: number display set to {value}");
        SetValueToOriginal(value);
    }

    public void SetValueToOriginal(float value)
    {
        if (numberInterpolator.IsAlive()) numberInterpolator.SetValue(value);
    }

    // ---- helpers ----

    void ColourLabels(NumberInterpolator copy)
    {
        if (!changeForecolorOfAllChildren)
        {
            if (copy.targetText.IsAlive()) copy.targetText.color = foregroundColor;
            return;
        }
        Text[] labels = copy.GetComponentsInChildren<Text>(includeInactive: true);
        for (int i = 0; i < labels.Length; i++) labels[i].color = foregroundColor;
    }

    // The copy lies over the display: a layout group around them must not make room for it.
    static void KeepOutOfLayout(GameObject copy)
    {
        LayoutElement element = copy.GetComponent<LayoutElement>() ?? copy.AddComponent<LayoutElement>();
        element.ignoreLayout = true;
    }

    static void RaiseCanvas(GameObject copy, GameObject display)
    {
        Canvas? copyCanvas = copy.GetComponent<Canvas>();
        Canvas? displayCanvas = display.GetComponent<Canvas>();
        if (!copyCanvas.IsAlive() || !displayCanvas.IsAlive()) return;
        copyCanvas.overrideSorting = true;
        copyCanvas.sortingLayerName = displayCanvas.sortingLayerName;
        copyCanvas.sortingOrder = displayCanvas.sortingOrder + 1;
    }
}
