namespace Tilewright.Game.Tests;

using System.Numerics;
using Tilewright.Engine;
using Tilewright.Game.UI;

/// <summary>A key cap grows with its label, and back, so a long key name is written as large as a letter.</summary>
public sealed class KeyCapFitTests
{
    [Theory]
    [InlineData("E", 52f, 36f)]
    [InlineData("Esc", 86f, 70f)]
    [InlineData("Start", 120f, 104f)]
    [InlineData("", 52f, 36f)]
    public void The_cap_and_its_letter_widen_by_a_letter_for_each_letter_past_the_first(string label, float cap, float letterWidth)
    {
        var run = TestRun.Enter();
        var (fit, text) = Cap();
        run.World.Step(1f / 60f);

        text.text = label;
        run.World.Step(1f / 60f);
        Assert.Equal(new Vector2(cap, 52f), fit.GetComponent<UIRect>()!.sizeDelta);
        Assert.Equal(new Vector2(letterWidth, 40f), text.GetComponent<UIRect>()!.sizeDelta);

        // Back to one letter (the pad's "A" after the keyboard's "Esc"): back to its own size.
        text.text = "A";
        run.World.Step(1f / 60f);
        Assert.Equal(new Vector2(52f, 52f), fit.GetComponent<UIRect>()!.sizeDelta);
    }

    private static (KeyCapFit Fit, UIText Text) Cap()
    {
        var cap = new GameObject("KeyCap");
        cap.SetActive(false);
        cap.AddComponent<UIRect>().sizeDelta = new Vector2(52f, 52f);
        var letter = new GameObject("Letter");
        letter.Transform.SetParent(cap.Transform);
        letter.AddComponent<UIRect>().sizeDelta = new Vector2(36f, 40f);
        var text = letter.AddComponent<UIText>();
        text.text = "E";
        var fit = cap.AddComponent<KeyCapFit>();
        fit.letter = text;
        cap.SetActive(true);
        return (fit, text);
    }
}
