namespace Tilewright.Game.Economy;

using System.Numerics;
using Tilewright.Engine;

/// <summary>
/// Switches between the visual stages of a building or node: the children of <see cref="container"/>, in child order.
/// In single mode exactly one stage shows; otherwise a stage and every one after it.
/// </summary>
public sealed class StagesView : Component
{
    /// <summary>The object whose children are the stages; the component's own object when not set.</summary>
    public GameObject? container;

    [Tunable("shows exactly one stage; otherwise the stage and every one after it")]
    public bool single;

    [Runtime]
    public GameObject[] stages = Array.Empty<GameObject>();

    private bool initialized;
    private Vector3 defaultScale = Vector3.One;
    private bool hasDefaultScale;

    /// <summary>The container's scale when the component was created.</summary>
    public Vector3 DefaultScale => defaultScale;

    /// <summary>Collects the stages, once.</summary>
    public void Initialization()
    {
        if (initialized)
        {
            return;
        }

        initialized = true;
        container ??= GameObject;
        var children = container.Transform.Children;
        stages = new GameObject[children.Count];
        for (var i = 0; i < children.Count; i++)
        {
            stages[i] = children[i].GameObject;
        }
    }

    /// <summary>Shows stage <paramref name="stage"/> (a negative stage changes nothing); with a bump the container wobbles.</summary>
    public void SetStage(int stage, bool withBump)
    {
        Initialization();
        RememberScale();
        if (stage < 0)
        {
            return;
        }

        for (var i = 0; i < stages.Length; i++)
        {
            var shown = single ? i == stage : i >= stage;
            if (stages[i] != null && stages[i].ActiveSelf != shown)
            {
                stages[i].SetActive(shown);
            }
        }

        if (withBump)
        {
            var t = container!.Transform;
            t.DoKill();
            t.LocalScale = defaultScale;
            t.DoShakeScale(0.3f, new Vector3(-0.1f), 10, 90f, true);
        }
    }

    /// <summary>Shows the last stage.</summary>
    public void SetMaxStage(bool withBump)
    {
        Initialization();
        SetStage(stages.Length - 1, withBump);
    }

    protected override void Awake()
    {
        RememberScale();
        Initialization();
    }

    private void RememberScale()
    {
        if (!hasDefaultScale)
        {
            hasDefaultScale = true;
            defaultScale = (container ?? GameObject).Transform.LocalScale;
        }
    }
}
