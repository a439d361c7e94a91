/*
 * Runs Health and the parts that react to it (self-healing, death, the shake, the slow, the bar
 * and the damage number) in a live world, stepped by hand at 60 frames a second. A test builds a
 * unit with MakeUnit or one of its variants, changes its health, lets time pass with Run or
 * world.Step, and then reads the state. Timed behaviour is pinned from both sides: a check just
 * before the moment and another just after it. xUnit creates the class anew for each test, so
 * world and log are not shared between tests, and Dispose closes the log.
 */
namespace Tilewright.Game.Tests;

using System.Numerics;
using Tilewright.Engine;
using Tilewright.Game.App;
using Tilewright.Game.Player;
using Tilewright.Game.Units;
using Tilewright.Tests;

public sealed class HealthTests : IDisposable
{
    private const float Dt = 1f / 60f;

    // The run comes first, so the error log listens to it.
    private readonly World world = TestRun.EnterWorld();
    private readonly ErrorLog log = new();

    public void Dispose() => log.Dispose();

    private void Run(float seconds)
    {
        // Rounding keeps a division that lands a hair under a whole number from losing a frame:
        // 3.4 s is 204 frames, and 0.1 s plus Dt is 7.
        var frames = (int)MathF.Round(seconds / Dt);
        for (var i = 0; i < frames; i++)
        {
            world.Step(Dt);
        }
    }

    /// <summary>A unit wired the way content sets it up: fields first, then the object comes alive.</summary>
    private static Health MakeUnit(float max = 10f, bool autoHeal = false, List<DamageMultiplier>? multipliers = null, Action<GameObject>? extra = null)
    {
        var unit = new GameObject("Unit");
        // The unit stays inactive while components are added, so that they start up with their
        // final field values when it is activated below.
        unit.SetActive(false);
        unit.AddComponent<SphereCollider>();
        var health = unit.AddComponent<Health>();
        health.maxHealth = max;
        health.autoHeal = autoHeal;
        health.multipliers = multipliers;
        // The callback runs after Health has its fields and before activation, so it can add
        // children and components or set more Health fields in time for start-up.
        extra?.Invoke(unit);
        unit.SetActive(true);
        return health;
    }

    private static GameObject FromContent(string template)
    {
        var library = new ContentLibrary(ContentLibrary.FindRoot() ?? throw new InvalidOperationException("content folder not found"));
        // The game's component types are registered before the template is built from content that
        // refers to them.
        ComponentTypes.Register(typeof(Health).Assembly);
        var built = library.GetTemplate(World.Current, template, out var error);
        // The library reports a failure through error and a null template, so its message becomes
        // the test's failure text.
        Assert.True(built != null, error);
        return GameObject.Instantiate(built!);
    }

    // ---- multipliers ----

    [Theory]
    [InlineData(null, 0f, -2f, DamageType.Arrow, -2f)] // no list: unchanged
    [InlineData(DamageType.Arrow, 0.5f, -2f, DamageType.Arrow, -1f)] // an arrow of 2 takes 1
    [InlineData(DamageType.Arrow, 0.5f, -3f, DamageType.None, -3f)] // a sword blow is not an arrow
    [InlineData(DamageType.Melee, 2f, -2f, DamageType.Arrow, -2f)] // no entry for the type: factor 1
    [InlineData(DamageType.Arrow, 0f, -2f, DamageType.Arrow, 0f)] // immune
    [InlineData(DamageType.Arrow, 0.5f, 4f, DamageType.Arrow, 2f)] // the factor applies to the signed amount
    public void Multipliers_scale_the_change_of_their_type_only(DamageType? entryType, float multi, float count, DamageType type, float expected)
    {
        // A null entry type gives no list at all rather than an empty one, which covers the unit
        // whose multipliers were never set.
        var multipliers = entryType is { } t ? new List<DamageMultiplier> { new() { DamageType = t, Multi = multi } } : null;
        var health = MakeUnit(multipliers: multipliers);
        var amounts = new List<float>();
        health.OnChangeHealth += (amount, _, _) => amounts.Add(amount);

        // Asking for the scaled amount must leave health alone: the total checked below has room
        // for one change only. With factor 0.5 a change of -2 becomes -1 and health ends at 9.
        Assert.Equal(expected, health.GetDamageCount(count, type));
        health.ChangeHealth(count, null, type);

        Assert.Equal(10f + expected, health.CurrentHealth);
        // Listeners get the scaled amount, not the one passed in, and an immune unit still raises
        // the event, with 0.
        Assert.Equal(new[] { expected }, amounts);
    }

    [Fact]
    public void The_first_entry_of_a_type_counts_and_healing_has_no_upper_clamp()
    {
        var health = MakeUnit(multipliers: new()
        {
            new() { DamageType = DamageType.Arrow, Multi = 0.5f },
            new() { DamageType = DamageType.Arrow, Multi = 3f },
        });

        // The first factor gives 10 - 2 * 0.5 = 9; the second entry would have given 4.
        health.ChangeHealth(-2f, null, DamageType.Arrow);
        Assert.Equal(9f, health.CurrentHealth);

        // 9 + 5 goes past the maximum of 10 and stays there.
        health.ChangeHealth(5f, null, DamageType.None);
        Assert.Equal(14f, health.CurrentHealth);
    }

    // ---- auto-heal ----

    [Fact]
    public void A_self_healing_unit_is_full_again_3_5_s_after_the_hit()
    {
        var health = MakeUnit(autoHeal: true);
        health.ChangeHealth(-5f, null, DamageType.None);

        // 204 frames pass without healing. The next 7 bring the total to 211, one more than the
        // 210 frames in 3.5 s, so rounding in the timer cannot fail the test.
        Run(3.4f);
        Assert.Equal(5f, health.CurrentHealth);
        Run(0.1f + Dt);
        Assert.Equal(10f, health.CurrentHealth);
    }

    [Fact]
    public void Each_hit_starts_the_wait_again()
    {
        var health = MakeUnit(autoHeal: true);
        health.ChangeHealth(-5f, null, DamageType.None);
        Run(2f);
        health.ChangeHealth(-1f, null, DamageType.None);

        Run(3.4f); // 5.4 s after the first hit, 3.4 s after the second
        // Had the first hit's wait run on, the unit would have been full at 3.5 s; 10 - 5 - 1 = 4
        // shows it was dropped.
        Assert.Equal(4f, health.CurrentHealth);
        Run(0.1f + Dt);
        Assert.Equal(10f, health.CurrentHealth);
    }

    [Fact]
    public void Without_auto_heal_or_once_dead_nothing_heals()
    {
        var plain = MakeUnit(autoHeal: false);
        plain.ChangeHealth(-5f, null, DamageType.None);
        var dying = MakeUnit(autoHeal: true);
        dying.ChangeHealth(-5f, null, DamageType.None);
        Run(1f);
        // The killing hit lands while the heal from the first one is still pending, so death has
        // to cancel that heal.
        dying.ChangeHealth(-5f, null, DamageType.None);

        // 5 s is well past the 3.5 s wait, so a heal still to come would show by now.
        Run(5f);
        Assert.Equal(5f, plain.CurrentHealth);
        Assert.Equal(0f, dying.CurrentHealth);
        Assert.True(dying.IsDeath);
    }

    [Fact]
    public void Auto_heal_waits_in_game_time()
    {
        var health = MakeUnit(autoHeal: true);
        health.ChangeHealth(-5f, null, DamageType.None);
        // At scale 0 the frames go on but game time stands still, so these 5 s count nothing
        // towards the wait.
        world.Clock.TimeScale = 0f;
        Run(5f);
        Assert.Equal(5f, health.CurrentHealth);

        world.Clock.TimeScale = 1f;
        // The full 3.5 s are still needed after time resumes.
        Run(3.5f + Dt);
        Assert.Equal(10f, health.CurrentHealth);
    }

    // ---- death ----

    [Fact]
    public void A_killing_hit_dies_once_at_exactly_zero_and_later_hits_are_ignored()
    {
        var source = new GameObject("Hero");
        var health = MakeUnit();
        var volume = health.GetComponent<Collider>()!;
        var order = new List<string>();
        var changes = 0;
        health.OnChangeHealth += (_, _, _) => changes++;
        health.OnDeath += h => order.Add("death:" + (h == health));
        var shown = new GameObject("Ruin");
        // The ruin starts inactive so that its turning active can only come from the death
        // reaction.
        shown.SetActive(false);
        health.OnDeathSceneEvent.Add(new SceneReaction { target = shown, setActive = true });

        // Before the kill the event's value is 0 and it can still be completed; death flips both,
        // as checked at the end.
        Assert.Equal(0, health.GetEventValue(Health.KillEvent));
        Assert.True(health.CanComplete(Health.KillEvent));

        // 10 - 15 would be -5, yet the health checked below is exactly 0.
        health.ChangeHealth(-15f, source, DamageType.None);
        // Read straight after the hit with no frame stepped, so the reaction must have run inside
        // ChangeHealth.
        order.Add("reaction:" + shown.ActiveSelf);
        // Damage, healing and a bare CheckHealth on a dead unit must all do nothing. The single
        // change, the single death entry and the source still being the hero, not null, prove it.
        health.ChangeHealth(-3f, null, DamageType.None);
        health.ChangeHealth(+3f, null, DamageType.None);
        health.CheckHealth();

        Assert.Equal(0f, health.CurrentHealth);
        Assert.True(health.IsDeath);
        Assert.True(health.IsKilled);
        // Death switches the unit's collider off; SetDeathState(false) is what the respawn test
        // uses to get it back.
        Assert.False(volume.Enabled);
        Assert.Same(source, health.LastHitSource);
        Assert.Equal(new[] { "death:True", "reaction:True" }, order);
        Assert.Equal(1, changes);
        Assert.Equal(1, health.GetEventValue(Health.KillEvent));
        Assert.False(health.CanComplete(Health.KillEvent));
        // Another event name is unaffected by the death: its value is 0 and it can be completed.
        Assert.Equal(0, health.GetEventValue("Level"));
        Assert.True(health.CanComplete("Level"));
    }

    [Fact]
    public void A_respawned_unit_can_die_again_and_stays_killed_for_quests()
    {
        var health = MakeUnit();
        var deaths = 0;
        health.OnDeath += _ => deaths++;
        health.ChangeHealth(-10f, null, DamageType.None);

        // A respawn takes both calls: one refills the health, the other lifts the death state.
        // IsKilled survives them, so a quest that asks for the kill still sees it.
        health.RestoreHealth();
        health.SetDeathState(false);
        Assert.True(health.GetComponent<Collider>()!.Enabled);
        Assert.Equal(10f, health.CurrentHealth);
        Assert.True(health.IsKilled);

        health.ChangeHealth(-4f, null, DamageType.None);
        Assert.Equal(6f, health.CurrentHealth);
        // 10 - 4 - 6 reaches 0 again, and OnDeath must fire a second time.
        health.ChangeHealth(-6f, null, DamageType.None);
        Assert.Equal(2, deaths);
    }

    [Fact]
    public void A_failing_death_listener_does_not_stop_the_others_or_the_death()
    {
        var health = MakeUnit();
        var later = 0;
        // The throwing listener is added first on purpose: a plain delegate call would stop there
        // and never reach the second one. The exception must end up in the error log instead of
        // escaping from ChangeHealth.
        health.OnDeath += _ => throw new InvalidOperationException("loot table broken");
        health.OnDeath += _ => later++;

        health.ChangeHealth(-10f, null, DamageType.None);

        Assert.Equal(1, later);
        Assert.True(health.IsDeath);
        Assert.Contains(log.Errors, e => e.Contains("loot table broken", StringComparison.Ordinal));
    }

    [Fact]
    public void Death_sets_the_death_animation_bool()
    {
        var health = MakeUnit(extra: unit =>
        {
            var model = new GameObject("Model");
            model.Transform.SetParent(unit.Transform);
            var animator = model.AddComponent<Animator>();
            // The controller declares the bool parameter itself, because there is no animation
            // content here to supply it. The animator sits on a child, and Health reaches it
            // through the AnimationHolder on the unit.
            animator.controller = new AnimatorController
            {
                parameters = { new AnimatorParameter { name = Health.DeathParameter, kind = AnimatorParameterKind.Bool } },
                layers = { new AnimatorLayer { states = { new AnimatorState { name = "Idle" } } } },
            };
            unit.AddComponent<AnimationHolder>().Controller = animator;
        });
        var controller = health.GetComponent<AnimationHolder>()!.Controller!;
        Assert.False(controller.GetBool(Health.DeathParameter));

        health.ChangeHealth(-10f, null, DamageType.None);
        Assert.True(controller.GetBool(Health.DeathParameter));
    }

    // ---- restore, maximum and the shake ----

    [Fact]
    public void Restore_announces_the_full_value_and_the_shake_reacts_to_damage_only()
    {
        var model = (TakeDamageAnimation?)null;
        var health = MakeUnit(extra: unit =>
        {
            var child = new GameObject("Model");
            child.Transform.SetParent(unit.Transform);
            // A scale other than 1 shows that the shake returns to the model's own scale and does
            // not reset it to one.
            child.Transform.LocalScale = new Vector3(2f);
            model = child.AddComponent<TakeDamageAnimation>();
        });
        var amounts = new List<float>();
        health.OnChangeHealth += (amount, unit, source) => amounts.Add(amount);

        health.ChangeHealth(-4f, null, DamageType.None);
        health.RestoreHealth();
        // A restore reports the whole new value, 10, not the 4 points it gave back.
        Assert.Equal(new[] { -4f, 10f }, amounts);

        // A short step lands in the middle of the shake; the restore just before it must not have
        // cut the shake off.
        world.Step(0.05f);
        Assert.NotEqual(new Vector3(2f), model!.Transform.LocalScale);
        Run(0.4f);
        Assert.Equal(new Vector3(2f), model.Transform.LocalScale);

        // Neither a heal nor a restore may start a shake, so the same short step now finds the
        // scale untouched.
        health.ChangeHealth(3f, null, DamageType.None);
        health.RestoreHealth();
        world.Step(0.05f);
        Assert.Equal(new Vector3(2f), model.Transform.LocalScale);
    }

    [Fact]
    public void A_new_maximum_heals_fully()
    {
        var health = MakeUnit(max: 10f);
        health.ChangeHealth(-7f, null, DamageType.None);
        // From 3 of 10 the unit goes to 25 of 25; adding just the difference in maximum would
        // leave 18.
        health.UpdateMaxHealth(25f);
        Assert.Equal(25f, health.CurrentHealth);
        Assert.Equal(25f, health.MaxHealth);
    }

    // ---- slow ----

    private sealed class RecordingMove : MoveBase
    {
        /// <summary>
        /// Holds the last factor set, with 1 as normal speed.
        /// </summary>
        public float SpeedMulty { get; private set; } = 1f;

        /// <summary>
        /// Counts calls that set a factor, not resets. It tells a slow that was extended from one
        /// that was applied twice, since both can leave the same factor.
        /// </summary>
        public int Sets { get; private set; }

        public override void MoveTo(Vector3 position)
        {
        }

        public override void Stop()
        {
        }

        public override void SetSpeedMulty(float speedMulty)
        {
            Sets++;
            SpeedMulty = speedMulty;
        }

        public override void ResetSpeedMulty() => SpeedMulty = 1f;
    }

    private static Health MakeWalker(out RecordingMove move)
    {
        // A lambda cannot capture an out parameter, so the component is kept in a local and handed
        // over afterwards.
        RecordingMove? made = null;
        var health = MakeUnit(extra: unit =>
        {
            unit.AddComponent<NavMeshAgent>();
            made = unit.AddComponent<RecordingMove>();
            unit.GetComponent<Health>()!.UnitWidth = 2f;
        });
        move = made!;
        return health;
    }

    private static ParticleEmitter MakeSlowVisual()
    {
        var template = new GameObject("SlowVisual");
        template.SetActive(false);
        var emitter = template.AddComponent<ParticleEmitter>();
        // With playOnAwake off, an emitter found playing must have been started by the slow
        // effect.
        emitter.playOnAwake = false;
        return emitter;
    }

    [Fact]
    public void A_second_arrow_restarts_the_slow_and_does_not_stack_it()
    {
        var health = MakeWalker(out var move);
        var visual = MakeSlowVisual();
        health.Transform.Position = new Vector3(4f, 1f, 6f);

        // The effect is added to the unit and takes hold by the next frame, hence the single step
        // before the checks.
        var first = SlowEffect.AddTo(health.GameObject, visual);
        world.Step(Dt);
        Assert.Equal(1f / SlowEffect.ArrowSpeedDivider, move.SpeedMulty, 5);
        var particle = first.effectParticle!;
        Assert.Equal(new Vector3(4f, SlowEffect.ParticleHeight, 6f), particle.Transform.Position);
        Assert.Equal(new Vector3(0.5f), particle.Transform.LocalScale);
        Assert.True(particle.IsPlaying);

        Run(2f);
        var second = SlowEffect.AddTo(health.GameObject, visual);
        world.Step(Dt);
        // The second arrow gets the same component back, with the same particle and no further
        // call to set the speed.
        Assert.Same(first, second);
        Assert.Single(health.GameObject.GetComponents<SlowEffect>());
        Assert.Equal(1, move.Sets);
        Assert.Equal(1f / SlowEffect.ArrowSpeedDivider, move.SpeedMulty, 5);
        Assert.Same(particle, second.effectParticle);

        // Without a restart the first slow would have run out long before this point; it ends
        // between 2.9 and 3.1 s after the second arrow.
        Run(2.9f); // 4.9 s after the first arrow, 2.9 s after the second
        Assert.Equal(1f / SlowEffect.ArrowSpeedDivider, move.SpeedMulty, 5);
        Run(0.2f);
        // When the slow ends, the speed is reset, the component leaves the unit and the particle
        // object is destroyed.
        Assert.Equal(1f, move.SpeedMulty);
        Assert.Null(health.GetComponent<SlowEffect>());
        Assert.True(particle.GameObject.IsDestroyed);
    }

    [Fact]
    public void The_slow_ends_with_the_unit_s_death()
    {
        var health = MakeWalker(out var move);
        // The visual may be null; the slow then works without a particle.
        SlowEffect.AddTo(health.GameObject, null);
        world.Step(Dt);
        // The hit takes all 10 health, so one frame later the slow must be gone although its time
        // is not up.
        health.ChangeHealth(-10f, null, DamageType.Arrow);
        world.Step(Dt);

        Assert.Equal(1f, move.SpeedMulty);
        Assert.Null(health.GetComponent<SlowEffect>());
    }

    [Fact]
    public void A_unit_that_cannot_walk_or_is_dead_sheds_the_slow_untouched()
    {
        // This unit has neither an agent nor a move component, so there is no speed to change.
        var rooted = MakeUnit();
        var dead = MakeWalker(out var deadMove);
        dead.ChangeHealth(-10f, null, DamageType.None);

        SlowEffect.AddTo(rooted.GameObject, null);
        SlowEffect.AddTo(dead.GameObject, null);
        world.Step(Dt);
        world.Step(Dt);

        Assert.Null(rooted.GetComponent<SlowEffect>());
        Assert.Null(dead.GetComponent<SlowEffect>());
        // Zero sets means the dead walker's speed was not touched even for a frame.
        Assert.Equal(0, deadMove.Sets);
    }

    // ---- the bar and the number ----

    private Health MakeUnitWithBar(bool autoHeal = false)
    {
        var bar = FromContent("HealthBar").GetComponent<HealthBar>()!;
        return MakeUnit(autoHeal: autoHeal, extra: unit =>
        {
            // The bar is attached and assigned while the unit is inactive, so Health finds it on
            // start-up. Passing false keeps the bar's local placement from its template.
            bar.Transform.SetParent(unit.Transform, false);
            unit.GetComponent<Health>()!.healthBar = bar;
        });
    }

    [Fact]
    public void The_bar_starts_hidden_pops_up_on_a_hit_and_fills_to_the_share_left()
    {
        var health = MakeUnitWithBar();
        var bar = health.healthBar!;
        Run(1f);
        Assert.False(bar.IsVisible);

        health.ChangeHealth(-3f, null, DamageType.None);
        // 0.7 s is enough for the pop-up to reach full size and for the fill to settle.
        Run(0.7f);
        Assert.True(bar.IsVisible);
        Assert.Equal(Vector3.One, bar.barParent!.LocalScale);
        Assert.Equal(0.7f, bar.FillRatio, 4);
        // The fill is scaled and shifted together: 7 of 10 health gives a scale of 0.7 and an
        // offset of 0.7 - 1 = -0.3.
        Assert.Equal(-0.3f, bar.fillBar!.LocalPosition.X, 4);
        Assert.Equal(0.7f, bar.fillBar.LocalScale.Y, 4);

        // Damage beyond what is left must end the fill at 0, not below it.
        health.ChangeHealth(-20f, null, DamageType.None);
        Run(0.2f);
        Assert.Equal(0f, bar.FillRatio);
    }

    [Fact]
    public void The_bar_hides_after_the_last_hit_and_at_once_on_death()
    {
        var health = MakeUnitWithBar();
        var bar = health.healthBar!;
        health.ChangeHealth(-1f, null, DamageType.None);
        Run(2f);
        health.ChangeHealth(-1f, null, DamageType.None);

        // 5.4 s after the first hit the bar would be gone if only that hit counted, as hiding
        // takes 3 + 0.5 + 0.6 = 4.1 s.
        Run(3.4f); // the second hit keeps it up
        Assert.True(bar.IsVisible);
        Run(0.8f); // 3 s, the 0.5 s delay and the 0.6 s shrink
        Assert.False(bar.IsVisible);
        Assert.True(bar.hided);

        health.ChangeHealth(-1f, null, DamageType.None);
        Run(0.7f);
        // 7 health is left, so this kills. The bar then has just the 0.6 s shrink plus a frame to
        // vanish, with no 3 s wait and no delay before it.
        health.ChangeHealth(-10f, null, DamageType.None);
        Run(0.6f + Dt);
        Assert.False(bar.IsVisible);
    }

    [Fact]
    public void The_bar_faces_the_camera_the_same_way_everywhere()
    {
        // The object carries the main camera tag before the Camera component is added.
        var cameraObject = new GameObject("Camera") { Tag = Camera.MainCameraTag };
        cameraObject.AddComponent<Camera>();
        cameraObject.Transform.Rotation = MathUtil.Euler(52f, 0f, 0f);
        // The unit is turned by 130 degrees so that a bar simply following its parent would fail.
        var health = MakeUnitWithBar();
        health.Transform.Rotation = MathUtil.Euler(0f, 130f, 0f);
        health.ChangeHealth(-1f, null, DamageType.None);
        world.Step(Dt);

        Assert.True(MathUtil.Angle(cameraObject.Transform.Rotation, health.healthBar!.Transform.Rotation) < 0.01f);
    }

    private static Transform DamageNumberPool()
    {
        var hidden = new GameObject("Hidden");
        hidden.SetActive(false);
        var holder = new GameObject("Pool");
        // The pool stays inactive until its template and hidden parent are set, then starts up
        // with both. The returned transform is the parent that resting numbers go back to.
        holder.SetActive(false);
        var pool = holder.AddComponent<ObjectPool>();
        pool.templates.Add(FromContent("DamageView").GetComponent<DamageView>()!);
        pool.hiddenParent = hidden.Transform;
        holder.SetActive(true);
        return hidden.Transform;
    }

    // A long fight: every hit shakes the model, moves the bar and pops a number; once the pool holds enough numbers
    // and every amount's text was made once, none of that allocates.
    [Fact]
    public void Warm_hits_with_their_shake_bar_and_damage_number_allocate_nothing()
    {
        DamageNumberPool();
        var model = (TakeDamageAnimation?)null;
        var health = MakeUnitWithBar();
        var child = new GameObject("Model");
        child.Transform.SetParent(health.Transform);
        model = child.AddComponent<TakeDamageAnimation>();
        // A huge maximum, filled at once, keeps the unit alive: the hits take at most 7 each, and
        // a death would end the shaking.
        health.UpdateMaxHealth(1_000_000f);

        var dealt = 0;
        void Fight(int hits)
        {
            for (var i = 0; i < hits; i++)
            {
                // Amounts run from 1 to 7 and start over, and dealt carries on between calls. The
                // 60 warm-up hits therefore use each amount at least eight times.
                var amount = 1 + (dealt++ % 7);
                health.ChangeHealth(-amount, null, DamageType.None);
                DamageView.Spawn(amount, health.Transform.Position);
                // Six frames put 0.1 s between hits.
                for (var f = 0; f < 6; f++)
                {
                    world.Step(Dt);
                }
            }
        }

        Fight(60); // 6 s: numbers have come back to the pool and gone out again
        var shook = false;

        Assert.Equal(0, Allocations.Fewest(() =>
        {
            for (var i = 0; i < 40; i++)
            {
                Fight(1);
                // Noting a visible shake inside the measured code guards against a zero result
                // that only means nothing was moving.
                shook |= model!.IsShaking && model.Transform.LocalScale != Vector3.One;
            }
        }));
        Assert.True(shook);
        Assert.True(health.healthBar!.IsVisible);
        // Finding a number on display proves that the measured hits really showed their text.
        Assert.Contains(world.FindObjectsOfType<DamageView>(), v => v.IsShowing && v.Text == "-7");
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void A_damage_number_shows_minus_the_count_rises_and_goes_back_to_the_pool()
    {
        var hidden = DamageNumberPool();

        var at = new Vector3(1f, 2f, 3f);
        var view = DamageView.Spawn(3, at)!;
        Assert.Equal("-3", view.Text);
        Run(0.3f + Dt);
        // After 0.3 s and a frame the number has risen by 3, from (1, 2, 3) to (1, 5, 3), and has
        // its full size.
        Assert.Equal(at + new Vector3(0f, 3f, 0f), view.Transform.Position);
        Assert.Equal(Vector3.One, view.Transform.LocalScale);

        // Two more seconds are enough for it to finish and return.
        Run(2f);
        Assert.False(view.IsShowing);
        Assert.Same(hidden, view.Transform.Parent);
        // The pool must hand out the very same object again, with its text replaced by the new
        // count.
        Assert.Same(view, DamageView.Spawn(12, at));
        Assert.Equal("-12", view.Text);
        Assert.Empty(log.Errors);
    }
}
