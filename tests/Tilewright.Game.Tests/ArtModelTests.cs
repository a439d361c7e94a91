/*
 * Checks the models built in code against what relies on them: the content files that name them,
 * the animation clips that move their bones, and the hero's slots that hang on those bones. Tests
 * of bare models go through Spawn; tests of rigs and equipment load a template with FromContent
 * and find its animator with Animated. Both ways need a current world, so those tests call
 * TestRun.EnterWorld first. Animation is driven by setting parameters and stepping the world in
 * fixed frames, after which events, state names or bone positions are read.
 */
namespace Tilewright.Game.Tests;

using System.Numerics;
using Tilewright.Engine;
using Tilewright.Game.Art;
using Tilewright.Game.Buildings;
using Tilewright.Game.Player;

/// <summary>The models made in code, the rigs that animate them and the hero's equipment slots.</summary>
public sealed class ArtModelTests
{
    /// <summary>
    /// The ground check skips these, since they are held, worn or shot and do not stand on the
    /// ground.
    /// </summary>
    private static readonly string[] Props = { "Axe0", "Pick0", "Sword0", "Shield0", "Bow0", "Arrow" };

    /// <summary>
    /// Supplies one test case for each registered model, so a newly added model is tested without a
    /// change here. Ordinal sorting keeps the order of cases the same on every machine and in every
    /// culture.
    /// </summary>
    public static TheoryData<string> ModelNames()
    {
        var data = new TheoryData<string>();
        foreach (var name in ArtModels.Names.Order(StringComparer.Ordinal))
        {
            data.Add(name);
        }

        return data;
    }

    /// <summary>
    /// Searches the raw text of the content files, so a model name is found at any depth of the
    /// JSON: "model": "Orc" yields Orc. An empty name does not match the pattern and is passed
    /// over.
    /// </summary>
    [Fact]
    public void Every_model_the_content_names_is_made_in_code()
    {
        var root = ContentLibrary.FindRoot() ?? throw new InvalidOperationException("content folder not found");
        var named = Directory.EnumerateFiles(root, "*.json", SearchOption.AllDirectories)
            .SelectMany(file => System.Text.RegularExpressions.Regex.Matches(File.ReadAllText(file), "\"model\":\\s*\"([^\"]+)\"")
                .Select(m => (File: Path.GetFileName(file), Model: m.Groups[1].Value)))
            .ToList();

        // Without this the test would pass when nothing was found at all, for example after the
        // key was renamed in the content.
        Assert.NotEmpty(named);
        // The file name is carried along with each model so that a failure shows where the unknown
        // name stands.
        Assert.DoesNotContain(named, n => !ArtModels.Names.Contains(n.Model));
    }

    [Fact]
    public void Every_name_other_engineers_use_is_registered()
    {
        string[] used =
        {
            "Pine", "Oak", "Birch", "PineStump", "OakStump", "BirchStump", "Rock", "RockBig", "RockRubble", "Crystal", "Carcass",
            "Orc", "GolemGreen", "GolemArcher", "Deer", "Boar", "Axe0", "Pick0", "Sword0", "Shield0", "Bow0", "Arrow",
        };
        // Except leaves the listed names that are not registered, so a failure prints exactly the
        // missing ones. Registered models that are not on the list do not matter here.
        Assert.Empty(used.Except(ArtModels.Names));
    }

    [Theory]
    [MemberData(nameof(ModelNames))]
    public void A_model_builds_from_visible_parts_and_stands_on_the_ground(string name)
    {
        TestRun.EnterWorld();
        using var errors = new ErrorLog();
        var view = Spawn(name);

        Assert.Empty(errors.Errors);
        var parts = view.GameObject.GetComponentsInChildren<MeshRenderer>();
        // At least 3 parts rules out a model that is a bare shape, and 80 caps how many one model
        // may use.
        Assert.InRange(parts.Count, 3, 80);
        Assert.All(parts, p => Assert.True(p.size.X > 0f && p.size.Y > 0f && p.size.Z > 0f, $"{p.Transform.GetPath()} has an empty size"));
        Assert.DoesNotContain(parts, p => p.color == new Color(1f, 0f, 1f));

        if (!Props.Contains(name))
        {
            // Nothing floats: the lowest part reaches the ground, and may sink into it a little.
            var bottom = parts.Min(Bottom);
            // A lowest point of -0.1 passes as slightly sunk, while 0.05 fails as floating.
            Assert.InRange(bottom, -0.45f, 0.02f);
        }
    }

    /// <summary>
    /// The first string is the model, and the params array takes the rest as paths from the model's
    /// root. Clips and equipment slots find bones by such paths, so renaming or moving a bone
    /// breaks them as well as this test.
    /// </summary>
    [Theory]
    [InlineData("Orc", "Hips", "Hips/LegL", "Hips/LegR", "Hips/Torso", "Hips/Torso/Head", "Hips/Torso/ArmL/HandL", "Hips/Torso/ArmR/HandR", "Hips/Torso/Back")]
    [InlineData("GolemGreen", "Hips", "Hips/LegL", "Hips/LegR", "Hips/Torso/Head", "Hips/Torso/ArmL/HandL", "Hips/Torso/ArmR/HandR", "Hips/Torso/Back")]
    [InlineData("GolemArcher", "Hips/LegL", "Hips/LegR", "Hips/Torso/Head", "Hips/Torso/ArmL/HandL/Bow", "Hips/Torso/ArmR/HandR", "Hips/Torso/Back")]
    [InlineData("Deer", "Body", "Body/LegFL", "Body/LegFR", "Body/LegBL", "Body/LegBR", "Body/Neck/Head/EarL", "Body/Neck/Head/EarR", "Body/Tail")]
    [InlineData("Boar", "Body", "Body/LegFL", "Body/LegFR", "Body/LegBL", "Body/LegBR", "Body/Neck/Head/EarL", "Body/Neck/Head/EarR", "Body/Tail")]
    [InlineData("GolemAsh", "Hips", "Hips/LegL", "Hips/LegR", "Hips/Torso/Head", "Hips/Torso/ArmL/HandL", "Hips/Torso/ArmR/HandR", "Hips/Torso/Back")]
    [InlineData("Crab", "Body", "Body/LegFL", "Body/LegFR", "Body/LegBL", "Body/LegBR", "Body/Neck/Head/EarL", "Body/Neck/Head/EarR", "Body/Tail")]
    public void Jointed_models_have_their_bones(string name, params string[] bones)
    {
        TestRun.EnterWorld();
        var view = Spawn(name);
        foreach (var bone in bones)
        {
            Assert.True(view.Root!.FindPath(bone) != null, $"{name} has no bone {bone}");
        }
    }

    /// <summary>
    /// Instantiating copies the children too, so the copy already holds a finished model when it
    /// starts. It must recognise that and not build a second one beside it, which would give two
    /// children and twice the renderers.
    /// </summary>
    [Fact]
    public void A_copy_of_a_built_model_keeps_one_model()
    {
        TestRun.EnterWorld();
        var view = Spawn("Rock");
        var copy = GameObject.Instantiate(view.GameObject).GetComponent<ModelView>()!;

        Assert.Equal(1, copy.Transform.ChildCount);
        Assert.Equal(view.GameObject.GetComponentsInChildren<MeshRenderer>().Count, copy.GameObject.GetComponentsInChildren<MeshRenderer>().Count);
    }

    /// <summary>
    /// A track names its bone by a path from the animator's own object, not from the template's
    /// root. Every clip of the controller is walked, including those no other test plays, because a
    /// path that leads nowhere would leave that bone unmoved.
    /// </summary>
    [Theory]
    [InlineData("Hero", "Model")]
    [InlineData("GolemGreenModel", "")]
    [InlineData("GolemArcherModel", "")]
    [InlineData("DeerModel", "")]
    [InlineData("BoarModel", "")]
    [InlineData("GolemAsh", "Model")]
    [InlineData("Crab", "View/Animal/Model")]
    public void Every_track_of_a_rig_drives_a_bone_of_its_model(string template, string animatorPath)
    {
        TestRun.EnterWorld();
        var root = FromContent(template);
        var animator = Animated(root, animatorPath);
        foreach (var clip in animator.controller!.clips)
        {
            foreach (var track in clip.tracks)
            {
                Assert.True(animator.Transform.FindPath(track.path) != null, $"{template}: clip {clip.name} animates '{track.path}', which is not a bone");
            }
        }
    }

    /// <summary>
    /// The expected names are separated by commas and repeat as a cycle for as long as the action
    /// runs. For the hero's attack, indexes 0, 1, 2 and 3 must be StartHit, EndHit, StartHit,
    /// EndHit.
    /// </summary>
    [Theory]
    [InlineData("Hero", "Model", "Attack", "StartHit,EndHit")]
    [InlineData("Hero", "Model", "Shooting", "TakeArrow,Shoot")]
    [InlineData("GolemGreenModel", "", "Attack", "BeginAttack,Attack")]
    [InlineData("GolemArcherModel", "", "Shooting", "TakeArrow,Shoot")]
    public void Actions_send_their_events_to_the_event_relay_in_order(string template, string animatorPath, string parameter, string expected)
    {
        var world = TestRun.EnterWorld();
        var root = FromContent(template);
        var animator = Animated(root, animatorPath);
        var heard = new List<string>();
        animator.GetComponent<AnimationEventsHandler>()!.OnEvent += heard.Add;
        world.Step(1f / 60f);
        // One idle frame first shows that the rig sends nothing before the action starts.
        Assert.Empty(heard);

        animator.SetBool(parameter, true);
        for (var i = 0; i < 150; i++)
        {
            world.Step(1f / 60f);
        }

        var names = expected.Split(',');
        // The 150 frames are 2.5 seconds. Four events mean two full rounds, so the action is seen
        // to repeat and not just to play once.
        Assert.True(heard.Count >= 4, $"heard only {string.Join(", ", heard)}");
        for (var i = 0; i < heard.Count; i++)
        {
            Assert.Equal(names[i % names.Length], heard[i]);
        }

        // Stopping the action stops its events.
        animator.SetBool(parameter, false);
        // One long step lets the animator leave the action. Events that still arrive during it are
        // cleared, and the following 2 seconds must stay silent.
        world.Step(0.3f);
        heard.Clear();
        for (var i = 0; i < 120; i++)
        {
            world.Step(1f / 60f);
        }

        Assert.Empty(heard);
    }

    /// <summary>
    /// The dot product of the bone's up direction with world up is the cosine of its tilt. Above
    /// 0.95 is within about 18 degrees of upright, below 0.2 is tilted by more than 78, and the 0.9
    /// asked after the respawn allows about 26. The body must also sink by more than 0.2, so
    /// tipping over in place is not enough.
    /// </summary>
    [Theory]
    [InlineData("Hero", "Model", "Model/Hips")]
    [InlineData("GolemGreenModel", "", "Model/Hips")]
    [InlineData("DeerModel", "", "Model/Body")]
    [InlineData("BoarModel", "", "Model/Body")]
    [InlineData("GolemAsh", "Model", "Model/Hips")]
    public void Death_lays_the_body_down_and_a_respawn_stands_it_up(string template, string animatorPath, string body)
    {
        var world = TestRun.EnterWorld();
        var root = FromContent(template);
        var animator = Animated(root, animatorPath);
        var bone = animator.Transform.FindPath(body)!;
        world.Step(1f / 60f);
        var standing = bone.Position.Y;
        Assert.True(Vector3.Dot(bone.Up, Vector3.UnitY) > 0.95f);

        animator.SetBool("Death", true);
        for (var i = 0; i < 120; i++)
        {
            world.Step(1f / 60f);
        }

        Assert.True(Vector3.Dot(bone.Up, Vector3.UnitY) < 0.2f, $"{template} did not fall: up is {bone.Up}");
        Assert.True(bone.Position.Y < standing - 0.2f);

        animator.SetBool("Death", false);
        for (var i = 0; i < 60; i++)
        {
            world.Step(1f / 60f);
        }

        Assert.True(Vector3.Dot(bone.Up, Vector3.UnitY) > 0.9f);
    }

    [Theory]
    [InlineData(1f, "Walk")]
    [InlineData(5f, "Run")]
    public void A_frightened_animal_gallops(float moveSpeed, string state)
    {
        var world = TestRun.EnterWorld();
        var animator = Animated(FromContent("DeerModel"), "");
        // The speed is set before Move, so the first frame that sees the animal moving already has
        // the value that decides between Walk at 1 and Run at 5.
        animator.SetFloat("MoveSpeed", moveSpeed);
        animator.SetBool("Move", true);
        world.Step(1f / 60f);
        world.Step(1f / 60f);
        Assert.Equal(state, animator.CurrentStateName());
    }

    /// <summary>
    /// On starting, a slot moves under the bone it names, so it is looked up as the bone's path
    /// plus its own name, such as Hips/Torso/Back/SwordBackSlot. At first the sword and shield on
    /// the back are shown, and everything in the hands is hidden.
    /// </summary>
    [Theory]
    [InlineData("AxeSlot", "Hips/Torso/ArmR/HandR", UpgradeContainerType.Axe, PlayerUpgradeType.Axe, false)]
    [InlineData("PickSlot", "Hips/Torso/ArmR/HandR", UpgradeContainerType.Pick, PlayerUpgradeType.Pick, false)]
    [InlineData("SwordSlot", "Hips/Torso/ArmR/HandR", UpgradeContainerType.Sword, PlayerUpgradeType.Sword, false)]
    [InlineData("ShieldHandSlot", "Hips/Torso/ArmL/HandL", UpgradeContainerType.ShieldHand, PlayerUpgradeType.Armor, false)]
    [InlineData("SwordBackSlot", "Hips/Torso/Back", UpgradeContainerType.SwordBack, PlayerUpgradeType.Sword, true)]
    [InlineData("ShieldBackSlot", "Hips/Torso/Back", UpgradeContainerType.ShieldBack, PlayerUpgradeType.Armor, true)]
    public void The_heros_slots_sit_on_their_bones_with_the_level_0_items(string slot, string bone, UpgradeContainerType type, PlayerUpgradeType item, bool shown)
    {
        TestRun.EnterWorld();
        var hero = FromContent("Hero");
        var view = hero.Transform.Find("Model")!.GameObject.GetComponent<ModelView>()!;
        var socket = view.Root!.FindPath(bone + "/" + slot);
        Assert.NotNull(socket);
        Assert.Equal(shown, socket!.GameObject.ActiveInHierarchy);

        var container = socket.GameObject.GetComponent<PlayerUpgradeContainer>()!;
        Assert.Equal(type, container.ContainerType);
        Assert.Equal(item, container.GetItem()!.GetUpgradeType());
        Assert.Equal(0, container.GetItem()!.GetLevel());
        Assert.False(container.IsIgnoreViewUpgrade());

        // Most of the slots are hidden, so inactive objects must be included; otherwise a
        // duplicate container of the same type could go unnoticed.
        var all = hero.GetComponentsInChildren<PlayerUpgradeContainer>(includeInactive: true);
        Assert.Single(all, c => c.ContainerType == type);
    }

    [Fact]
    public void A_replaced_item_is_destroyed_and_the_new_one_is_held()
    {
        var world = TestRun.EnterWorld();
        var hero = FromContent("Hero");

        // The looks per level are the scene's upgrade object's, which dresses the hero when it starts.
        FromContent("PlayerUpgrades");
        world.Step(1f / 60f);
        var slot = hero.GetComponentsInChildren<PlayerUpgradeContainer>(includeInactive: true).Single(c => c.ContainerType == UpgradeContainerType.Axe);
        // Taken after the step, once the upgrade object has dressed the hero, so this is the item
        // the slot really holds at the time of the exchange.
        var old = slot.GetItem()!;
        var templates = PlayerUpgradeTemplates.Instance!;
        var fresh = GameObject.Instantiate(templates.GetTemplate(PlayerUpgradeType.Axe, 0)!.GameObject, slot.Transform).GetComponent<PlayerUpgradeItem>()!;

        // The old item goes first. In the opposite order DestroyItem would act on the new one.
        slot.DestroyItem();
        slot.SetNewItem(fresh);
        world.Step(1f / 60f);

        Assert.True(old.GameObject.IsDestroyed);
        Assert.Same(fresh, slot.GetItem());
    }

    /// <summary>
    /// Templates are sorted by level, equal levels keep their order in the list, and empty entries
    /// are dropped. A lookup takes the last match whose level is not above the one asked for: axe
    /// level 2 finds 0, 1a and 1b and returns 1b, while armour level 1 finds nothing, since its
    /// only look starts at 2.
    /// </summary>
    [Fact]
    public void Templates_give_the_last_look_at_or_below_a_level_in_level_order()
    {
        TestRun.EnterWorld();
        var holder = new GameObject("Templates");
        holder.SetActive(false);
        var templates = holder.AddComponent<PlayerUpgradeTemplates>();
        PlayerUpgradeItem Item(string name, PlayerUpgradeType type, UpgradeContainerType slot, int level)
        {
            var item = new GameObject(name).AddComponent<PlayerUpgradeItem>();
            item.upgradeType = type;
            item.slotType = slot;
            item.level = level;
            return item;
        }

        var axe3 = Item("Axe3", PlayerUpgradeType.Axe, UpgradeContainerType.Axe, 3);
        var axe0 = Item("Axe0", PlayerUpgradeType.Axe, UpgradeContainerType.Axe, 0);
        var axe1a = Item("Axe1a", PlayerUpgradeType.Axe, UpgradeContainerType.Axe, 1);
        var axe1b = Item("Axe1b", PlayerUpgradeType.Axe, UpgradeContainerType.Axe, 1);
        var shield2 = Item("Shield2", PlayerUpgradeType.Armor, UpgradeContainerType.ShieldHand, 2);
        templates.templates = new List<PlayerUpgradeItem?> { axe3, axe1a, null, shield2, axe0, axe1b };
        // The object is switched on only once its list is filled, so the component starts with all
        // the entries.
        holder.SetActive(true);

        Assert.Equal(new[] { axe0, axe1a, axe1b, shield2, axe3 }, templates.GetTemplates());
        Assert.Same(axe0, templates.GetTemplate(PlayerUpgradeType.Axe, 0));
        Assert.Same(axe1b, templates.GetTemplate(PlayerUpgradeType.Axe, 2));
        Assert.Same(axe3, templates.GetTemplate(PlayerUpgradeType.Axe, 9));
        Assert.Null(templates.GetTemplate(PlayerUpgradeType.Armor, 1));
        // This overload searches by the slot an item belongs to, not by its upgrade type.
        Assert.Same(shield2, templates.GetTemplate(UpgradeContainerType.ShieldHand, 2));
        Assert.Null(templates.GetTemplate(UpgradeContainerType.Pick, 5));
    }

    [Fact]
    public void A_socket_naming_a_missing_bone_is_reported_and_stays_put()
    {
        TestRun.EnterWorld();
        using var errors = new ErrorLog();
        var holder = new GameObject("Thing");
        holder.SetActive(false);
        holder.AddComponent<ModelView>().model = "Orc";
        var socket = new GameObject("Slot");
        socket.Transform.SetParent(holder.Transform, keepWorld: false);
        // The orc has a Hips bone but no Tail under it, so the path fails at its second step. The
        // socket must then stay under its holder, and the error must give the whole path.
        socket.AddComponent<ModelSocket>().bone = "Hips/Tail";
        holder.SetActive(true);

        Assert.Same(holder.Transform, socket.Transform.Parent);
        Assert.Contains(errors.Errors, e => e.Contains("Hips/Tail", StringComparison.Ordinal));
    }

    /// <summary>
    /// The holder is switched off until the name is set, because the view builds its model when it
    /// starts. After the switch the model is complete, and callers read its parts and Root without
    /// running a frame.
    /// </summary>
    private static ModelView Spawn(string name)
    {
        var holder = new GameObject(name);
        holder.SetActive(false);
        var view = holder.AddComponent<ModelView>();
        view.model = name;
        holder.SetActive(true);
        return view;
    }

    /// <summary>
    /// An empty path means the animator sits on the root itself. A wrong path is not reported here
    /// but ends in a null reference exception.
    /// </summary>
    private static Animator Animated(GameObject root, string path) =>
        (path.Length == 0 ? root : root.Transform.FindPath(path)!.GameObject).GetComponent<Animator>()!;

    /// <summary>
    /// Component types are registered before the template is read, so that the component names in
    /// the content can be resolved. A template that cannot be built fails the test with the
    /// library's own error text, and callers get a copy, not the template.
    /// </summary>
    private static GameObject FromContent(string template)
    {
        var library = new ContentLibrary(ContentLibrary.FindRoot() ?? throw new InvalidOperationException("content folder not found"));
        ComponentTypes.Register(typeof(ModelView).Assembly);
        var built = library.GetTemplate(World.Current, template, out var error);
        Assert.True(built != null, error);
        return GameObject.Instantiate(built!);
    }

    /// <summary>The lowest point of a part's box in the world.</summary>
    private static float Bottom(MeshRenderer part)
    {
        // System.Numerics transforms row vectors, so M12, M22 and M32 say how much of the part's
        // x, y and z axes points up. Adding their absolute values, each times half the length of
        // that axis, gives how far the turned box reaches below its centre.
        var m = part.GetWorldMatrix();
        // A capsule is 2 tall before scaling and the other shapes 1, hence the two half heights. A
        // cube scaled to a height of 2 and centred at 1 gives 1 - 0.5 * 2 = 0, so it just touches
        // the ground.
        var tall = part.primitive == Primitive.Capsule ? 1f : 0.5f;
        return m.Translation.Y - (0.5f * (MathF.Abs(m.M12) + MathF.Abs(m.M32))) - (tall * MathF.Abs(m.M22));
    }
}
