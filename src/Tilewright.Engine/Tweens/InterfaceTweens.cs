namespace Tilewright.Engine;

/// <summary>
/// Tweens of interface values: the opacity of a canvas group, picture or text, and the fill of a picture. Each has the
/// element as target and dies quietly with its object.
/// </summary>
public static class InterfaceTweens
{
    /// <summary>Fades the group's opacity to <paramref name="end"/>; the group is the tween's target.</summary>
    public static Tween DoFade(this CanvasGroup group, float end, float duration) =>
        Tweens.To(() => group.alpha, a => group.alpha = a, end, duration).SetTarget(group).SetLink(group.GameObject);

    /// <summary>Fades the picture's tint alpha to <paramref name="end"/>; the picture is the tween's target.</summary>
    public static Tween DoFade(this UIGraphic graphic, float end, float duration) =>
        Tweens.ToAlpha(() => graphic.color, c => graphic.color = c, end, duration).SetTarget(graphic).SetLink(graphic.GameObject);

    /// <summary>Tweens the shown share of the picture to <paramref name="end"/>; the picture is the tween's target.</summary>
    public static Tween DoFillAmount(this UIImage image, float end, float duration) =>
        Tweens.To(() => image.fillAmount, f => image.fillAmount = f, end, duration).SetTarget(image).SetLink(image.GameObject);
}
