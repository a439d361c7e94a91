namespace Tilewright.Game.UI;

using System.Numerics;
using Tilewright.Engine;

/// <summary>
/// Widens a key cap with its label, so "Esc", "Start" or "Back" are written as large as "E": the cap and its letter
/// grow by a letter's width for each letter past the first (the cap's picture is sliced, so its corners keep their
/// shape). The label is looked at once a frame, after whatever wrote it.
/// </summary>
public sealed class KeyCapFit : Component
{
    [Tunable("the cap's label")]
    public UIText? letter;

    [Tunable("canvas units the cap widens by for each letter past the first")]
    public float perLetter = 17f;

    private UIRect? rect;
    private UIRect? letterRect;
    private float baseWidth;
    private float baseLetterWidth;
    private int shownLength = 1;

    protected override void Awake()
    {
        rect = GameObject.GetComponent<UIRect>();
        letterRect = letter?.GetComponent<UIRect>();
        baseWidth = rect?.sizeDelta.X ?? 0f;
        baseLetterWidth = letterRect?.sizeDelta.X ?? 0f;
    }

    protected override void LateUpdate()
    {
        var length = Math.Max(1, letter?.text.Length ?? 1);
        if (length == shownLength || rect == null)
        {
            return;
        }

        shownLength = length;
        var extra = perLetter * (length - 1);
        rect.sizeDelta = new Vector2(baseWidth + extra, rect.sizeDelta.Y);
        if (letterRect != null)
        {
            letterRect.sizeDelta = new Vector2(baseLetterWidth + extra, letterRect.sizeDelta.Y);
        }
    }
}
