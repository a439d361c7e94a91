namespace Tilewright.Autoplay;

using System.Numerics;
using Tilewright.Engine;
using Tilewright.Game.App;
using Tilewright.Game.Economy;
using Tilewright.Game.World;

/// <summary>How a scripted run stands.</summary>
public enum AutoplayOutcome
{
    Playing,

    /// <summary>Everything the island offers is done.</summary>
    Finished,

    /// <summary>It could not go on: no progress, the hero stuck, or the time limit passed.</summary>
    Stuck,
}

/// <summary>
/// The scripted player: it plays a new game of the first island as a player who knows it would. Each frame it looks
/// at what a player sees (<see cref="Sight"/>) and says what the player's hands do, in an <see cref="InputSnapshot"/>:
/// the stick's two axes and key taps. It works towards whatever the island asks that is nearest to being met (a price
/// sign, a workshop's next level, a hire), gathers what that still lacks from the nearest node the hero can work (or
/// sells spare wood or stone for coins), presses the buildings' panels by their keys, fights enemies that come near
/// (with the soldiers, once there are some), takes reward pickups for a rewarded video, and crosses gates to reach the
/// cave. It never calls a method that changes the game.
/// </summary>
public sealed partial class ScriptedPlayer
{
    /// <summary>Game seconds without any progress (nothing gathered, paid or opened) after which it gives up.</summary>
    public const double StuckSeconds = 180;

    /// <summary>Game seconds the hero may push the stick without moving before the target is given up for a while.</summary>
    public const double HeroStuckSeconds = 6;

    /// <summary>An enemy this close (flat distance) is fought before anything else.</summary>
    public const float ThreatRange = 6f;

    /// <summary>An enemy this close to one of the hero's workers or soldiers is gone after too.</summary>
    public const float HelperGuardRange = 5f;

    /// <summary>Game seconds a gathering may go without the stock of its resource growing before the node is left.</summary>
    public const double GatherPatience = 12;

    /// <summary>
    /// How far inside a sign's paying range the hero stands, in metres: a small tile's sign pays only a step from the
    /// edge of the open ground, so a wider margin would take it for out of reach.
    /// </summary>
    public const float PayMargin = 0.2f;

    /// <summary>Game seconds a target that could not be reached or worked is left alone.</summary>
    public const double BanSeconds = 30;

    private readonly GameHost host;
    private readonly PlayLog log;
    private readonly double limitSeconds;
    private readonly Sight sight = new();
    private readonly Walker walker = new();
    private readonly Dictionary<object, double> banned = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<int> openTiles = new();
    private readonly Dictionary<object, (double At, bool Can)> reach = new(ReferenceEqualityComparer.Instance);
    private readonly NavPath reachPath = new();
    private readonly HashSet<object> signsSeen = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<ResourceType, int> lastStock = new();

    // What came into the stock since the last minute's line: gathered, delivered, looted, bought.
    private readonly Dictionary<ResourceType, int> gained = new();

    private Goal goal;
    private double goalSince;
    private double goalGain;
    private int goalStock;
    private double now;
    private double lastProgress;
    private double nextMinute = 60;
    private double nextTrace;
    private double blockedSince;
    private Vector3 blockedAt;
    private double nudgeUntil;
    private Vector2 nudge;
    private float nudgeSide = 1f;
    private double? waitingSince;
    private string waitReason = "";
    private double stillSince;
    private Vector3 stillAt = new(float.NaN);
    private double lastTap = double.NegativeInfinity;
    private int pickupsTaken;
    private int knownPickups = -1;

    public ScriptedPlayer(GameHost host, TextWriter? log, double limitMinutes = 120)
    {
        this.host = host;
        this.log = new PlayLog(log);
        limitSeconds = limitMinutes * 60;
    }

    public AutoplayOutcome Outcome { get; private set; }

    /// <summary>Writes the hero's place, the stick and the goal once a game second, to follow a run that goes wrong.</summary>
    public bool Trace { get; set; }

    /// <summary>Why it stopped, when it could not go on.</summary>
    public string StuckReason { get; private set; } = "";

    public PlayLog Log => log;

    /// <summary>Game seconds from the start to the end of the island (or to where it stopped).</summary>
    public double GameSeconds { get; private set; }

    /// <summary>The longest stretch with nothing useful to do, in game seconds, and what it waited for.</summary>
    public double LongestWait { get; private set; }

    public string LongestWaitWhat { get; private set; } = "";

    public int TilesOpen => sight.TilesOpen;

    public int TilesTotal => sight.Tiles.Count;

    /// <summary>Fills <paramref name="input"/> with what the player does on the coming frame.</summary>
    public void Fill(InputSnapshot input)
    {
        if (Outcome != AutoplayOutcome.Playing)
        {
            return;
        }

        var world = host.World;
        now = world.Clock.RealTime;

        // A rewarded video has the screen: the player watches it to its end, which closes it and gives the reward.
        if (host.Run.Platform.AdMediation.Video != null || ClosesRateUs(input))
        {
            return;
        }

        sight.WatchWindows = leaving || travelling;
        sight.Look(world);
        if (Journey(input) || !sight.IslandUp)
        {
            return;
        }

        FirstLook();
        if (!sight.HeroReady)
        {
            return;
        }

        if (sight.WorldId != islandId)
        {
            Arrive();
        }

        if (Outcome != AutoplayOutcome.Playing)
        {
            return;
        }

        if (settling)
        {
            Settle(input);
            return;
        }

        NoteProgress();
        if (Outcome != AutoplayOutcome.Playing)
        {
            return;
        }

        if (sight.HeroDown)
        {
            goal = default;
            walker.Forget();
            return;
        }

        TakeReward(input);
        Choose();
        Battle(input, goal.Kind == GoalKind.Fight);
        input.Stick = Unstick(Act(input));
        WatchHero(input.Stick);
        if (Trace && now >= nextTrace)
        {
            nextTrace = now + 1;
            log.Line(now, FormattableString.Invariant($"trace: hero {Where(sight.Hero)} stick ({input.Stick.X:0.00}, {input.Stick.Y:0.00}) working {sight.HeroWorking} way {walker.HasWay} to {Where(walker.WayEnd)}; {goal.Describe()}"));
        }
    }

    /// <summary>Writes the summary; call once the run is over.</summary>
    public void Finish()
    {
        CloseWait();
        GameSeconds = now;
        log.Line(now, Outcome == AutoplayOutcome.Finished ? (islandTimes.Count > 1 ? "the islands are done" : "the island is done") : $"stopped: {StuckReason}");
        var times = new List<string>();
        foreach (var (island, seconds) in islandTimes)
        {
            times.Add($"{island} {PlayLog.Clock(seconds)}");
        }

        log.Line(now, $"game time per island: {(times.Count == 0 ? "none done" : string.Join(", ", times))}");
        log.Line(now, $"game time {PlayLog.Clock(now)}; on {sight.WorldName} tiles open {sight.TilesOpen} of {sight.Tiles.Count}; pickups taken {pickupsTaken}; quests completed {QuestsCompleted}, rewards taken {RewardsTaken}");
        log.Line(now, $"longest wait {LongestWait:0} s{(LongestWaitWhat.Length > 0 ? " (" + LongestWaitWhat + ")" : "")}");
        log.Line(now, $"stock at the end: {PlayLog.Describe(sight.Stock)}");
        log.Flush();
    }

    /// <summary>Stops the run as stuck when it cannot go on, once the caller's own limit (a frame cap) is reached.</summary>
    public void GiveUp(string reason)
    {
        if (Outcome == AutoplayOutcome.Playing)
        {
            Stop(reason);
            Finish();
        }
    }

    private void Stop(string reason)
    {
        Outcome = AutoplayOutcome.Stuck;
        StuckReason = $"{reason}; the hero stands at {Where(sight.Hero)}, doing {goal.Describe()}; stock {PlayLog.Describe(sight.Stock)}; signs: {DescribeSigns()}; buildings: {DescribeBuildings()}";
    }

    private void NoteProgress()
    {
        foreach (var tile in sight.Tiles)
        {
            if (tile.State == TileState.Open && openTiles.Add(tile.TileId))
            {
                log.Milestone(now, $"tile {tile.TileId} opened ({sight.TilesOpen} of {sight.Tiles.Count})");
                lastProgress = now;
            }
        }

        foreach (var sign in sight.Signs)
        {
            signsSeen.Add(sign.Sign);
        }

        if (knownPickups >= 0 && sight.Pickups.Count < knownPickups)
        {
            pickupsTaken += knownPickups - sight.Pickups.Count;
            log.Milestone(now, $"reward pickup taken ({pickupsTaken} so far)");
        }

        knownPickups = sight.Pickups.Count;

        foreach (var (type, count) in sight.Stock)
        {
            if (lastStock.GetValueOrDefault(type) != count)
            {
                lastProgress = now;
                break;
            }
        }

        if (lastStock.Count != sight.Stock.Count)
        {
            lastProgress = now;
        }

        foreach (var (type, count) in sight.Stock)
        {
            var gain = count - lastStock.GetValueOrDefault(type);
            if (gain > 0)
            {
                gained[type] = gained.GetValueOrDefault(type) + gain;
            }
        }

        CopyStock();
        NoteBuildings();
        NoteQuests();
        while (now >= nextMinute)
        {
            log.Minute(now, (int)(nextMinute / 60), sight.Stock, gained);
            gained.Clear();
            nextMinute += 60;
        }

        if (!leaving && IslandDone())
        {
            IslandFinished();
            if (Outcome != AutoplayOutcome.Playing)
            {
                return;
            }
        }

        if (now - lastProgress > StuckSeconds)
        {
            Stop($"no progress for {StuckSeconds:0} s");
            Finish();
        }
        else if (now > limitSeconds)
        {
            Stop($"the time limit of {limitSeconds / 60:0} min passed");
            Finish();
        }
    }

    /// <summary>What the player knew of the island he stood on is of no use on the next one: he starts looking afresh.</summary>
    private void ForgetIsland()
    {
        goal = default;
        walker.Forget();
        banned.Clear();
        openTiles.Clear();
        reach.Clear();
        signsSeen.Clear();
        soldAt.Clear();
        builtSeen.Clear();
        countsSeen.Clear();
        wishes.Clear();
        helpersSeen.Clear();
        helpersGone.Clear();
        pendingSale = null;
        governorUsed = false;
        hostageFreed = false;
        questTitle = "";
        questStatus = Game.Quests.QuestPanel.QuestStatus.NoQuests;
        questReward = "";
        markerSeenFor = "";
        followedFor = "";
        knownPickups = -1;
        lastProgress = now;
        foreach (var tile in sight.Tiles)
        {
            if (tile.State == TileState.Open)
            {
                openTiles.Add(tile.TileId);
            }
        }

        CopyStock();
    }

    private void CopyStock()
    {
        lastStock.Clear();
        foreach (var (type, count) in sight.Stock)
        {
            lastStock[type] = count;
        }
    }

    // ---- choosing what to do ----

    private void Choose()
    {
        // An enemy that comes near is fought first, whatever else was under way.
        var threat = NearestEnemy();
        if (threat is { } enemy)
        {
            if (goal.Kind != GoalKind.Fight || !ReferenceEquals(goal.Target, enemy.Enemy))
            {
                SetGoal(new Goal(GoalKind.Fight, enemy.Enemy, enemy.Position, enemy.Region));
            }

            return;
        }

        if (goal.Kind != GoalKind.None && StillValid())
        {
            return;
        }

        SetGoal(Plan());
    }

    private EnemySeen? NearestEnemy()
    {
        EnemySeen? best = null;
        var bestDistance = ThreatRange;
        foreach (var enemy in sight.Enemies)
        {
            // One near the hero, or one going for his workers and soldiers: a player keeps his people alive.
            var distance = Walker.FlatDistance(enemy.Position, sight.Hero);
            if (distance >= ThreatRange && NearHelper(enemy.Position))
            {
                distance = ThreatRange - 0.01f + (distance / 1000f);
            }

            if (enemy.Region == sight.HeroRegion && distance < bestDistance && !IsBanned(enemy.Enemy))
            {
                best = enemy;
                bestDistance = distance;
            }
        }

        return best;
    }

    private bool NearHelper(Vector3 at)
    {
        foreach (var helper in sight.Helpers.Values)
        {
            if (Walker.FlatDistance(helper, at) < HelperGuardRange)
            {
                return true;
            }
        }

        return false;
    }

    private bool StillValid()
    {
        switch (goal.Kind)
        {
            case GoalKind.Fight:
                return false;
            case GoalKind.Pickup:
                if (now - goalSince > 30)
                {
                    // No video came (no network, or none loaded): later.
                    Ban(goal.Target, "no video");
                    return false;
                }

                return FindPickup(goal.Target) != null;
            case GoalKind.Pay:
            {
                var sign = FindSign(goal.Target);
                if (sign == null)
                {
                    return false;
                }

                // Standing in range, the backpack pays; once nothing held is asked for, the payment is over.
                return CanPaySomething(sign) && now - goalSince < 60;
            }

            case GoalKind.Gather:
            {
                var node = FindNode(goal.Target);
                if (node == null || sight.StockOf(goal.Resource) >= goal.Want)
                {
                    return false;
                }

                // A node that gives nothing for long (out of reach, or another unit works it) is left for a while.
                var held = sight.StockOf(goal.Resource);
                if (held != goalStock)
                {
                    goalStock = held;
                    goalGain = now;
                }

                if (now - goalGain > GatherPatience)
                {
                    log.Line(now, $"{goal.Describe()} gives nothing; trying another node");
                    Ban(goal.Target, "gives nothing");
                    return false;
                }

                return true;
            }

            case GoalKind.Wait:
                return now - goalSince < 1.0;
            case GoalKind.Use:
                return UseStillValid();
            case GoalKind.Depart:
                return leaving && !travelling;
            default:
                return false;
        }
    }

    private Goal Plan()
    {
        if (DepartGoal() is { } depart)
        {
            CloseWait();
            return depart;
        }

        // Free resources first: a reward pickup in view is worth a video.
        PickupSeen? pickup = null;
        foreach (var p in sight.Pickups)
        {
            if (!IsBanned(p.Pickup) && Reachable(p.Region) && (pickup == null || Cost(p.Position, p.Region) < Cost(pickup.Value.Position, pickup.Value.Region)))
            {
                pickup = p;
            }
        }

        if (pickup is { } pick)
        {
            return new Goal(GoalKind.Pickup, pick.Pickup, pick.Position, pick.Region);
        }

        // The quest under way, where its marker points, when it is something the player knows how to do.
        if (QuestGoal() is { } led)
        {
            CloseWait();
            if (followedFor != sight.Quest!.Title)
            {
                followedFor = sight.Quest.Title;
                log.Line(now, $"following the quest {followedFor}: {led.Describe()}");
            }

            return led;
        }

        // A building that can be used with what the stock holds: hire, buy a level, sell, free the hostage.
        if (ReadyUse() is { } use)
        {
            CloseWait();
            return use;
        }

        // The next step: the wish nearest to being met whose missing part the island can give now (the hostage's
        // tile only once the soldiers are ready, unless nothing else is left).
        var target = ChooseWish(allowDeferred: false) ?? ChooseWish(allowDeferred: true);
        if (target != null)
        {
            var lacking = Lacking(target.Left);
            if (target.Sign is { } sign && (lacking.Count == 0 || (CanPaySomething(sign) && Walker.FlatDistance(sign.Position, sight.Hero) < 8f)))
            {
                CloseWait();
                return new Goal(GoalKind.Pay, sign.Sign, sign.Position, sign.Region) { Range = sign.Range };
            }

            lacking.Remove(ResourceType.Coin);
            var node = NearestNode(lacking);
            if (node is { } n)
            {
                CloseWait();
                return new Goal(GoalKind.Gather, n.Node, n.Position, n.Region) { Resource = n.Yield, Want = target.Left[n.Yield] };
            }

            if (target.Left.GetValueOrDefault(ResourceType.Coin) > sight.StockOf(ResourceType.Coin) && CoinsFor(target) is { } coins)
            {
                CloseWait();
                return coins;
            }
        }

        // Nothing can be finished now: pay in part what some sign asks, or gather what some sign will ask.
        SignSeen? partial = null;
        foreach (var sign in sight.Signs)
        {
            if (!IsBanned(sign.Sign) && CanStandAt(sign) && CanPaySomething(sign) && (partial == null || sign.TotalLeft < partial.TotalLeft))
            {
                partial = sign;
            }
        }

        if (partial != null)
        {
            CloseWait();
            return new Goal(GoalKind.Pay, partial.Sign, partial.Position, partial.Region) { Range = partial.Range };
        }

        var wanted = new HashSet<ResourceType>();
        foreach (var wish in wishes)
        {
            foreach (var type in wish.Left.Keys)
            {
                if (type != ResourceType.Coin)
                {
                    wanted.Add(type);
                }
            }
        }

        var useful = NearestNode(wanted);
        if (useful is { } u)
        {
            CloseWait();
            var want = 0;
            foreach (var wish in wishes)
            {
                want += wish.Left.GetValueOrDefault(u.Yield);
            }

            return new Goal(GoalKind.Gather, u.Node, u.Position, u.Region) { Resource = u.Yield, Want = want };
        }

        OpenWait(wanted.Count == 0 ? "nothing asked in view" : "nothing to gather: " + string.Join(", ", wanted) + " regrowing");
        return new Goal(GoalKind.Wait, null, sight.Hero, sight.HeroRegion);
    }

    /// <summary>
    /// Whether the hero can get within paying range of a sign: a tile may ask its price before any tile beside it is
    /// open, and then no walk reaches it. Behind a gate it is taken as reachable once the gate is.
    /// </summary>
    private bool CanStandAt(SignSeen sign)
    {
        if (sign.Region != sight.HeroRegion)
        {
            return sight.CanReach(sign.Region);
        }

        if (reach.TryGetValue(sign.Sign, out var known) && now - known.At < 2.0)
        {
            return known.Can;
        }

        var surface = host.World.GetSystem<NavigationSurface>();
        var can = surface != null && surface.CalculatePath(sight.Hero, sign.Position, reachPath) && reachPath.Corners.Count > 0 &&
            Walker.FlatDistance(reachPath.Corners[^1], sign.Position) <= sign.Range - PayMargin;
        reach[sign.Sign] = (now, can);
        return can;
    }

    private HashSet<ResourceType> Lacking(Dictionary<ResourceType, int> asked)
    {
        var lacking = new HashSet<ResourceType>();
        foreach (var (type, left) in asked)
        {
            if (left > sight.StockOf(type))
            {
                lacking.Add(type);
            }
        }

        return lacking;
    }

    private bool CanPaySomething(SignSeen sign)
    {
        foreach (var type in sign.Left.Keys)
        {
            if (sight.StockOf(type) > 0)
            {
                return true;
            }
        }

        return false;
    }

    private bool AnyNode(ResourceType type)
    {
        foreach (var node in sight.Nodes)
        {
            if (node.Yield == type && !IsBanned(node.Node) && Reachable(node.Region))
            {
                return true;
            }
        }

        return false;
    }

    private NodeSeen? NearestNode(HashSet<ResourceType> types)
    {
        NodeSeen? best = null;
        var bestCost = float.MaxValue;
        foreach (var node in sight.Nodes)
        {
            if (!types.Contains(node.Yield) || IsBanned(node.Node) || !Reachable(node.Region))
            {
                continue;
            }

            var cost = Cost(node.Position, node.Region);
            if (cost < bestCost)
            {
                best = node;
                bestCost = cost;
            }
        }

        return best;
    }

    /// <summary>How far a place is for the hero: the flat distance, a long way more behind a gate, and out of reach behind a gate not yet open.</summary>
    private float Cost(Vector3 position, Game.World.Dungeon? region) =>
        region == sight.HeroRegion ? Walker.FlatDistance(position, sight.Hero) : sight.CanReach(region) ? Walker.FlatDistance(position, sight.Hero) + 40f : float.MaxValue;

    private bool Reachable(Game.World.Dungeon? region) => region == sight.HeroRegion || sight.CanReach(region);

    // ---- doing it ----

    private Vector2 Act(InputSnapshot input)
    {
        var world = host.World;
        if (goal.Kind == GoalKind.None || goal.Kind == GoalKind.Wait)
        {
            return Vector2.Zero;
        }

        // A place behind a gate: walk into the gate first.
        if (goal.Region != sight.HeroRegion)
        {
            var gate = sight.GateTowards(sight.HeroRegion, goal.Region);
            if (gate == null)
            {
                Ban(goal.Target, "no gate leads there");
                return Vector2.Zero;
            }

            var port = gate.Transform.Position;
            var stick = walker.Steer(world, sight.Hero, port, now, out var atGate);
            return atGate || Walker.FlatDistance(port, sight.Hero) < 2.5f ? Walker.Towards(sight.Hero, port) : stick;
        }

        switch (goal.Kind)
        {
            case GoalKind.Fight:
            {
                var target = (Game.Units.TileEnemy)goal.Target!;
                var at = target.Transform.Position;
                if (Walker.FlatDistance(at, sight.Hero) > 1.8f)
                {
                    var stick = walker.Steer(world, sight.Hero, at, now, out var arrived);
                    return arrived || Walker.FlatDistance(at, sight.Hero) < 3f ? Walker.Towards(sight.Hero, at) : stick;
                }

                return sight.HeroWorking ? Vector2.Zero : Walker.Towards(sight.Hero, at);
            }

            case GoalKind.Pickup:
            {
                var pickup = FindPickup(goal.Target);
                if (pickup is { ButtonShown: true })
                {
                    // The button is up: press the key its cap shows, once a second until the video starts.
                    if (now - lastTap > 1.0)
                    {
                        lastTap = now;
                        input.SetTapped(Key.E, true);
                    }

                    return Vector2.Zero;
                }

                return Approach(world, goal.Position, 0.8f);
            }

            case GoalKind.Pay:
            {
                if (Walker.FlatDistance(goal.Position, sight.Hero) <= goal.Range - PayMargin)
                {
                    return Vector2.Zero;
                }

                var stick = walker.Steer(world, sight.Hero, goal.Position, now, out var arrived);
                return arrived ? Walker.Towards(sight.Hero, goal.Position) : stick;
            }

            case GoalKind.Use:
                return ActUse(world, input);

            case GoalKind.Depart:
                return ActDepart(world, input);

            case GoalKind.Gather:
            {
                // Working at the node, the hands rest; anything else he works on the way (a carcass, a bush) is
                // walked past.
                if (Walker.FlatDistance(goal.Position, sight.Hero) < 1.8f)
                {
                    return sight.HeroWorking ? Vector2.Zero : Walker.Towards(sight.Hero, goal.Position);
                }

                var stick = walker.Steer(world, sight.Hero, goal.Position, now, out var arrived);
                return arrived ? Walker.Towards(sight.Hero, goal.Position) : stick;
            }

            default:
                return Vector2.Zero;
        }
    }

    private Vector2 Approach(World world, Vector3 target, float close)
    {
        if (Walker.FlatDistance(target, sight.Hero) < close)
        {
            return Vector2.Zero;
        }

        var stick = walker.Steer(world, sight.Hero, target, now, out var arrived);
        return arrived ? Walker.Towards(sight.Hero, target) : stick;
    }

    /// <summary>
    /// A hero pushed against the edge of a closed tile or a stump stops dead, as the way's corners are drawn a little
    /// closer to such edges than his body fits; a player then steps aside and goes on. Half a second without moving
    /// while pushed steps him sideways for a moment, to the other side each time.
    /// </summary>
    private Vector2 Unstick(Vector2 stick)
    {
        if (now < nudgeUntil)
        {
            return nudge;
        }

        if (stick == Vector2.Zero || sight.HeroWorking)
        {
            blockedSince = now;
            blockedAt = sight.Hero;
            return stick;
        }

        if (Walker.FlatDistance(blockedAt, sight.Hero) > 0.1f)
        {
            blockedSince = now;
            blockedAt = sight.Hero;
            return stick;
        }

        if (now - blockedSince < 0.5)
        {
            return stick;
        }

        nudgeSide = -nudgeSide;
        nudge = Vector2.Normalize(new Vector2(-stick.Y, stick.X) * nudgeSide - (stick * 0.5f));
        nudgeUntil = now + 0.35;
        blockedSince = nudgeUntil;
        walker.Forget();
        return nudge;
    }

    /// <summary>A hero pushed on without moving (and not working) for long is stuck: that target is left for a while.</summary>
    private void WatchHero(Vector2 stick)
    {
        var moved = float.IsNaN(stillAt.X) || Walker.FlatDistance(stillAt, sight.Hero) > 0.5f;
        if (moved || stick == Vector2.Zero || sight.HeroWorking)
        {
            stillAt = sight.Hero;
            stillSince = now;
            return;
        }

        if (now - stillSince > HeroStuckSeconds && goal.Target != null)
        {
            log.Line(now, $"the hero is stuck at {Where(sight.Hero)} going for {goal.Describe()}; trying something else");
            Ban(goal.Target, "stuck");
            stillSince = now;
        }
    }

    private void SetGoal(Goal next)
    {
        goal = next;
        goalSince = now;
        goalGain = now;
        goalStock = sight.StockOf(next.Resource);
        walker.Forget();
    }

    private void Ban(object? target, string why)
    {
        if (target != null)
        {
            banned[target] = now + BanSeconds;
        }

        goal = default;
    }

    private bool IsBanned(object target) => banned.TryGetValue(target, out var until) && until > now;

    private void OpenWait(string reason)
    {
        if (waitingSince == null)
        {
            waitingSince = now;
            waitReason = reason;
        }
    }

    private void CloseWait()
    {
        if (waitingSince is not { } since)
        {
            return;
        }

        waitingSince = null;
        var length = now - since;
        if (length >= 10)
        {
            log.Line(now, $"waited {length:0} s: {waitReason}");
        }

        if (length > LongestWait)
        {
            LongestWait = length;
            LongestWaitWhat = $"from {PlayLog.Clock(since)}: {waitReason}";
        }
    }

    private SignSeen? FindSign(object? sign)
    {
        foreach (var s in sight.Signs)
        {
            if (ReferenceEquals(s.Sign, sign))
            {
                return s;
            }
        }

        return null;
    }

    private NodeSeen? FindNode(object? node)
    {
        foreach (var n in sight.Nodes)
        {
            if (ReferenceEquals(n.Node, node))
            {
                return n;
            }
        }

        return null;
    }

    private PickupSeen? FindPickup(object? pickup)
    {
        foreach (var p in sight.Pickups)
        {
            if (ReferenceEquals(p.Pickup, pickup))
            {
                return p;
            }
        }

        return null;
    }

    private string DescribeSigns()
    {
        var parts = new List<string>();
        foreach (var sign in sight.Signs)
        {
            parts.Add($"{sign.Label} asks {PlayLog.Describe(sign.Left)}");
        }

        return parts.Count == 0 ? "none" : string.Join("; ", parts);
    }

    private static string Where(Vector3 p) => FormattableString.Invariant($"({p.X:0.0}, {p.Z:0.0})");

    private enum GoalKind
    {
        None,
        Fight,
        Pickup,
        Pay,
        Gather,
        Wait,
        Use,
        Depart,
    }

    private readonly record struct Goal(GoalKind Kind, object? Target, Vector3 Position, Game.World.Dungeon? Region)
    {
        public float Range { get; init; }

        public ResourceType Resource { get; init; }

        public int Want { get; init; }

        public Key Key { get; init; }

        public string Label { get; init; } = "";

        public string Describe() => Kind switch
        {
            GoalKind.None => "nothing",
            GoalKind.Wait => "waiting",
            GoalKind.Gather => $"gathering {Resource} at {Where(Position)}",
            GoalKind.Pay => $"paying the sign at {Where(Position)}",
            GoalKind.Fight => $"fighting at {Where(Position)}",
            GoalKind.Pickup => $"taking the pickup at {Where(Position)}",
            GoalKind.Use => $"pressing {Key} at {Label} {Where(Position)}",
            GoalKind.Depart => $"going to {Label} at {Where(Position)}",
            _ => Kind.ToString(),
        };
    }
}
