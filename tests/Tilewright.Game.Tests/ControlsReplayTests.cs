namespace Tilewright.Game.Tests;

using System.Numerics;
using Tilewright.Engine;
using Tilewright.Game.App;
using Tilewright.Game.Economy;
using Tilewright.Game.Player;

/// <summary>
/// Replays name raw keys, as the devices gave them; the bindings map them. A replay of walking recorded with the
/// default keys plays the same whether no bindings were ever saved or the saved ones are the defaults, and walks no
/// more once its key is bound elsewhere.
/// </summary>
public sealed class ControlsReplayTests
{
    // Wood from F2, then north-west round the first tree and north to the first sign, as a player walked it.
    private static readonly string[] WalkToTheFirstSign =
    [
        "{\"frame\": 0}",
        "{\"frame\": 300, \"keys\": [\"F2\"]}",
        "{\"frame\": 301}",
        "{\"frame\": 310, \"keys\": [\"W\", \"A\"]}",
        "{\"frame\": 325, \"keys\": [\"W\"]}",
        "{\"frame\": 400}",
    ];

    [Fact]
    public void A_replay_recorded_with_the_default_keys_plays_the_same_with_the_defaults_saved_and_not_once_its_key_moved()
    {
        var never = Play(() => { });

        // A player who rebound and then reset leaves a record of the defaults.
        var savedDefaults = Play(() =>
        {
            Controls.Rebind(GameAction.MoveUp, Key.T, pad: false);
            Controls.ResetToDefaults();
        });
        var rebound = Play(() => Controls.Rebind(GameAction.MoveUp, Key.T, pad: false));

        Assert.True(never.End.Z - never.Start.Z > 2f, $"the replay walked the hero only from {never.Start} to {never.End}");
        Assert.True(never.Wood < 210, $"the replay paid nothing into the first sign: {never}");
        Assert.Equal(never, savedDefaults);

        // A still walks him west; W walks him north to the sign no more, so the wood from F2 is all still there.
        Assert.True(rebound.End.X < rebound.Start.X - 0.2f, $"A no longer walked: {rebound}");
        Assert.True(rebound.End.Z < never.End.Z - 1.5f, $"W still walked the hero north once rebound: {rebound} against {never}");
        Assert.Equal(210, rebound.Wood);
    }

    // A first launch that does `before` and quits, then a second that plays the replay.
    private static (Vector3 Start, Vector3 End, int Wood, int Coins) Play(Action before)
    {
        var store = new MemoryPreferenceStore();
        var first = new TestGame(store, seed: 7);
        first.Run.FramesAreFixed = true;
        first.Boot();
        first.RunSeconds(0.2f);
        before();
        first.Host.Stop();

        var game = new TestGame(store, seed: 7);
        var replay = InputReplay.Read(new StringReader(string.Join('\n', WalkToTheFirstSign)), "walk.jsonl");
        var joystick = new VirtualJoystick();
        var world = game.World;
        game.Run.FramesAreFixed = true;
        game.Boot();
        var start = Vector3.Zero;
        for (var frame = 0; frame < 700; frame++)
        {
            replay.ApplyTo(frame, world.Input);
            joystick.Update(world.Input, world.GetSystem<UIEventSystem>());
            game.Host.Step(GameHost.FixedStep);
            if (frame == 305)
            {
                start = PlayerController.Instance!.Transform.Position;
            }
        }

        return (start, PlayerController.Instance!.Transform.Position, Stock.GetCount(ResourceType.Tree1), Stock.GetCount(ResourceType.Coin));
    }
}
