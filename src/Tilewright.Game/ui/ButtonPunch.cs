namespace Tilewright.Game.UI;

using System.Numerics;
using Tilewright.Engine;
using Tilewright.Game.Audio;

/// <summary>How a pressed button is punched.</summary>
public enum PunchType
{
    Size = 0,
    Position = 1,
}

/// <summary>
/// Gives a button or toggle a short punch when pressed, in real time, always from the position or scale it had when
/// created, so quick presses never make it drift. Also clicks.
/// </summary>
public sealed class ButtonPunch : Component
{
    public const float PunchTime = 0.1f;
    public const float PressVolume = 0.1f;

    [Tunable("strength of the punch: a share of the scale for Size, a distance for Position")]
    public float PunchPower = 0.1f;

    [Tunable("punch the size or the position")]
    public PunchType PunchType = PunchType.Size;

    private UIButton? button;
    private UIToggle? toggle;
    private Vector3 startPosition;
    private Vector3 startScale;
    private Tween? positionPunch;
    private Tween? scalePunch;

    public void Clicked()
    {
        positionPunch?.Kill();
        scalePunch?.Kill();

        if (PunchType == PunchType.Position)
        {
            Transform.Position = startPosition;

            // A push back by the power the button asks for. (Punching by the remembered position itself, as this once
            // did, threw a button far off the screen for a moment.)
            var kick = new Vector3(0f, 0f, -PunchPower);
            positionPunch = Transform.DoPunchPosition(kick, PunchTime, 1, 1f).SetUpdate(true);
        }
        else
        {
            Transform.LocalScale = startScale;
            scalePunch = Transform.DoPunchScale(startScale * PunchPower, PunchTime, 1, 1f).SetUpdate(true);
        }

        SoundManager.PlaySound(SoundNames.PressButton, volume: PressVolume);
    }

    protected override void Awake()
    {
        button = GetComponent<UIButton>();
        toggle = GetComponent<UIToggle>();
        startPosition = Transform.Position;
        startScale = Transform.LocalScale;
        if (button != null)
        {
            button.Clicked += Clicked;
        }

        if (toggle != null)
        {
            toggle.ValueChanged += OnToggle;
        }
    }

    protected override void OnDestroy()
    {
        if (button != null)
        {
            button.Clicked -= Clicked;
        }

        if (toggle != null)
        {
            toggle.ValueChanged -= OnToggle;
        }
    }

    private void OnToggle(bool isOn)
    {
        if (isOn)
        {
            Clicked();
        }
    }
}
