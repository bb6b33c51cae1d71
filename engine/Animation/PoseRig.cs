/*
 * Turns animation clips into object poses by giving each moved transform and each animated
 * property a slot number, then blending by slot. Control runs in a fixed order: a clip is bound to
 * slots, the accumulating buffer is cleared, each playing clip adds its weighted samples, the sums
 * are resolved against a fill pose, optionally composited over lower layers, and applied to the
 * objects. The rig owns the slots and rest values, while buffers hold only values and weights, so
 * one rig can serve several buffers. Slots are added and never removed, so a slot number stays
 * valid for the rig's life.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Keepfall.Engine;

/// <summary>Which tracks of a clip land on which slots of a rig (-1: the target does not exist there).</summary>
internal sealed class ClipBinding
{
    /// <summary>
    /// Both arrays run parallel to the clip's track lists: entry k is the slot of track k, so the
    /// tracks must keep their order after binding.
    /// </summary>
    public required int[] TransformSlots;
    public required int[] PropertySlots;
}

/// <summary>
/// The objects an animator (or clip player) moves, each given a slot, with the values they had when
/// they were bound (the rest pose). Clips are bound to slots once; playing then writes into pose
/// buffers by slot, and the buffers are finally applied to the objects.
/// </summary>
internal sealed class PoseRig
{
    private readonly Transform _root;
    private readonly HumanoidAvatar? _avatar;
    private readonly Dictionary<Transform, int> _slotOf = new();
    /// <summary>
    /// Bindings are kept per rig because slot numbers mean nothing outside the rig that gave them
    /// out.
    /// </summary>
    private readonly Dictionary<AnimationClip, ClipBinding> _bindings = new();
    /// <summary>
    /// Keyed by target and property together, so clips that animate the same property of the same
    /// object share a slot and blend instead of overwriting each other.
    /// </summary>
    private readonly Dictionary<(object, AnimatedProperty), int> _propertySlotOf = new();
    /// <summary>
    /// An entry stays null both when the avatar has no path for the bone and when the path finds no
    /// object.
    /// </summary>
    private readonly Transform?[] _bones = new Transform?[(int)HumanBone.Count];
    private readonly Log? _log;

    /// <summary>
    /// Transforms, SlotBone, SlotPath and the three transform rest arrays are parallel, indexed by
    /// slot; SlotFor is what grows them, and it must grow them together.
    /// </summary>
    public readonly List<Transform> Transforms = new();
    /// <summary>
    /// HumanBone.Count marks a slot that is not a humanoid bone.
    /// </summary>
    public readonly List<HumanBone> SlotBone = new();
    public readonly List<string> SlotPath = new();
    /// <summary>
    /// Adding a slot replaces the rest arrays with longer ones, so a reference taken before a Bind
    /// may point to an outdated array.
    /// </summary>
    public Vector3[] RestPosition = Array.Empty<Vector3>();
    public Quaternion[] RestRotation = Array.Empty<Quaternion>();
    public Vector3[] RestScale = Array.Empty<Vector3>();

    public readonly List<(object Target, AnimatedProperty Property)> Properties = new();
    public float[] RestProperty = Array.Empty<float>();

    /// <summary>Grows whenever slots are added, so buffers and masks know to resize.</summary>
    public int Version { get; private set; }

    public PoseRig(Transform root, HumanoidAvatar? avatar, Log? log)
    {
        _root = root;
        _avatar = avatar;
        _log = log;
        if (avatar != null)
        {
            // Bones get their slots before any clip is bound, so their slots carry the avatar's
            // path even if a clip later reaches the same object by another path. If two bones map
            // to one object they share a slot, and the later bone in the enum labels it.
            for (int b = 0; b < (int)HumanBone.Count; b++)
            {
                var path = avatar.PathOf((HumanBone)b);
                if (path == null) continue;
                var t = path.Length == 0 ? root : root.Find(path);
                _bones[b] = t;
                if (t != null)
                {
                    int s = SlotFor(t, path);
                    SlotBone[s] = (HumanBone)b;
                }
            }
        }
    }

    public Transform Root => _root;

    /// <summary>
    /// The unsigned cast turns a negative value into a huge one, so a single comparison rejects
    /// negatives as well as Count and above.
    /// </summary>
    public Transform? Bone(HumanBone bone) => (uint)bone < (uint)HumanBone.Count ? _bones[(int)bone] : null;

    public int SlotCount => Transforms.Count;

    public int PropertyCount => Properties.Count;

    public ClipBinding Bind(AnimationClip clip)
    {
        // The cached result includes the -1 entries, so an object or component that appears after
        // the first bind is not picked up for that clip on this rig.
        if (_bindings.TryGetValue(clip, out var b)) return b;
        clip.Freeze();
        var ts = new int[clip.TransformTracks.Count];
        for (int i = 0; i < ts.Length; i++)
        {
            var target = clip.TransformTracks[i].Target;
            var t = Resolve(target, out var path);
            ts[i] = t == null ? -1 : SlotFor(t, path);
            if (t == null) Missing(clip, target.ToString());
        }
        var ps = new int[clip.PropertyTracks.Count];
        for (int i = 0; i < ps.Length; i++)
        {
            var track = clip.PropertyTracks[i];
            var t = Resolve(track.Target, out _);
            object? target = null;
            if (t != null)
            {
                // A property of the scene object itself targets the object; otherwise the first
                // component of the property's type, or of a type derived from it, is taken.
                if (track.Property.ComponentType == typeof(SceneObject)) target = t.SceneObject;
                else
                    foreach (var c in t.SceneObject.Components)
                        if (track.Property.ComponentType.IsInstanceOfType(c)) { target = c; break; }
            }
            if (target == null)
            {
                ps[i] = -1;
                Missing(clip, $"{track.Target} {track.Property}");
                continue;
            }
            if (!_propertySlotOf.TryGetValue((target, track.Property), out int slot))
            {
                slot = Properties.Count;
                Properties.Add((target, track.Property));
                _propertySlotOf[(target, track.Property)] = slot;
                Array.Resize(ref RestProperty, Properties.Count);
                // The rest value is read once, when the slot is made; a second clip that animates
                // the same property reuses the slot and leaves that value alone.
                RestProperty[slot] = track.Property.Get(target);
                Version++;
            }
            ps[i] = slot;
        }
        b = new ClipBinding { TransformSlots = ts, PropertySlots = ps };
        _bindings[clip] = b;
        return b;
    }

    /// <summary>
    /// Runs only while a clip is being bound, so a missing target is logged once per track and rig
    /// rather than every frame.
    /// </summary>
    private void Missing(AnimationClip clip, string what) =>
        _log?.Debug($"'{_root.Name}': clip '{clip.Name}' animates {what}, which is not there; that track is skipped");

    private Transform? Resolve(TrackTarget target, out string path)
    {
        if (target.IsBone)
        {
            // An unmapped bone yields an empty path and a null transform; callers must test the
            // transform, because an empty path on its own means the root.
            path = _avatar?.PathOf(target.Bone) ?? "";
            return Bone(target.Bone);
        }
        path = target.Path!;
        if (path.Length == 0) return _root;
        if (path[0] != '/') return _root.Find(path);
        // "/Name/Child": an object elsewhere in the scene, found from the top by the first name.
        var parts = path.Substring(1).Split('/', 2);
        // The split stops after the first name: "/Gate/Left/Hinge" gives "Gate", looked up in the
        // whole scene, and "Left/Hinge", looked up below it.
        var top = _root.SceneObject.Runtime?.Find(parts[0])?.Transform;
        return top == null ? null : parts.Length == 1 ? top : top.Find(parts[1]);
    }

    private int SlotFor(Transform t, string path)
    {
        // One transform has one slot however it is reached, and the path of the first request is
        // the one kept for mask checks.
        if (_slotOf.TryGetValue(t, out int s)) return s;
        s = Transforms.Count;
        Transforms.Add(t);
        SlotBone.Add(HumanBone.Count);
        SlotPath.Add(path);
        _slotOf[t] = s;
        Array.Resize(ref RestPosition, Transforms.Count);
        Array.Resize(ref RestRotation, Transforms.Count);
        Array.Resize(ref RestScale, Transforms.Count);
        // Rest values are whatever the object holds at this moment, so a clip bound in mid-play
        // takes the current pose as rest for the slots it adds.
        RestPosition[s] = t.LocalPosition;
        RestRotation[s] = t.LocalRotation;
        RestScale[s] = t.LocalScale;
        Version++;
        return s;
    }

    /// <summary>Adds a clip's weighted values at a local time into an accumulating buffer.</summary>
    [MethodImpl(FramePass.Optimised)]
    public void Accumulate(AnimationClip clip, ClipBinding b, float localTime, float weight, PoseBuffer acc)
    {
        if (weight <= 0f) return;
        // Binding a clip can add slots after the buffer was cleared; the new entries start at
        // zero, which is a valid empty sum.
        acc.EnsureSize(this);
        var tracks = clip.TransformTrackList;
        float len = clip.Length;
        // A clip's tracks are mostly sampled alike: the place in the samples is worked out again only
        // for a track with another number of them.
        int located = -1, i = 0;
        float f = 0f;
        for (int k = 0; k < tracks.Count; k++)
        {
            int s = b.TransformSlots[k];
            if (s < 0) continue;
            var tr = tracks[k];
            if (tr.Positions is { } pos)
            {
                if (pos.Length != located) AnimationClip.Locate(localTime, len, located = pos.Length, out i, out f);
                var v = AnimationClip.SampleVector(pos, i, f);
                var rest = RestPosition[s];
                // A NaN component means the track gives no value for that axis, so the rest value
                // stands in; left alone, it would turn the whole sum into NaN.
                if (float.IsNaN(v.X)) v.X = rest.X;
                if (float.IsNaN(v.Y)) v.Y = rest.Y;
                if (float.IsNaN(v.Z)) v.Z = rest.Z;
                acc.Pos[s] += v * weight;
                acc.WPos[s] += weight;
            }
            if (tr.Rotations is { } rot)
            {
                if (rot.Length != located) AnimationClip.Locate(localTime, len, located = rot.Length, out i, out f);
                var q = AnimationClip.SampleRotation(rot, i, f);
                // q and -q are the same rotation, but summing them with opposite signs would
                // cancel out, so each sample is flipped to the side of the running sum.
                if (acc.WRot[s] > 0f && Quaternion.Dot(acc.Rot[s], q) < 0f) q = -q;
                acc.Rot[s] += q * weight;
                acc.WRot[s] += weight;
            }
            if (tr.Scales is { } scl)
            {
                if (scl.Length != located) AnimationClip.Locate(localTime, len, located = scl.Length, out i, out f);
                var v = AnimationClip.SampleVector(scl, i, f);
                var rest = RestScale[s];
                if (float.IsNaN(v.X)) v.X = rest.X;
                if (float.IsNaN(v.Y)) v.Y = rest.Y;
                if (float.IsNaN(v.Z)) v.Z = rest.Z;
                acc.Scl[s] += v * weight;
                acc.WScl[s] += weight;
            }
        }
        var props = clip.PropertyTrackList;
        for (int k = 0; k < props.Count; k++)
        {
            int s = b.PropertySlots[k];
            if (s < 0) continue;
            acc.Prop[s] += props[k].Curve.Evaluate(localTime) * weight;
            acc.WProp[s] += weight;
        }
    }

    /// <summary>
    /// Turns accumulated sums into values: a slot with less than full weight takes the rest of its weight
    /// from <paramref name="fill"/> (the pose of the layers below). Untouched slots stay untouched.
    /// </summary>
    [MethodImpl(FramePass.Optimised)]
    public void Resolve(PoseBuffer acc, PoseBuffer fill, PoseBuffer result)
    {
        // Only the result is sized here; the accumulated and fill buffers must already cover every
        // slot of the rig.
        result.EnsureSize(this);
        int n = SlotCount;
        for (int s = 0; s < n; s++)
        {
            float w = acc.WPos[s];
            if (w > 0f)
            {
                // At full weight or more the sum is divided into an average: 2 and 4 at weight
                // 0.75 each give 4.5 / 1.5 = 3. Below it the fill makes up the difference: 8 at
                // weight 0.25 over a fill of 4 gives 2 + 4 × 0.75 = 5.
                result.Pos[s] = w >= 1f ? acc.Pos[s] / w : acc.Pos[s] + fill.Pos[s] * (1f - w);
                // After resolving, a weight is only a touched flag, 1 or 0; the value of an
                // untouched slot is left over from earlier use and must not be read.
                result.WPos[s] = 1f;
            }
            else result.WPos[s] = 0f;

            w = acc.WRot[s];
            if (w > 0f)
            {
                var q = acc.Rot[s];
                if (w < 1f)
                {
                    var f = fill.Rot[s];
                    if (Quaternion.Dot(q, f) < 0f) f = -f;
                    q += f * (1f - w);
                }
                float len = q.Length();
                // Scaling to unit length also removes the total weight, so rotations need no
                // division by w. Rotations that cancel to almost nothing have no direction to
                // scale, and the fill is used instead.
                result.Rot[s] = len > 1e-8f ? q * (1f / len) : fill.Rot[s];
                result.WRot[s] = 1f;
            }
            else result.WRot[s] = 0f;

            w = acc.WScl[s];
            if (w > 0f)
            {
                result.Scl[s] = w >= 1f ? acc.Scl[s] / w : acc.Scl[s] + fill.Scl[s] * (1f - w);
                result.WScl[s] = 1f;
            }
            else result.WScl[s] = 0f;
        }
        int m = PropertyCount;
        for (int s = 0; s < m; s++)
        {
            float w = acc.WProp[s];
            if (w > 0f)
            {
                result.Prop[s] = w >= 1f ? acc.Prop[s] / w : acc.Prop[s] + fill.Prop[s] * (1f - w);
                result.WProp[s] = 1f;
            }
            else result.WProp[s] = 0f;
        }
    }

    /// <summary>Lays a resolved layer pose over <paramref name="final"/> with a weight per slot (layer weight × mask).</summary>
    [MethodImpl(FramePass.Optimised)]
    public void Composite(PoseBuffer layer, float weight, float[]? mask, PoseBuffer final)
    {
        int n = SlotCount;
        for (int s = 0; s < n; s++)
        {
            // Masks are indexed by slot, so a mask must have been built with at least the current
            // number of slots.
            float t = mask == null ? weight : weight * mask[s];
            if (t <= 0f) continue;
            if (layer.WPos[s] > 0f)
            {
                // Partial weights blend from what is already there, so the final buffer must hold
                // a full pose, such as the one LoadRest writes, before the first layer: 2 under a
                // layer value of 6 at 0.25 becomes 3.
                final.Pos[s] = t >= 1f ? layer.Pos[s] : Vector3.Lerp(final.Pos[s], layer.Pos[s], t);
                final.WPos[s] = 1f;
            }
            if (layer.WRot[s] > 0f)
            {
                final.Rot[s] = t >= 1f ? layer.Rot[s] : Nlerp(final.Rot[s], layer.Rot[s], t);
                final.WRot[s] = 1f;
            }
            if (layer.WScl[s] > 0f)
            {
                final.Scl[s] = t >= 1f ? layer.Scl[s] : Vector3.Lerp(final.Scl[s], layer.Scl[s], t);
                final.WScl[s] = 1f;
            }
        }
        // Properties ignore bone masks (they are never bones); the layer weight still applies.
        int m = PropertyCount;
        for (int s = 0; s < m; s++)
        {
            if (weight <= 0f || layer.WProp[s] <= 0f) continue;
            final.Prop[s] = weight >= 1f ? layer.Prop[s] : MathX.Lerp(final.Prop[s], layer.Prop[s], weight);
            final.WProp[s] = 1f;
        }
    }

    public static Quaternion Nlerp(Quaternion a, Quaternion b, float t)
    {
        // Turning b to the same side as a makes the blend take the shorter way round.
        if (Quaternion.Dot(a, b) < 0f) b = -b;
        return Quaternion.Normalize(Quaternion.Lerp(a, b, t));
    }

    /// <summary>The rest pose in every slot, nothing touched.</summary>
    public void LoadRest(PoseBuffer buf)
    {
        buf.EnsureSize(this);
        Array.Copy(RestPosition, buf.Pos, SlotCount);
        Array.Copy(RestRotation, buf.Rot, SlotCount);
        Array.Copy(RestScale, buf.Scl, SlotCount);
        Array.Copy(RestProperty, buf.Prop, PropertyCount);
        // With zero weights the rest values serve as a base for blending, but Apply writes none of
        // them until a layer touches the slot.
        Array.Clear(buf.WPos, 0, SlotCount);
        Array.Clear(buf.WRot, 0, SlotCount);
        Array.Clear(buf.WScl, 0, SlotCount);
        Array.Clear(buf.WProp, 0, PropertyCount);
    }

    /// <summary>Writes the touched values of a pose to the objects.</summary>
    [MethodImpl(FramePass.Optimised)]
    public void Apply(PoseBuffer final)
    {
        int n = SlotCount;
        for (int s = 0; s < n; s++)
        {
            bool p = final.WPos[s] > 0f, r = final.WRot[s] > 0f, c = final.WScl[s] > 0f;
            // Objects no clip touched are not written, so anything else that moves them keeps its
            // effect.
            if (!p && !r && !c) continue;
            var t = Transforms[s];
            // Slots outlive their objects, so a destroyed one is passed over here instead of being
            // removed, which would shift the slot numbers.
            if (t.SceneObject.IsDestroyed) continue;
            if (p && r) t.SetLocalPositionAndRotation(final.Pos[s], final.Rot[s]);
            else if (p) t.LocalPosition = final.Pos[s];
            else if (r) t.LocalRotation = final.Rot[s];
            if (c) t.LocalScale = final.Scl[s];
        }
        int m = PropertyCount;
        for (int s = 0; s < m; s++)
        {
            if (final.WProp[s] <= 0f) continue;
            var (target, prop) = Properties[s];
            if (target is Component { IsDestroyed: true } || target is SceneObject { IsDestroyed: true }) continue;
            float v = final.Prop[s];
            if (prop.IsSwitch)
            {
                // A switch only changes when it must: switching objects costs calls and ends routines.
                bool on = v > 0.5f;
                // Blended switches are rounded here: on at weight 0.6 over off gives 0.6 and
                // switches on, while exactly 0.5 counts as off.
                if ((prop.Get(target) > 0.5f) != on) prop.Set(target, on ? 1f : 0f);
            }
            else prop.Set(target, v);
        }
    }

    /// <summary>The weight of each slot in a mask (1 inside, 0 outside).</summary>
    public float[] MaskWeights(BoneMask mask)
    {
        // The array covers the slots that exist now, so it must be rebuilt when Version changes,
        // before Composite reads it for the new slots.
        var w = new float[SlotCount];
        for (int s = 0; s < w.Length; s++)
        {
            var bone = SlotBone[s];
            // Either rule is enough, the bone or the path. The test against Count must come first,
            // because the mask has no entry for it and would index past its end.
            bool inside = (bone != HumanBone.Count && mask.Contains(bone)) || mask.ContainsPath(SlotPath[s]);
            w[s] = inside ? 1f : 0f;
        }
        return w;
    }
}

/// <summary>Values (or weighted sums) for every slot of a rig, with how much of each was written.</summary>
internal sealed class PoseBuffer
{
    public Vector3[] Pos = Array.Empty<Vector3>();
    public Quaternion[] Rot = Array.Empty<Quaternion>();
    public Vector3[] Scl = Array.Empty<Vector3>();
    /// <summary>
    /// While clips accumulate, these hold the sum of the weights added to each slot; in a resolved
    /// pose they hold 1 for touched and 0 for untouched.
    /// </summary>
    public float[] WPos = Array.Empty<float>();
    public float[] WRot = Array.Empty<float>();
    public float[] WScl = Array.Empty<float>();
    public float[] Prop = Array.Empty<float>();
    public float[] WProp = Array.Empty<float>();

    public void EnsureSize(PoseRig rig)
    {
        int n = rig.SlotCount, m = rig.PropertyCount;
        // The length of Pos stands for all six transform arrays, so they must be resized together.
        // Buffers only grow; resizing keeps old entries and zeroes new ones, which therefore count
        // as untouched.
        if (Pos.Length < n)
        {
            Array.Resize(ref Pos, n);
            Array.Resize(ref Rot, n);
            Array.Resize(ref Scl, n);
            Array.Resize(ref WPos, n);
            Array.Resize(ref WRot, n);
            Array.Resize(ref WScl, n);
        }
        if (Prop.Length < m)
        {
            Array.Resize(ref Prop, m);
            Array.Resize(ref WProp, m);
        }
    }

    public void Clear(PoseRig rig)
    {
        EnsureSize(rig);
        int n = rig.SlotCount, m = rig.PropertyCount;
        Array.Clear(Pos, 0, n);
        // Rotations are cleared to all zeros, not to identity, because they are the start of a sum
        // and an identity would pull every blend towards no rotation.
        Array.Clear(Rot, 0, n);
        Array.Clear(Scl, 0, n);
        Array.Clear(WPos, 0, n);
        Array.Clear(WRot, 0, n);
        Array.Clear(WScl, 0, n);
        Array.Clear(Prop, 0, m);
        Array.Clear(WProp, 0, m);
    }

    public void CopyFrom(PoseBuffer o, PoseRig rig)
    {
        EnsureSize(rig);
        // The source may date from before slots were added, so it is grown too; otherwise the
        // copies would run past its end.
        o.EnsureSize(rig);
        int n = rig.SlotCount, m = rig.PropertyCount;
        Array.Copy(o.Pos, Pos, n);
        Array.Copy(o.Rot, Rot, n);
        Array.Copy(o.Scl, Scl, n);
        Array.Copy(o.WPos, WPos, n);
        Array.Copy(o.WRot, WRot, n);
        Array.Copy(o.WScl, WScl, n);
        Array.Copy(o.Prop, Prop, m);
        Array.Copy(o.WProp, WProp, m);
    }

    /// <summary>Adds the touched values of a resolved pose with a weight (a frozen pose fading out).</summary>
    public void AccumulateResolved(PoseBuffer resolved, float weight, PoseRig rig)
    {
        if (weight <= 0f) return;
        EnsureSize(rig);
        resolved.EnsureSize(rig);
        int n = rig.SlotCount, m = rig.PropertyCount;
        for (int s = 0; s < n; s++)
        {
            // The resolved weight only tells whether the slot was touched; the amount added is the
            // caller's weight. A frozen pose at 0.3 and a clip at 0.7 in the same buffer thus sum
            // to full weight for Resolve.
            if (resolved.WPos[s] > 0f) { Pos[s] += resolved.Pos[s] * weight; WPos[s] += weight; }
            if (resolved.WRot[s] > 0f)
            {
                var q = resolved.Rot[s];
                // The same sign rule as in Accumulate, so both can add to one buffer in any order.
                if (WRot[s] > 0f && Quaternion.Dot(Rot[s], q) < 0f) q = -q;
                Rot[s] += q * weight;
                WRot[s] += weight;
            }
            if (resolved.WScl[s] > 0f) { Scl[s] += resolved.Scl[s] * weight; WScl[s] += weight; }
        }
        for (int s = 0; s < m; s++)
            if (resolved.WProp[s] > 0f) { Prop[s] += resolved.Prop[s] * weight; WProp[s] += weight; }
    }
}
