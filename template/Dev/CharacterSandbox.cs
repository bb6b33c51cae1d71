/*
 * Assembles a test scene in code and drives the characters that patrol in it. Recipe wraps Build
 * in a delegate, so nothing is created until the recipe runs. Build then makes the light, the yard
 * and the cast in turn: Block turns a centre and a size into a box under the yard object, and
 * Place poses a finished character and hands it to the scene. Some characters also get a
 * SandboxPatrol, which steers the LocomotionController on the same object frame by frame.
 */
using System.Numerics;
using Keepfall.Engine;

namespace Keepfall.Characters.Dev;

/// <summary>Walks a character back and forth between two points (sandbox extras, benchmarks).</summary>
public sealed class SandboxPatrol : Behaviour
{
    public Vector3 a;
    public Vector3 b;
    public bool run;
    public float pause = 1.5f;

    /// <summary>
    /// Starts true, so the first leg leads to b; Build therefore places its patrollers at their a.
    /// </summary>
    private bool _toB = true;
    private float _wait;

    protected override void OnFrame()
    {
        var cc = GetComponent<LocomotionController>();
        if (cc == null || cc.isDead) return;
        if (_wait > 0f)
        {
            // While the pause runs, input is zeroed each frame so that no earlier steering carries
            // the character on.
            _wait -= Time.DeltaTime;
            cc.input = Vector2.Zero;
            return;
        }
        // The target stays the same until MoveToward returns true; then the ends swap and the
        // pause begins, taking effect from the next frame.
        if (cc.MoveToward(_toB ? b : a, 0.3f, run))
        {
            _toB = !_toB;
            _wait = pause;
        }
    }
}

/// <summary>
/// A courtyard for trying the characters: cobbled ground inside walls with a walkway, stairs up one
/// wall and a ladder up another, crates to climb and push, a low beam to crouch under, and the cast
/// standing about while guards patrol. The player starts in the middle under the third-person camera.
/// </summary>
public static class CharacterSandbox
{
    /// <summary>The scene; <paramref name="materials"/> may supply nicer surfaces by name ("stone", "wood", "cobbles", "grass", "dark stone").</summary>
    public static SceneRecipe Recipe(Func<string, Material?>? materials = null, int crowd = 0) =>
        new DelegateSceneRecipe("CharacterSandbox", s => Build(s, materials, crowd));

    /// <summary>
    /// Fallback surfaces, shared by all builds. M indexes this by name, so a new name used in Build
    /// needs an entry here, or it throws when the caller supplies no material for it.
    /// </summary>
    private static readonly Dictionary<string, Material> Plain = new()
    {
        ["stone"] = new Material("stone", Color.FromHex("#9b958b")),
        ["dark stone"] = new Material("dark stone", Color.FromHex("#6d6a66")),
        ["wood"] = new Material("wood", Color.FromHex("#9c7447")) { Specular = 0.08f },
        ["cobbles"] = new Material("cobbles", Color.FromHex("#8b8578")),
        ["grass"] = new Material("grass", Color.FromHex("#6f8f4a")) { Specular = 0.02f },
    };

    public static void Build(SceneBuilder scene, Func<string, Material?>? materials, int crowd)
    {
        Material M(string name) => materials?.Invoke(name) ?? Plain[name];

        var env = scene.Create("Environment");
        env.AddComponent<RenderEnvironment>(e =>
        {
            e.SkyTop = new Color(0.24f, 0.44f, 0.76f);
            e.SkyHorizon = new Color(0.86f, 0.82f, 0.72f);
            e.FogDensity = 0.009f;
        });
        var sun = new SceneObject("Sun", env.Transform);
        sun.Transform.Rotation = MathX.LookRotation(new Vector3(-0.5f, -0.7f, 0.5f), MathX.Up);
        sun.AddComponent<Light>(l => { l.Kind = LightKind.Directional; l.Color = new Color(1f, 0.92f, 0.78f); l.Intensity = 1.05f; });

        var yard = scene.Create("Yard");
        // Centre -0.5 and height 1 put the top of the grass at 0. The cobbles top out at -0.09 +
        // 0.1 = 0.01, a centimetre higher, so the two surfaces don't coincide and flicker.
        Block(yard, "Grass", new Vector3(0, -0.5f, 0), new Vector3(120, 1, 120), M("grass"));
        Block(yard, "Cobbles", new Vector3(0, -0.09f, 0), new Vector3(30, 0.2f, 30), M("cobbles"));

        // Walls: 5 high and 2 thick, so their tops are walkways.
        const float half = 15f, h = 5f, t = 2f;
        // The walls are centred on 15 and so fill 14 to 16. The north and south ones are 32 long
        // to close the corners; the other two are 30 long and run into them.
        Block(yard, "WallNorth", new Vector3(0, h / 2, half), new Vector3(30 + t, h, t), M("stone"));
        Block(yard, "WallSouth", new Vector3(0, h / 2, -half), new Vector3(30 + t, h, t), M("stone"));
        Block(yard, "WallWest", new Vector3(-half, h / 2, 0), new Vector3(t, h, 30), M("stone"));
        Block(yard, "WallEast", new Vector3(half, h / 2, 0), new Vector3(t, h, 30), M("stone"));
        for (float x = -half; x <= half; x += 2f)
        {
            // Merlons stand on the wall top (5 + half their 0.8 height) at 15.7 from the middle,
            // filling 15.45 to 15.95. That leaves the inner part of the walkway free.
            Block(yard, "Merlon", new Vector3(x, h + 0.4f, half + t * 0.35f), new Vector3(0.9f, 0.8f, 0.5f), M("dark stone"));
            Block(yard, "Merlon", new Vector3(x, h + 0.4f, -half - t * 0.35f), new Vector3(0.9f, 0.8f, 0.5f), M("dark stone"));
        }

        // Stairs up the west wall: twenty steps of a quarter metre.
        for (int i = 0; i < 20; i++)
        {
            // Tops run from 0.25 to 5, the wall's height, so the last step is level with the
            // walkway. Changing h means changing the step count or the rise.
            float top = 0.25f * (i + 1);
            // Each step is a solid block from the ground up. In x it fills -14 to -11.8, flush
            // with the wall's inner face.
            Block(yard, "Step", new Vector3(-half + t / 2 + 1.1f, top / 2, -6f + i * 0.5f), new Vector3(2.2f, top, 0.5f), M("stone"));
        }

        // A ladder up the east wall.
        var ladder = Ladder.Create("Ladder", h, M("wood"));
        // This is x = 13.94, six centimetres in front of the wall's inner face at 14. The pose is
        // set before parenting, so keepWorldPose has to stay true to preserve it.
        ladder.Transform.Position = new Vector3(half - t / 2 - 0.06f, 0, 4f);
        ladder.Transform.Rotation = MathX.FromEuler(0, -90, 0);
        ladder.Transform.SetParent(yard.Transform, keepWorldPose: true);

        // Crates: one to hop on, a stack to climb from it, a few loose ones to push.
        Block(yard, "Crate", new Vector3(4, 0.5f, 2), new Vector3(1, 1, 1), M("wood"));
        // The three crates top out at 1, 2 and 3 metres with gaps of 0.1 between them, so each
        // climb is one metre.
        Block(yard, "Crate", new Vector3(5.2f, 1f, 2), new Vector3(1.2f, 2f, 1.2f), M("wood"));
        Block(yard, "Crate", new Vector3(6.6f, 1.5f, 2), new Vector3(1.4f, 3f, 1.4f), M("wood"));
        for (int i = 0; i < 4; i++)
        {
            // Not static: the crate goes on the Default layer and gets a rigid body, so it can
            // move.
            var c = Block(yard, "LooseCrate", new Vector3(-4 + i * 1.3f, 0.4f, -7), new Vector3(0.8f, 0.8f, 0.8f), M("wood"), isStatic: false);
            c.AddComponent<RigidBody>(r => r.Mass = 25f);
        }
        // A beam to crouch under.
        Block(yard, "BeamPostL", new Vector3(-5, 0.6f, 6), new Vector3(0.4f, 1.2f, 0.4f), M("wood"));
        Block(yard, "BeamPostR", new Vector3(-1, 0.6f, 6), new Vector3(0.4f, 1.2f, 0.4f), M("wood"));
        // The underside is at 1.35 - 0.15 = 1.2, exactly the height of the posts, and that is the
        // clearance for crouching.
        Block(yard, "Beam", new Vector3(-3, 1.35f, 6), new Vector3(4.4f, 0.3f, 0.5f), M("wood"));

        // The cast.
        Place(scene, CharacterFactory.CreateGuard("Guard"), new Vector3(-6, 0, 2), 30);
        Place(scene, CharacterFactory.CreateCaptain("Captain"), new Vector3(8, 0, 6), -120);
        Place(scene, CharacterFactory.CreateKing("King"), new Vector3(0, 0, 9), 180);
        Place(scene, CharacterFactory.CreateFriend("Friend"), new Vector3(-2, 0, -3), 60);
        Place(scene, CharacterFactory.CreatePriest("Priest"), new Vector3(2, 0, 8), 200);
        var patrol = Place(scene, CharacterFactory.CreateGuard("Patrol"), new Vector3(-8, 0, -10), 90);
        patrol.AddComponent<SandboxPatrol>(p => { p.a = new Vector3(-8, 0, -10); p.b = new Vector3(8, 0, -10); });
        var runner = Place(scene, CharacterFactory.CreateCaptain("Runner"), new Vector3(10, 0, -6), 0);
        runner.AddComponent<SandboxPatrol>(p => { p.a = new Vector3(10, 0, -6); p.b = new Vector3(10, 0, 10); p.run = true; });
        for (int i = 0; i < crowd; i++)
        {
            // Cycles through the enum values 1 to 5; 0 is not used here.
            var kind = (CharacterKind)(1 + i % 5);
            // Rows of eight, 3.2 apart in x and 3 in z. For i = 10 that is column 2, row 1: x =
            // -5.6, z = -9. Row 9 (i = 72) would stand at z = 15, inside the north wall.
            float x = -12 + (i % 8) * 3.2f, z = -12 + (i / 8) * 3.0f;
            var o = Place(scene, CharacterFactory.CreateCharacter(kind, $"Crowd{i}"), new Vector3(x, 0, z), i * 37);
            // The far end mirrors x and shifts z by 1.5, so neighbours cross the yard on slanting
            // paths. The callback reads the loop variable i, so it must run before i advances.
            o.AddComponent<SandboxPatrol>(p => { p.a = new Vector3(x, 0, z); p.b = new Vector3(-x, 0, z + 1.5f); p.run = i % 3 == 0; p.pause = 0.5f + (i % 4) * 0.4f; });
        }

        Place(scene, CharacterFactory.CreatePlayer(), new Vector3(-3, 0, -4), 0);
        scene.Add(CharacterFactory.CreateCameraRig());
    }

    private static SceneObject Place(SceneBuilder scene, SceneObject o, Vector3 at, float yaw)
    {
        // Posed before it is added, so the object enters the scene already in its place.
        o.Transform.SetLocalPositionAndRotation(at, MathX.FromEuler(0, yaw, 0));
        return scene.Add(o);
    }

    private static SceneObject Block(SceneObject parent, string name, Vector3 center, Vector3 size, Material material, bool isStatic = true)
    {
        var o = new SceneObject(name, parent.Transform);
        o.Transform.LocalPosition = center;
        // Both layers are in FootPlacement's ground mask, so feet settle on either kind. Melee
        // swings test Default but not LevelGeometry, so they reach loose blocks and pass over
        // fixed ones.
        o.Layer = isStatic ? Layers.LevelGeometry : Layers.Default;
        o.AddComponent<BoxCollider>().Size = size;
        var r = o.AddComponent<MeshRenderer>();
        // The size goes into the mesh and the collider alike and the transform's scale is left
        // alone; the two must be changed together.
        r.Mesh = Primitives.Box(size);
        r.Material = material;
        r.IsStatic = isStatic;
        return o;
    }
}
