namespace Tilewright.Game.UI;

using System.Globalization;
using System.Numerics;
using Tilewright.Engine;
using Tilewright.Game.App;
using Tilewright.Game.Economy;
using Tilewright.Game.Quests;
using Tilewright.Game.Player;

/// <summary>
/// Shows a new player where the current quest wants him: while a quest is under way, a pin bounces over the place its
/// goal names when that place is on screen, and when it is not, an arrow at the screen's edge points to it with the
/// distance beside it. The place is the quests' own answer (<see cref="QuestManager.FindGoal"/>), asked a few times a
/// second; the marker follows the camera every frame, allocating nothing.
/// </summary>
public sealed class GoalMarker : Component
{
    /// <summary>Real seconds between two looks at where the goal is.</summary>
    public const float LookInterval = 0.1f;

    /// <summary>Most metres the distance text is made for ahead; farther reads as this many.</summary>
    public const int MostMetres = 400;

    // The arrow's pictures by direction (right, then anticlockwise) and the distance texts, made once.
    private static readonly string[] ArrowSprites = Enumerable.Range(0, ArrowTurns).Select(i => "GoalArrow" + i.ToString(CultureInfo.InvariantCulture)).ToArray();
    private static readonly string[] MetreTexts = Enumerable.Range(0, MostMetres + 1).Select(i => i.ToString(CultureInfo.InvariantCulture) + " m").ToArray();

    private const int ArrowTurns = 16;

    [Tunable("the pin over a goal on screen; its pivot is its point")]
    public UIRect? pin;

    [Tunable("the arrow at the screen's edge for a goal off screen")]
    public UIRect? arrow;

    [Tunable("the arrow's picture, turned to the goal")]
    public UIImage? arrowImage;

    [Tunable("the distance's badge, kept on the inner side of the arrow")]
    public UIRect? distanceBadge;

    [Tunable("the distance to the goal")]
    public UIText? distanceText;

    [Tunable("metres above the goal the pin's point hangs")]
    public float pinHeight = 3.2f;

    [Tunable("how high the pin bounces, in canvas units")]
    public float bounceHeight = 22f;

    [Tunable("bounces a second")]
    public float bounceRate = 1.5f;

    [Tunable("canvas units the arrow keeps from the left, right and bottom edges")]
    public float edgeMargin = 70f;

    [Tunable("canvas units the arrow keeps from the top edge, clear of the counters and the quest panel")]
    public float topMargin = 330f;

    [Tunable("canvas units from the arrow's middle to its distance badge's")]
    public float badgeOffset = 78f;

    [Runtime]
    public bool hasGoal;

    [Runtime]
    public Vector3 goal;

    private Canvas? canvas;
    private PlayerCamera? view;
    private float lookIn;

    /// <summary>The place the marker shows, or null while it shows none.</summary>
    public Vector3? ShownGoal => hasGoal ? goal : null;

    /// <summary>Whether the goal is marked by the pin (on screen) rather than by the arrow at the edge.</summary>
    public bool IsOnScreen => pin != null && pin.GameObject.ActiveSelf;

    /// <summary>The marker of the island loaded now.</summary>
    public static GoalMarker? Instance => WorldScope.Current.Find<GoalMarker>(includeInactive: true);

    protected override void Start()
    {
        canvas = GetComponentInParent<Canvas>();
        Show(pinShown: false, arrowShown: false);
    }

    protected override void LateUpdate()
    {
        lookIn -= Time.UnscaledDeltaTime;
        if (lookIn <= 0f)
        {
            lookIn = LookInterval;
            Look();
        }

        Place();
    }

    // The camera keeps the goal in view too while it is near: the same place the marker shows, or none.
    private void Look()
    {
        LookForGoal();
        if (view == null || view.IsDestroyed)
        {
            view = World.FindObjectOfType<PlayerCamera>();
        }

        view?.SetPointOfInterest(hasGoal ? goal : null);
    }

    private void LookForGoal()
    {
        hasGoal = false;
        var hero = PlayerBackPack.GetPlayerBackPack();
        var progress = QuestManager.GetCurrentQuestData() == null ? null : QuestManager.GetCurrentQuestSave();
        if (hero == null || progress == null || progress.IsCompleted || progress.IsGetReward)
        {
            return;
        }

        if (QuestManager.FindGoal(hero.Transform.Position) is { } found)
        {
            goal = found;
            hasGoal = true;
        }
    }

    private void Place()
    {
        var camera = Camera.Main;
        var hero = PlayerBackPack.GetPlayerBackPack();
        if (!hasGoal || camera == null || canvas == null || hero == null || Screen.Width <= 0 || Screen.Height <= 0)
        {
            Show(pinShown: false, arrowShown: false);
            return;
        }

        var scale = canvas.ScaleFactor;
        var size = new Vector2(Screen.Width / scale, Screen.Height / scale);
        var screen = camera.WorldToScreenPoint(goal + new Vector3(0f, pinHeight, 0f));
        var point = new Vector2(screen.X, screen.Y) / scale;
        var flat = new Vector2(goal.X - hero.Transform.Position.X, goal.Z - hero.Transform.Position.Z).Length();
        if (screen.Z > 0f && point.X >= 0f && point.X <= size.X && point.Y >= 0f && point.Y <= size.Y)
        {
            // Shown even with the hero at it: the player sees what the quest means, not only where it is.
            Show(pinShown: true, arrowShown: false);
            if (pin != null)
            {
                var bounce = bounceHeight * MathF.Abs(MathF.Sin(Time.RealSeconds * bounceRate * MathF.PI));
                pin.AnchoredPosition = point + new Vector2(0f, bounce);
            }

            return;
        }

        Show(pinShown: false, arrowShown: true);
        PlaceArrow(point, screen.Z, size, flat);
    }

    /// <summary>
    /// Puts the arrow where the line from the screen's middle towards the goal leaves the area inside the margins,
    /// turned to the goal, with the distance on its inner side. A goal behind the camera projects mirrored, so its
    /// direction is turned round.
    /// </summary>
    private void PlaceArrow(Vector2 point, float depth, Vector2 size, float metres)
    {
        var middle = size * 0.5f;
        var towards = point - middle;
        if (depth <= 0f)
        {
            towards = -towards;
        }

        if (towards.LengthSquared() < 1e-4f)
        {
            towards = new Vector2(0f, -1f);
        }

        var low = new Vector2(edgeMargin, edgeMargin);
        var high = new Vector2(size.X - edgeMargin, size.Y - topMargin);
        var reach = float.MaxValue;
        if (towards.X > 0f)
        {
            reach = MathF.Min(reach, (high.X - middle.X) / towards.X);
        }
        else if (towards.X < 0f)
        {
            reach = MathF.Min(reach, (low.X - middle.X) / towards.X);
        }

        if (towards.Y > 0f)
        {
            reach = MathF.Min(reach, (high.Y - middle.Y) / towards.Y);
        }
        else if (towards.Y < 0f)
        {
            reach = MathF.Min(reach, (low.Y - middle.Y) / towards.Y);
        }

        var at = middle + (towards * MathF.Max(0f, reach));
        var direction = Vector2.Normalize(towards);
        if (arrow != null)
        {
            arrow.AnchoredPosition = at;
        }

        if (arrowImage != null)
        {
            var turn = (int)MathF.Round(MathF.Atan2(direction.Y, direction.X) / (MathF.Tau / ArrowTurns));
            arrowImage.sprite = ArrowSprites[((turn % ArrowTurns) + ArrowTurns) % ArrowTurns];
        }

        distanceBadge?.Transform.SetLocalPositionAndKeep(-direction.X * badgeOffset, -direction.Y * badgeOffset);
        if (distanceText != null)
        {
            distanceText.text = MetreTexts[Math.Clamp((int)MathF.Round(metres), 0, MostMetres)];
        }
    }

    private void Show(bool pinShown, bool arrowShown)
    {
        if (pin != null && pin.GameObject.ActiveSelf != pinShown)
        {
            pin.GameObject.SetActive(pinShown);
        }

        if (arrow != null && arrow.GameObject.ActiveSelf != arrowShown)
        {
            arrow.GameObject.SetActive(arrowShown);
        }
    }
}
