using System.Numerics;
using Kestrova.Engine.Tweening;

namespace Kestrova.Engine.UI;

/// <summary>
/// Tweens of UI values, built on the generic getter/setter tweens: each is owned by the component it changes (its
/// target, tied to its object), reads its start value when it begins and writes the value every frame.
/// </summary>
public static class UITweenExtensions
{
    /// <summary>The group's alpha to a value.</summary>
    public static Tween TweenAlpha(this CanvasGroup group, float end, float duration) =>
        Tweens.To(group, () => group.alpha, v => group.alpha = v, end, duration);

    /// <summary>A graphic's colour alpha to a value (its colour otherwise kept).</summary>
    public static Tween TweenAlpha(this Graphic graphic, float end, float duration) =>
        Tweens.To(graphic, () => graphic.color.a, v => graphic.color.a = v, end, duration);

    public static Tween TweenColor(this Graphic graphic, Color end, float duration) =>
        Tweens.To(graphic, () => graphic.color, v => graphic.color = v, end, duration);

    public static Tween TweenFillAmount(this Image image, float end, float duration) =>
        Tweens.To(image, () => image.fillAmount, v => image.FillAmount = v, end, duration);

    public static Tween TweenAnchoredPosition(this RectTransform rect, Vector2 end, float duration) =>
        Tweens.To(rect, () => rect.AnchoredPosition, v => rect.AnchoredPosition = v, end, duration);

    public static Tween TweenAnchoredX(this RectTransform rect, float end, float duration) =>
        Tweens.To(rect, () => rect.AnchoredX, v => rect.AnchoredX = v, end, duration);

    public static Tween TweenAnchoredY(this RectTransform rect, float end, float duration) =>
        Tweens.To(rect, () => rect.AnchoredY, v => rect.AnchoredY = v, end, duration);

    /// <summary>The scroll view's vertical normalized position (1 top, 0 bottom); coasting stops while it plays.</summary>
    public static Tween TweenVerticalNormalizedPosition(this ScrollRect scroll, float end, float duration) =>
        Tweens.To(scroll, () => scroll.VerticalNormalizedPosition, v => scroll.VerticalNormalizedPosition = v, end, duration);

    /// <summary>The scroll view's horizontal normalized position (0 left, 1 right); coasting stops while it plays.</summary>
    public static Tween TweenHorizontalNormalizedPosition(this ScrollRect scroll, float end, float duration) =>
        Tweens.To(scroll, () => scroll.HorizontalNormalizedPosition, v => scroll.HorizontalNormalizedPosition = v, end, duration);
}
