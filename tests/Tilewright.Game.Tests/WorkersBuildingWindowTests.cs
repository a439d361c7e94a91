/*
 * Tests drive the hire panel built from its content template, in a small world that each test gets
 * anew and disposes of. The constructor adds the generated sprites and the UI event system before
 * a panel is built, and the Panel helper passes callbacks that write "hire" or "level" into a
 * list, so a press shows up as an entry. Opening and closing take time, so the tests run the world
 * for 0.6 seconds after Show or Hide before they check the outcome.
 */
namespace Tilewright.Game.Tests;

using System.Numerics;
using Tilewright.Engine;
using Tilewright.Game.Art;
using Tilewright.Game.Buildings;
using Tilewright.Game.Economy;
using Tilewright.Game.UI;

/// <summary>The hire panel from its template: what it shows for a count and a price, and how its button is pressed.</summary>
public sealed class WorkersBuildingWindowTests : IDisposable
{
    private readonly UnitsWorld w = new();

    public WorkersBuildingWindowTests()
    {
        GeneratedSprites.AddAll();
        w.World.GetOrAddSystem<UIEventSystem>();
    }

    public void Dispose() => w.Dispose();

    private WorkersBuildingWindow Panel(List<string> calls, string? title = null)
    {
        var panel = UnitsWorld.FromContent("WorkersBuildingWindow", new Vector3(0f, 3f, 0f)).GetComponent<WorkersBuildingWindow>()!;
        panel.Initialization(title, () => calls.Add("hire"), () => calls.Add("level"));
        return panel;
    }

    /// <summary>
    /// The rows sit on the edges of the rule: 34 coins against a price of 35 greys the button but
    /// leaves the price up, 1500 against 1500 is enough, and at 10 of 10 the full label replaces
    /// the price and 500 coins don't help. Level counts from zero, so 0 reads "Lvl 1".
    /// </summary>
    [Theory]
    [InlineData(1, 10, 0, 15, 100, "1/10", "Lvl 1", "15", true, true)]
    [InlineData(3, 10, 0, 35, 34, "3/10", "Lvl 1", "35", true, false)]
    [InlineData(9, 10, 1, 1500, 1500, "9/10", "Lvl 2", "1.5k", true, true)]
    [InlineData(10, 10, 0, 105, 500, "10/10", "Lvl 1", "105", false, false)]
    public void The_panel_shows_count_level_and_price_and_greys_the_button_when_a_hire_could_not_go_through(
        int current, int max, int level, int cost, int coins, string count, string levelText, string price, bool priceShown, bool green)
    {
        // No frame runs between UpdateValues and the checks, so the coins must be in stock first.
        Stock.Add(ResourceType.Coin, coins);
        var panel = Panel(new List<string>());

        panel.UpdateValues(current, max, level, cost);

        Assert.Equal(count, panel.workersCountText!.text);
        Assert.Equal(levelText, panel.levelText!.text);
        Assert.Equal(price, panel.workerCostText!.text);
        Assert.Equal(priceShown, panel.priceContainer!.ActiveSelf);
        Assert.Equal(!priceShown, panel.fullLabel!.ActiveSelf);
        Assert.Equal(green ? GeneratedSprites.GreenButton : GeneratedSprites.GreyButton, panel.workersButton!.GetComponent<UIImage>()!.sprite);
    }

    [Fact]
    public void The_panel_starts_hidden_keeps_its_title_unless_given_one_and_opens_and_closes_in_the_world()
    {
        var calls = new List<string>();
        var panel = Panel(calls);
        Assert.False(panel.IsShowNow);
        Assert.False(panel.container!.ActiveSelf);
        Assert.Equal("Workers", panel.titleText!.text);

        // A second call replaces the title; the null title in the first one left the template's
        // "Workers".
        panel.Initialization("Lumber camp", () => calls.Add("hire"), null);
        Assert.Equal("Lumber camp", panel.titleText.text);

        panel.Show();
        w.Run(0.6f);
        Assert.True(panel.IsShowNow);
        Assert.True(panel.container.ActiveSelf);
        Assert.Equal(1f, panel.container.Transform.LocalScale.X, 3);

        panel.Hide();
        w.Run(0.6f);
        Assert.False(panel.IsShowNow);
        Assert.False(panel.container.ActiveSelf);
    }

    [Theory]
    [InlineData(Key.E)]
    [InlineData(Key.PadA)]
    public void The_hire_button_answers_a_click_and_its_key_while_the_hero_stands_by(Key key)
    {
        var calls = new List<string>();
        w.Game.Hero(new Vector3(0f, 0f, 1.5f));
        var panel = Panel(calls);
        panel.UpdateValues(1, 10, 0, 15);
        panel.Show();
        w.Run(0.6f);

        panel.workersButton!.Click();
        Assert.Equal(new[] { "hire" }, calls);
        var keyCap = panel.workersButton.GetComponent<PromptKey>()!.keyCap!;
        Assert.True(keyCap.ActiveSelf);

        // Pressed for one step and released for the next, so that the later press counts as a new
        // one.
        w.World.Input.SetKey(key, true);
        w.Step();
        w.World.Input.SetKey(key, false);
        w.Step();
        Assert.Equal(new[] { "hire", "hire" }, calls);

        // A hidden panel must ignore the key: the list stays at two entries.
        panel.Hide();
        w.Run(0.6f);
        w.World.Input.SetKey(key, true);
        w.Step();
        w.World.Input.SetKey(key, false);
        w.Step();
        Assert.Equal(2, calls.Count);
        Assert.False(keyCap.ActiveSelf);
    }
}
