namespace Tilewright.Game.UI;

using Tilewright.Engine;

/// <summary>A label that breathes (grows a little and back, forever, in real time) to invite a tap; it rests while disabled.</summary>
public sealed class TapToContinueScaleAnim : Component
{
    public const float BreathScale = 1.075f;
    public const float BreathTime = 0.75f;

    private Tween? breath;

    protected override void Start()
    {
        breath = Transform.DoScale(BreathScale, BreathTime)
            .SetEase(Ease.InOutQuad)
            .SetLoops(-1, LoopType.Yoyo)
            .SetUpdate(true);
    }

    protected override void OnEnable() => breath?.Play();

    protected override void OnDisable() => breath?.Pause();
}
