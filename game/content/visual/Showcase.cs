using System.Numerics;
using Keepfall.Engine;

namespace Keepfall.Game.Content;

/// <summary>
/// A castle courtyard built from the kit, lit by a late-afternoon sun, with a torch, a fire, banners,
/// crates and a training dummy with a floating health bar: the desktop's demo and smoke scene, and a
/// reference for level builders. <see cref="Stress"/> is the renderer's heavy benchmark scene.
/// </summary>
public static class Showcase
{
    public static SceneRecipe Courtyard(bool orbit = true) => new DelegateSceneRecipe("Courtyard", s => BuildCourtyard(s, orbit));

    /// <summary>A field of <paramref name="blocks"/> static blocks and <paramref name="movers"/> moving objects, for measuring the renderer.</summary>
    public static SceneRecipe Stress(int blocks = 2000, int movers = 30) => new DelegateSceneRecipe("Stress", s => BuildStress(s, blocks, movers));

    public static void BuildCourtyard(SceneBuilder scene, bool orbit)
    {
        var env = scene.Create("Environment");
        env.AddComponent<RenderEnvironment>(e =>
        {
            e.SkyTop = new Color(0.22f, 0.42f, 0.74f);
            e.SkyHorizon = new Color(0.86f, 0.80f, 0.70f);
            e.FogDensity = 0.011f;
        });
        KitPlacement.Sun(env, new Vector3(-0.55f, -0.62f, 0.55f), new Color(1.0f, 0.90f, 0.74f), 1.05f);

        var level = scene.Create("Courtyard");
        var P = (string n, Mesh m, Material mat, Vector3 p, float yaw) => KitPlacement.Place(level, n, m, mat, p, yaw);
        // Ground: cobbles in the yard, grass and a dirt track beyond the walls.
        P("Cobbles", MeshKit.Box(new Vector3(30, 0.2f, 30)), CastleMaterials.Cobbles, new Vector3(0, -0.1f, 0), 0);
        // The grass rings the yard rather than lying under it: every layer of ground is shaded again.
        P("Grass", MeshKit.Box(new Vector3(160, 0.2f, 65)), CastleMaterials.Grass, new Vector3(0, -0.12f, 47.5f), 0);
        P("Grass", MeshKit.Box(new Vector3(160, 0.2f, 65)), CastleMaterials.Grass, new Vector3(0, -0.12f, -47.5f), 0);
        P("Grass", MeshKit.Box(new Vector3(65, 0.2f, 30)), CastleMaterials.Grass, new Vector3(47.5f, -0.12f, 0), 0);
        P("Grass", MeshKit.Box(new Vector3(65, 0.2f, 30)), CastleMaterials.Grass, new Vector3(-47.5f, -0.12f, 0), 0);
        P("Track", MeshKit.Box(new Vector3(5, 0.2f, 60)), CastleMaterials.Dirt, new Vector3(0, -0.11f, -45), 0);

        // Walls with battlements on four sides, the front one with a gate.
        const float half = 15f, wallH = 5f, thick = 1.6f;
        P("WallBack", MeshKit.BattlementWall(30, wallH, thick), CastleMaterials.Stone, new Vector3(0, 0, half), 180);
        P("WallLeft", MeshKit.BattlementWall(30, wallH, thick), CastleMaterials.Stone, new Vector3(-half, 0, 0), 90);
        P("WallRight", MeshKit.BattlementWall(30, wallH, thick), CastleMaterials.Stone, new Vector3(half, 0, 0), -90);
        P("WallFrontL", MeshKit.BattlementWall(11, wallH, thick), CastleMaterials.Stone, new Vector3(-9.5f, 0, -half), 0);
        P("WallFrontR", MeshKit.BattlementWall(11, wallH, thick), CastleMaterials.Stone, new Vector3(9.5f, 0, -half), 0);
        P("Gate", MeshKit.ArchWall(8, wallH + 1.5f, thick + 0.4f, 4f, 3f), CastleMaterials.DarkStone, new Vector3(0, 0, -half), 0);
        foreach (var (x, z) in new[] { (-half, -half), (half, -half), (-half, half), (half, half) })
            P("Tower", MeshKit.Tower(2.6f, 8f), CastleMaterials.DarkStone, new Vector3(x, 0, z), 0);
        foreach (var (x, z) in new[] { (-half, -half), (half, -half), (-half, half), (half, half) })
            P("TowerRoof", MeshKit.Cylinder(0.2f, 0.01f), CastleMaterials.Iron, new Vector3(x, 9.2f, z), 0);

        // Stairs up to the left walkway and a ladder on the right wall.
        P("Stairs", MeshKit.Stairs(2.4f, wallH, 7f, 14), CastleMaterials.Stone, new Vector3(-half + thick * 0.5f + 1.2f, 0, 4f), 0);
        P("Ladder", MeshKit.Ladder(wallH + 0.3f), CastleMaterials.Wood, new Vector3(half - thick * 0.5f - 0.1f, 0, 3f), 90);

        // A house in the back corner: plaster walls, a timber door, a tiled roof.
        P("House", MeshKit.Box(new Vector3(8, 4, 5)), CastleMaterials.Plaster, new Vector3(-7, 2, 9.5f), 0);
        P("HouseBeam", MeshKit.Box(new Vector3(8.2f, 0.3f, 5.2f)), CastleMaterials.DarkWood, new Vector3(-7, 4.0f, 9.5f), 0);
        P("Roof", MeshKit.Roof(new Vector3(9, 2.6f, 6.2f)), CastleMaterials.RoofTiles, new Vector3(-7, 4.1f, 9.5f), 0);
        P("Door", MeshKit.Door(1.4f, 2.4f), CastleMaterials.Wood, new Vector3(-7, 0, 6.94f), 0);

        // A keep on the right: dark stone with a battlement crown.
        P("Keep", MeshKit.Box(new Vector3(7, 8, 7)), CastleMaterials.DarkStone, new Vector3(8, 4, 9), 0);
        P("KeepCrown", MeshKit.BattlementWall(7, 0.4f, 7f, 0.7f, 0.8f), CastleMaterials.DarkStone, new Vector3(8, 8, 9), 0);

        // Crates and barrels in the yard.
        P("Crate", MeshKit.Crate(1.2f), CastleMaterials.Wood, new Vector3(4, 0, -3), 15);
        P("Crate", MeshKit.Crate(1.2f), CastleMaterials.Wood, new Vector3(5.3f, 0, -2.6f), -8);
        P("Crate", MeshKit.Crate(1f), CastleMaterials.Wood, new Vector3(4.6f, 1.2f, -2.8f), 30);
        P("Barrel", MeshKit.Cylinder(0.45f, 1.1f, 14), CastleMaterials.DarkWood, new Vector3(6.5f, 0.55f, -4.2f), 0);
        P("Barrel", MeshKit.Cylinder(0.45f, 1.1f, 14), CastleMaterials.DarkWood, new Vector3(7.3f, 0.55f, -3.4f), 0);
        P("Ramp", MeshKit.Ramp(new Vector3(2, 1.2f, 3)), CastleMaterials.Wood, new Vector3(2.2f, 0.6f, -3.6f), 90);

        // Banners on the back wall.
        foreach (var (x, mat) in new[] { (-4f, CastleMaterials.BannerRed), (0f, CastleMaterials.BannerBlue), (4f, CastleMaterials.BannerRed) })
            P("Banner", MeshKit.Banner(1.4f, 3.2f), mat, new Vector3(x, wallH - 0.3f, half - thick * 0.5f - 0.05f), 0);

        // A brazier: a stone bowl with fire, a lamp's warm light and rising embers.
        P("Brazier", MeshKit.Cylinder(0.55f, 0.9f, 14), CastleMaterials.DarkStone, new Vector3(-3, 0.45f, -1), 0);
        var fire = new SceneObject("Fire", level.Transform);
        fire.Transform.LocalPosition = new Vector3(-3, 1.0f, -1);
        fire.Transform.LocalRotation = KitPlacement.LookRotation(RenderMath.Up);
        fire.AddComponent<Light>(l => { l.Kind = LightKind.Point; l.Color = new Color(1f, 0.6f, 0.25f); l.Intensity = 1.6f; l.Range = 8f; });
        fire.AddComponent<ShowcaseFlicker>();
        fire.AddComponent<WorldSprite>(g => { g.Texture = ProceduralTextures.Spot; g.Color = new Color(1f, 0.55f, 0.2f, 0.55f); g.Size = new Vector2(2.2f, 2.2f); g.Blend = BlendMode.Additive; g.Offset = new Vector3(0, 0.25f, 0); });
        fire.AddComponent<ParticleSystem>(p =>
        {
            p.RateOverTime = 60;
            p.StartLifetime = new Vector2(0.5f, 0.9f);
            p.StartSpeed = new Vector2(0.8f, 1.8f);
            p.StartSize = new Vector2(0.25f, 0.45f);
            p.EndSizeFactor = 0.3f;
            p.ConeAngle = 14;
            p.Radius = 0.3f;
            p.StartColor = new Color(1f, 0.65f, 0.2f, 0.9f);
            p.EndColor = new Color(0.9f, 0.15f, 0.05f, 0f);
            p.Blend = BlendMode.Additive;
            p.SetSeed(5);
        });

        // A training dummy with a floating bar and the last hit's damage.
        P("DummyPost", MeshKit.Cylinder(0.08f, 1.2f, 8), CastleMaterials.DarkWood, new Vector3(1, 0.6f, 2), 0);
        P("Dummy", MeshKit.Capsule(0.35f, 1.1f), CastleMaterials.BannerGold, new Vector3(1, 1.5f, 2), 0);
        P("DummyHead", MeshKit.Sphere(0.25f), CastleMaterials.BannerGold, new Vector3(1, 2.3f, 2), 0);
        var bar = new SceneObject("HealthBar", level.Transform);
        bar.Transform.LocalPosition = new Vector3(1, 2.9f, 2);
        bar.AddComponent<WorldBar>(b => { b.Fill = 0.62f; b.DelayedFill = 0.78f; });
        var hit = new SceneObject("DamageNumber", level.Transform);
        hit.Transform.LocalPosition = new Vector3(1, 3.25f, 2);
        hit.AddComponent<WorldText>(t => { t.Text = "16"; t.Color = new Color(1f, 0.86f, 0.3f); t.Height = 0.32f; });

        var cam = scene.Create("Main Camera");
        cam.Tag = Camera.MainCameraTag;
        cam.AddComponent<Camera>(c => { c.FieldOfView = 55; c.FarClip = 300; });
        var mover = cam.AddComponent<ShowcaseOrbit>();
        mover.Orbit = orbit;

        // A second camera drawing into a texture (as a scope does), shown by the interface in a corner.
        var scopeView = Texture.CreateRenderTarget("scope view", 384, 216);
        var scope = scene.Create("Scope Camera");
        scope.Transform.LocalPosition = new Vector3(3.5f, 2.6f, -2.5f);
        scope.Transform.LocalRotation = KitPlacement.LookRotation(new Vector3(1, 2.3f, 2) - scope.Transform.LocalPosition);
        scope.AddComponent<Camera>(c => { c.FieldOfView = 30; c.TargetTexture = scopeView; c.Depth = -1; });

        BuildPanel(scene, scopeView);
    }

    /// <summary>An interface panel with a title, a line of text and a button, in the game's theme.</summary>
    private static void BuildPanel(SceneBuilder scene, Texture scopeView)
    {
        var ui = new UiBuilder();
        var canvas = ui.Canvas("Canvas");
        var panel = ui.Panel(canvas.Transform, "Panel", new Vector2(400, 200), Anchor.TopLeft, new Vector2(28, -28));
        var p = panel.Transform;
        ui.Label(p, "Title", "KEEPFALL", new Vector2(-48, 50), Anchor.StretchTop, new Vector2(0, -30), 38f, TextAlign.MiddleLeft, ui.Theme.Gold).Bold = true;
        ui.Label(p, "Subtitle", "The castle courtyard awaits.", new Vector2(-48, 30), Anchor.StretchTop, new Vector2(0, -84), ui.Theme.BodySize, TextAlign.MiddleLeft, ui.Theme.Text);
        ui.Button(p, "Play", "Play", new Vector2(170, 56), Anchor.BottomLeft, new Vector2(24, 22));
        var frame = ui.Panel(canvas.Transform, "ScopeFrame", new Vector2(400, 232), Anchor.BottomRight, new Vector2(-24, 24), PanelStyle.Stone);
        ui.Image(frame.Transform, "ScopeView", new Sprite(scopeView), new Vector2(384, 216));
        scene.Add(canvas.SceneObject);
    }

    public static void BuildStress(SceneBuilder scene, int blocks, int movers)
    {
        var env = scene.Create("Environment");
        env.AddComponent<RenderEnvironment>();
        KitPlacement.Sun(env, new Vector3(-0.5f, -0.7f, 0.5f), new Color(1f, 0.93f, 0.8f));
        var level = scene.Create("Field");
        KitPlacement.Place(level, "Ground", MeshKit.Box(new Vector3(220, 0.2f, 220)), CastleMaterials.Grass, new Vector3(0, -0.1f, 0));
        var rnd = new GameRandom(42);
        var materials = new[] { CastleMaterials.Stone, CastleMaterials.DarkStone, CastleMaterials.Wood, CastleMaterials.Plaster };
        for (int i = 0; i < blocks; i++)
        {
            var size = new Vector3(rnd.Range(0.8f, 3f), rnd.Range(0.8f, 5f), rnd.Range(0.8f, 3f));
            var pos = new Vector3(rnd.Range(-100f, 100f), size.Y * 0.5f, rnd.Range(-100f, 100f));
            KitPlacement.Place(level, "Block", MeshKit.Box(new Vector3(MathF.Round(size.X * 2) / 2, MathF.Round(size.Y * 2) / 2, MathF.Round(size.Z * 2) / 2)),
                materials[i % materials.Length], pos, rnd.Range(0f, 90f));
        }
        for (int i = 0; i < movers; i++)
        {
            var o = KitPlacement.Place(level, "Mover", MeshKit.Crate(1f), CastleMaterials.Wood, Vector3.Zero, 0, isStatic: false);
            o.AddComponent<ShowcaseCircler>(c => { c.Radius = 4f + i * 0.9f; c.Speed = 0.4f + (i % 5) * 0.12f; c.Phase = i * 0.7f; });
        }
        var cam = scene.Create("Main Camera");
        cam.Tag = Camera.MainCameraTag;
        cam.AddComponent<Camera>(c => { c.FieldOfView = 60; c.FarClip = 300; });
        cam.Transform.LocalPosition = new Vector3(0, 9, -28);
        cam.Transform.LocalRotation = KitPlacement.LookRotation(new Vector3(0, -0.3f, 1));
    }
}

/// <summary>Moves the showcase camera slowly around the courtyard (or holds it at its first view).</summary>
public sealed class ShowcaseOrbit : Behaviour
{
    public bool Orbit = true;
    public Vector3 Focus = new(0, 2.2f, 2);
    public float Radius = 17f;
    public float Height = 5.8f;
    public float StartAngle = -157f;
    public float DegreesPerSecond = 4f;

    protected override void OnCreate() => Place(0);

    protected override void OnFrame()
    {
        if (Orbit) Place((float)Time.RealSeconds);
    }

    private void Place(float seconds)
    {
        float a = (StartAngle + seconds * DegreesPerSecond) * MathX.Deg2Rad;
        var pos = Focus + new Vector3(MathF.Sin(a) * Radius, Height, MathF.Cos(a) * Radius);
        Transform.LocalPosition = pos;
        Transform.LocalRotation = KitPlacement.LookRotation(Focus - pos);
    }
}

/// <summary>Makes the light on its object flicker like a fire.</summary>
public sealed class ShowcaseFlicker : Behaviour
{
    private float _base = -1f;

    protected override void OnFrame()
    {
        if (GetComponent<Light>() is not { } light) return;
        if (_base < 0f) _base = light.Intensity;
        float t = (float)Time.GameSeconds;
        light.Intensity = _base * (0.85f + 0.1f * MathF.Sin(t * 13f) + 0.05f * MathF.Sin(t * 31f + 1.3f));
    }
}

/// <summary>Drives an object around a circle (the stress scene's moving crates).</summary>
public sealed class ShowcaseCircler : Behaviour
{
    public float Radius = 5f;
    public float Speed = 0.5f;
    public float Phase;

    protected override void OnFrame()
    {
        float a = Phase + (float)Time.GameSeconds * Speed;
        Transform.LocalPosition = new Vector3(MathF.Sin(a) * Radius, 0.5f + 0.4f * MathF.Sin(a * 3f), MathF.Cos(a) * Radius);
        Transform.LocalRotation = Quaternion.CreateFromAxisAngle(RenderMath.Up, a * 2f);
    }
}
