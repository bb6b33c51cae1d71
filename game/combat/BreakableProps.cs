using System.Numerics;
using Keepfall.Characters;
using Keepfall.Engine;
using Keepfall.Game.Content;
using Keepfall.Game.Content.Weapons;

namespace Keepfall.Game;

/// <summary>
/// The breakable props of the levels: a crate, a barrel or a jar that can be pushed about (a body of
/// its own), with a trigger a little larger than itself for the rolling player, and its broken
/// version prepared below it: boards, staves or shards that fly apart when it breaks, lie a while and
/// sink away.
/// </summary>
public static class BreakableProps
{
    public static readonly Material Clay = new("clay", new Color(0.72f, 0.42f, 0.26f)) { Specular = 0.1f };

    /// <summary>Mass of a prop of each kind, kilograms.</summary>
    public static float MassOf(string kind) => kind switch { "crate" => 25f, "barrel" => 35f, _ => 8f };

    /// <summary>Makes a standing prop breakable (its look, collider and layer already dressed).</summary>
    public static qBreakableObject Make(SceneObject prop, string kind, Vector3 size)
    {
        prop.AddComponent<RigidBody>(rb =>
        {
            rb.Mass = MassOf(kind);
            rb.Drag = 0.5f;
            rb.AngularDrag = 2f;
        });
        var trigger = new SceneObject("RollTrigger", prop.Transform) { Layer = Layers.Trigger };
        trigger.AddComponent<BoxCollider>(c =>
        {
            c.Size = size + new Vector3(0.5f, 0.1f, 0.5f);
            c.IsTrigger = true;
        });
        var broken = BuildBroken(kind, size);
        broken.Transform.SetParent(prop.Transform, keepWorldPose: false);
        broken.SetActive(false);
        var b = prop.AddComponent<qBreakableObject>();
        b.brokenObject = broken.Transform;
        b.OnBroken.AddListener(() =>
        {
            // The sound stays with the pieces, since the whole prop goes.
            var src = broken.AddComponent<AudioSource>();
            src.Clip = MeleeSounds.BreakSound;
            src.Play();
        });
        return b;
    }

    /// <summary>The pieces of a broken prop, laid out where the whole one stood.</summary>
    public static SceneObject BuildBroken(string kind, Vector3 size)
    {
        var root = new SceneObject("Broken");
        root.AddComponent<BrokenPieces>();
        var pieces = new List<(Vector3 At, Vector3 Size, Material Material)>();
        if (kind == "crate")
        {
            float s = size.X, t = 0.06f;
            for (int i = 0; i < 3; i++)
            {
                float y = -s * 0.33f + i * s * 0.33f;
                pieces.Add((new(0, y, s * 0.48f), new(s, s * 0.3f, t), CastleMaterials.Wood));
                pieces.Add((new(0, y, -s * 0.48f), new(s, s * 0.3f, t), CastleMaterials.Wood));
                pieces.Add((new(s * 0.48f, y, 0), new(t, s * 0.3f, s), CastleMaterials.Wood));
                pieces.Add((new(-s * 0.48f, y, 0), new(t, s * 0.3f, s), CastleMaterials.Wood));
            }
            pieces.Add((new(0, s * 0.47f, 0), new(s, t, s), CastleMaterials.Wood));
        }
        else if (kind == "barrel")
        {
            for (int i = 0; i < 10; i++)
            {
                float a = i * MathF.PI * 2f / 10f;
                var at = new Vector3(MathF.Sin(a), 0, MathF.Cos(a)) * size.X * 0.45f;
                pieces.Add((at, new(size.X * 0.28f, size.Y * 0.95f, 0.05f), CastleMaterials.DarkWood));
            }
            pieces.Add((new(0, size.Y * 0.45f, 0), new(size.X * 0.8f, 0.05f, size.X * 0.8f), CastleMaterials.DarkWood));
        }
        else
        {
            for (int i = 0; i < 8; i++)
            {
                float a = i * MathF.PI * 2f / 8f;
                var at = new Vector3(MathF.Sin(a) * size.X * 0.35f, -size.Y * 0.2f + (i % 3) * size.Y * 0.2f, MathF.Cos(a) * size.X * 0.35f);
                pieces.Add((at, new(size.X * 0.3f, size.Y * 0.25f, 0.04f), Clay));
            }
        }
        int n = 0;
        foreach (var (at, s, material) in pieces)
        {
            var p = new SceneObject($"Piece{n++}", root.Transform) { Layer = Layers.Debris };
            p.Transform.LocalPosition = at;
            // Staves and shards face outward from the middle; a crate's boards are laid square already.
            if (kind != "crate" && (at with { Y = 0 }).LengthSquared() > 1e-4f)
                p.Transform.LocalRotation = MathX.LookRotation(Vector3.Normalize(at with { Y = 0 }), MathX.Up);
            p.AddComponent<MeshRenderer>(r =>
            {
                r.Mesh = MeshKit.Box(s);
                r.Material = material;
            });
            p.AddComponent<BoxCollider>().Size = s;
            p.AddComponent<RigidBody>(rb =>
            {
                rb.Mass = 1.5f;
                rb.Drag = 0.3f;
                rb.AngularDrag = 0.5f;
            });
        }
        return root;
    }
}

/// <summary>The pieces of a broken prop: sent flying outward when they appear, left lying a while, then sunk away.</summary>
public sealed class BrokenPieces : Behaviour
{
    public float lieSeconds = 6f;
    public float sinkSeconds = 1.5f;

    protected override void OnFirstFrame()
    {
        var center = Transform.Position;
        foreach (var rb in GetComponentsInChildren<RigidBody>())
        {
            var out_ = rb.Transform.Position - center;
            out_.Y = 0f;
            var dir = out_.LengthSquared() > 1e-4f ? Vector3.Normalize(out_) : new Vector3(Random.Range(-1f, 1f), 0, Random.Range(-1f, 1f));
            rb.Velocity = dir * Random.Range(1.5f, 3.5f) + new Vector3(0, Random.Range(1.5f, 3.5f), 0);
            rb.AngularVelocity = new Vector3(Random.Range(-6f, 6f), Random.Range(-6f, 6f), Random.Range(-6f, 6f));
        }
        StartRoutine(Settle());
    }

    private System.Collections.IEnumerator Settle()
    {
        yield return new WaitSeconds(lieSeconds);
        foreach (var rb in GetComponentsInChildren<RigidBody>()) Destroy(rb);
        foreach (var c in GetComponentsInChildren<Collider>()) Destroy(c);
        float t = 0f;
        while (t < sinkSeconds)
        {
            t += Time.DeltaTime;
            foreach (var child in Transform.Children) child.Position += new Vector3(0, -0.4f * Time.DeltaTime, 0);
            yield return null;
        }
        Destroy(SceneObject);
    }
}
