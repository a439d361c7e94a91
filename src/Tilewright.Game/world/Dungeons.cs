namespace Tilewright.Game.World;

using System.Collections;
using System.Numerics;
using Tilewright.Engine;
using Tilewright.Game.Quests;
using Tilewright.Game.Units;

/// <summary>A separate area of a world, reached through a pair of teleports: an entrance outside and an exit inside.</summary>
public sealed class Dungeon : Component
{
    [Tunable("the teleport on the open island that leads in")]
    public DungeonTeleport? enter;

    [Tunable("the teleport inside that leads out")]
    public DungeonTeleport? exit;

    /// <summary>The way out when already inside this dungeon, otherwise the way in.</summary>
    public DungeonTeleport? GetTeleport(Dungeon? currentDungeon) => currentDungeon == this ? exit : enter;

    protected override void Start()
    {
        if (enter == null || exit == null)
        {
            Log.Error($"Dungeon {GameObject} needs both an enter and an exit teleport.");
            return;
        }

        enter.Initialization(this, exit);
        exit.Initialization(null, enter);
    }
}

/// <summary>
/// A gate with a box trigger. Characters that may pass between areas are taken to the paired gate when they stand in
/// it; the hero only while walking toward it, so it never bounces straight back.
/// </summary>
public sealed class DungeonTeleport : Component
{
    /// <summary>Game seconds between checks of who stands in the gate.</summary>
    public const float teleportCheck = 0.5f;

    /// <summary>The hero must face the gate within about 69.5 degrees.</summary>
    public const float FacingThreshold = 0.35f;

    /// <summary>…and walk within 60 degrees of the way through the gate (its forward axis), not along the arch.</summary>
    public const float PassageThreshold = 0.5f;

    private readonly List<CanEnterDungeonsObject> canEnterDungeonsObjects = new();
    private readonly List<CanEnterDungeonsObject> checking = new();
    private BoxCollider? box;
    private GameObject? view;

    // The gate's shake is made once and replayed: workers pass through all game long.
    private Tween? shake;

    /// <summary>The dungeon a character is in after using this gate: its own for an entrance, none for an exit.</summary>
    public Dungeon? dungeon { get; private set; }

    public DungeonTeleport? otherSide { get; private set; }

    public bool initialized { get; private set; }

    internal IReadOnlyList<CanEnterDungeonsObject> Inside => canEnterDungeonsObjects;

    public void Initialization(Dungeon? dungeon, DungeonTeleport otherTeleport)
    {
        initialized = true;
        view = Transform.ChildCount > 0 ? Transform.GetChild(0).GameObject : null;
        box = GetComponent<BoxCollider>();
        if (box != null)
        {
            box.isTrigger = true;
            box.Enabled = true;
        }

        this.dungeon = dungeon;
        otherSide = otherTeleport;
        canEnterDungeonsObjects.Clear();
        StartCheck();
    }

    /// <summary>The centre of the gate's box in the world (scale not applied): where arrivals land and units walk to.</summary>
    public Vector3 GetPortPosition()
    {
        var centre = box?.center ?? Vector3.Zero;
        var t = Transform;
        return t.Position + (t.Forward * centre.Z) + (t.Up * centre.Y) + (t.Right * centre.X);
    }

    public void Teleport(CanEnterDungeonsObject character)
    {
        if (otherSide == null)
        {
            return;
        }

        if (view != null)
        {
            var v = view.Transform;
            v.DoKill();
            v.LocalScale = Vector3.One;
            if (shake == null || !TweenSystem.Of(World).Replay(shake))
            {
                shake = v.DoShakeScale(0.3f, -0.07f, 10, 90f, true);
            }
        }

        character.BeforeTeleport();
        character.CanUseDungeons = false;
        character.Transform.Position = otherSide.GetPortPosition();
        character.Transform.Rotation = MathUtil.LookRotation(-Transform.Forward);
        character.OnTeleport(dungeon);
        Tutorial.TryCompleteStep(TutorialStepType.Portal, 0);
    }

    /// <summary>
    /// Whether a walker in the gate faces into it: towards the gate, and along the way through it rather than across
    /// it. Facing the gate alone is not enough, as a hero walking past the arch has the gate ahead at an angle too.
    /// </summary>
    internal bool WalksInto(Transform walker)
    {
        var facing = Flat(walker.Forward);
        var toGate = Flat(Transform.Position - walker.Position);
        var through = Flat(Transform.Forward);
        if (facing == Vector3.Zero || toGate == Vector3.Zero || through == Vector3.Zero)
        {
            return false;
        }

        return Vector3.Dot(facing, toGate) >= FacingThreshold && MathF.Abs(Vector3.Dot(facing, through)) >= PassageThreshold;

        static Vector3 Flat(Vector3 v)
        {
            v.Y = 0f;
            return v.LengthSquared() < 1e-8f ? Vector3.Zero : Vector3.Normalize(v);
        }
    }

    protected override void OnEnable()
    {
        if (initialized)
        {
            StartCheck();
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var character = other.GetComponentInParent<CanEnterDungeonsObject>();
        if (character != null && !canEnterDungeonsObjects.Contains(character))
        {
            canEnterDungeonsObjects.Add(character);
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        var character = other.GetComponentInParent<CanEnterDungeonsObject>();
        if (character != null)
        {
            canEnterDungeonsObjects.Remove(character);
        }
    }

    private void StartCheck()
    {
        StopRoutine("check");
        if (IsActiveAndEnabled)
        {
            StartRoutine("check", CheckRoutine());
        }
    }

    private IEnumerator CheckRoutine()
    {
        var wait = new WaitForSeconds(teleportCheck);
        while (true)
        {
            yield return wait;
            if (canEnterDungeonsObjects.Count == 0)
            {
                continue;
            }

            checking.Clear();
            checking.AddRange(canEnterDungeonsObjects);
            foreach (var character in checking)
            {
                if (character.IsDestroyed || !character.CanUseDungeons || character.BlockTeleportation)
                {
                    continue;
                }

                if (character.autoTeleportation && !WalksInto(character.Transform))
                {
                    continue;
                }

                Teleport(character);
            }
        }
    }
}

/// <summary>Which area a character is in, and its passage through teleports.</summary>
public sealed class CanEnterDungeonsObject : Component
{
    [Tunable("uses teleports by walking into them (the hero); otherwise its AI chooses each crossing")]
    public bool autoTeleportation;

    /// <summary>When set, teleports never take the character.</summary>
    [Runtime]
    public bool BlockTeleportation;

    private NavMeshAgent? agent;
    private MoveBase? move;

    public Dungeon? CurrentDungeon { get; private set; }

    /// <summary>Whether a teleport may take the character now.</summary>
    public bool CanUseDungeons { get; set; }

    public event Action? OnBeforeTeleport;

    public event Action<Dungeon?>? OnUseDungeonTeleport;

    /// <summary>Raised after every jump, for whatever the scene hangs on it.</summary>
    public event Action? OnTeleportEvent;

    public void SetDungeon(Dungeon? dungeon) => CurrentDungeon = dungeon;

    /// <summary>The gate to walk to: the way out of the current dungeon, or the way into another one.</summary>
    public DungeonTeleport? GetNeedTeleportPosition(Dungeon? dungeon) => (dungeon ?? CurrentDungeon)?.GetTeleport(CurrentDungeon);

    public void GoToDungeon(Dungeon? dungeon)
    {
        var gate = GetNeedTeleportPosition(dungeon);
        if (gate != null && move != null)
        {
            move.MoveTo(gate.GetPortPosition());
        }
    }

    public void BeforeTeleport()
    {
        move?.Stop();
        if (agent != null)
        {
            agent.Enabled = false;
        }

        OnBeforeTeleport?.Invoke();
    }

    public void OnTeleport(Dungeon? dungeon)
    {
        if (agent != null)
        {
            agent.Enabled = true;
            agent.Warp(Transform.Position);
        }

        CurrentDungeon = dungeon;
        if (autoTeleportation)
        {
            CanUseDungeons = true;
        }

        OnUseDungeonTeleport?.Invoke(dungeon);
        OnTeleportEvent?.Invoke();
    }

    protected override void Awake()
    {
        move = GetComponent<MoveBase>();
        agent = GetComponent<NavMeshAgent>();
        CanUseDungeons = autoTeleportation;
    }
}
