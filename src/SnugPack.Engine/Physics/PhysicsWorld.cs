using System.Numerics;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using ABody = nkast.Aether.Physics2D.Dynamics.Body;
using ABodyType = nkast.Aether.Physics2D.Dynamics.BodyType;
using AFixture = nkast.Aether.Physics2D.Dynamics.Fixture;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using AWorld = nkast.Aether.Physics2D.Dynamics.World;

namespace SnugPack.Engine;

/// <summary>
/// 2D physics on Aether.Physics2D: bodies, contact areas and contact reports.
///
/// Each physics step: moved Transforms are copied into their bodies, the world is stepped, dynamic bodies write their
/// placement back, then touching areas are reported to every component of both objects (begin once, stay every step,
/// end once). Areas that leave the simulation (disabled, destroyed, hidden) report their ends with the next step.
///
/// Aether gives no contacts between kinematic and kinematic or static bodies, so an area of a kinematic rigid body
/// that is a trigger is simulated as a dynamic body without gravity, placed on its Transform. Trigger contacts are
/// ordinary contacts switched off before the solver (Aether's own sensor test allocates on every update).
/// Areas without a rigid body are static; two static areas never report, as in most engines.
///
/// A world at rest is not stepped: once two steps in a row changed nothing (no body moved or sped up, the contacts
/// stayed, none of them pushes), a further step would change nothing either, so it is skipped until something is
/// placed, built, removed, pushed or set going; the reports go on as after a real step.
/// </summary>
public sealed class PhysicsWorld
{
    private readonly AWorld _world;
    private readonly List<Collider> _colliders = new();
    private readonly List<Rigidbody> _rigidbodies = new();
    private readonly ContactTracker _contacts;
    private int _nextId;
    private bool _attachmentsDirty;
    private ABody? _lastMoved;

    // Rest: the real steps in a row that changed nothing, the world's state after the last of them, and whether
    // anything was placed, built, removed or pushed since the last step.
    private int _stillSteps;
    private bool _disturbed = true;
    private List<BodyState> _rest = new(), _before = new(), _after = new();
    private (int Contacts, int Touching) _restContacts;
    private AVec _restGravity;

    /// <summary>Whether steps of a world at rest are skipped (the tests compare with every step taken).</summary>
    internal bool SkipsAtRest { get; set; } = true;

    /// <summary>Physics steps taken since the world was made (skipped ones not counted).</summary>
    internal int StepsTaken { get; private set; }

    private readonly record struct BodyState(ABody Body, AVec Position, float Rotation, AVec Velocity, float Spin, ABodyType Type,
        bool Enabled, bool IgnoreGravity, bool FixedRotation, int Fixtures);

    internal PhysicsWorld(Runtime rt)
    {
        _world = new AWorld(new AVec(0f, -9.81f));
        _world.ContactManager.ContactFilter = MayTouch;
        _world.ContactManager.PreSolve = KeepTriggersApart;
        _contacts = new ContactTracker(rt);
    }

    /// <summary>World units per second squared.</summary>
    public Vector2 Gravity
    {
        get => _world.Gravity.ToNumerics();
        set => _world.Gravity = value.ToAether();
    }

    /// <summary>Contact areas taking part now (enabled on showing objects).</summary>
    public int ColliderCount => _colliders.Count;

    /// <summary>Pairs of areas touching after the last step.</summary>
    public int TouchingPairCount => _contacts.PairCount;

    /// <summary>One physics step of <paramref name="dt"/> seconds, followed by the contact reports.</summary>
    public void FixedStep(float dt)
    {
        MoveKinematics(dt);
        SyncTransforms();
        if (ApplyGravityScale()) _disturbed = true;
        var rested = AtRest();
        if (!rested)
        {
            var untouched = !_disturbed;
            var before = Capture(_before);
            _world.Step(dt);
            StepsTaken++;
            WriteBack();
            var after = Capture(_after);
            if (untouched && after == before && Same(_before, _after) && NothingPushes(_after))
            {
                _stillSteps++;
                (_rest, _after) = (_after, _rest);
                _restContacts = after;
                _restGravity = _world.Gravity;
            }
            else _stillSteps = 0;
            _disturbed = false;
        }
        _contacts.Scan(_world.ContactManager.ContactList, unchanged: rested);
        _contacts.Dispatch();
    }

    /// <summary>Brings every body up to date with placement and shape changes made since the last step.</summary>
    public void SyncTransforms()
    {
        _lastMoved = null;
        foreach (var rb in _rigidbodies) SyncRigidbody(rb);
        if (_attachmentsDirty)
        {
            _attachmentsDirty = false;
            foreach (var c in _colliders) c.NeedsResolve = true;
        }
        foreach (var c in _colliders) SyncCollider(c);
        FlushMoves();
    }

    /// <summary>Adds every enabled area of a showing object that contains the world point.</summary>
    public void CollidersAt(Vector2 worldPoint, List<Collider> results)
    {
        SyncTransforms();
        var p = worldPoint.ToAether();
        foreach (var c in _colliders)
            if (c.Fixtures.Count > 0 && c.Owner.IsShowing && c.TestPoint(p)) results.Add(c);
    }

    /// <summary>Adds every simulated area whose world bounding box overlaps <paramref name="bounds"/>.</summary>
    public void QueryBounds(Bounds2D bounds, List<Collider> results)
    {
        SyncTransforms();
        foreach (var c in _colliders)
            if (c.Fixtures.Count > 0 && c.ComputeBounds().Overlaps(bounds)) results.Add(c);
    }

    /// <summary>Adds the areas that <paramref name="collider"/> touched at the last step.</summary>
    public void GetContacts(Collider collider, List<Collider> results) => _contacts.TouchingOf(collider, results);

    /// <summary>Touching Aether contacts between the parts of two areas (diagnostics and tests).</summary>
    internal int TouchingPartContacts(Collider a, Collider b)
    {
        var n = 0;
        var head = _world.ContactManager.ContactList;
        for (var k = head.Next; k != head; k = k.Next)
            if (k.IsTouching && ((k.FixtureA.Tag == a && k.FixtureB.Tag == b) || (k.FixtureA.Tag == b && k.FixtureB.Tag == a))) n++;
        return n;
    }

    // ---- registration (component hooks) ----

    internal void Register(Collider c)
    {
        if (c.World == this) return;
        if (c.Id == 0) c.Id = ++_nextId;
        c.World = this;
        c.Slot = _colliders.Count;
        _colliders.Add(c);
        c.Mode = ColliderMode.None;
        c.NeedsResolve = true;
        c.ShapeDirty = true;
        c.SyncedVersion = int.MinValue;
    }

    internal void Unregister(Collider c)
    {
        if (c.World != this) return;
        Teardown(c);
        _contacts.EndPairsOf(c);
        var last = _colliders.Count - 1;
        var moved = _colliders[last];
        _colliders[c.Slot] = moved;
        moved.Slot = c.Slot;
        _colliders.RemoveAt(last);
        c.Slot = -1;
        c.World = null;
        c.Rb = null;
        c.AttachKey = null;
    }

    internal void Register(Rigidbody rb)
    {
        if (rb.World == this) return;
        rb.World = this;
        rb.SyncedVersion = int.MinValue;
        _rigidbodies.Add(rb);
        _attachmentsDirty = true;
    }

    internal void Unregister(Rigidbody rb)
    {
        if (rb.World != this) return;
        DropBody(rb, endContacts: true);
        _rigidbodies.Remove(rb);
        rb.World = null;
        _attachmentsDirty = true;
    }

    internal void AttachmentsChanged() => _attachmentsDirty = true;

    /// <summary>Brings one area's body up to date (for its own queries).</summary>
    internal void SyncOne(Collider c)
    {
        // Only a dynamic body carries its areas' parts: another rigid body's moves show in the area's own Transform.
        if (_attachmentsDirty || c.NeedsResolve || (c.Mode == ColliderMode.Attached && c.Rb != null && c.Rb.Transform.Version != c.Rb.SyncedVersion))
        {
            SyncTransforms();
            return;
        }
        _lastMoved = null;
        SyncCollider(c);
        FlushMoves();
    }

    // ---- sync ----

    private void SyncRigidbody(Rigidbody rb)
    {
        var wanted = rb.Simulated && rb.BodyType == RigidbodyType.Dynamic && rb.IsActiveAndEnabled;
        if (!wanted)
        {
            // Switched to another kind, its areas are rebuilt and keep touching; switched off, they end.
            DropBody(rb, endContacts: !rb.Simulated || !rb.IsActiveAndEnabled);
            return;
        }
        var version = rb.Transform.Version;
        if (rb.Body == null)
        {
            Pose(rb.Transform, out var pos, out var rot);
            _disturbed = true;
            var body = _world.CreateBody(pos, rot, ABodyType.Dynamic);
            body.Tag = rb;
            // A sleeping body is not woken by areas moved onto it, and its reports would freeze.
            body.SleepingAllowed = false;
            body.FixedRotation = rb.FreezeRotation;
            body.IgnoreGravity = rb.GravityScale != 1f;
            body.LinearVelocity = rb.StoredVelocity.ToAether();
            body.AngularVelocity = rb.StoredAngularVelocity * AetherConvert.DegToRad;
            rb.Body = body;
            rb.PlacedPosition = pos;
            rb.PlacedRotation = rot;
            _attachmentsDirty = true;
        }
        else if (version != rb.SyncedVersion)
        {
            Pose(rb.Transform, out var pos, out var rot);
            if (pos != rb.Body.Position || rot != rb.Body.Rotation) Place(rb.Body, pos, rot);
            rb.PlacedPosition = pos;
            rb.PlacedRotation = rot;
        }
        rb.SyncedVersion = version;
    }

    private void DropBody(Rigidbody rb, bool endContacts)
    {
        if (rb.Body == null) return;
        for (int i = rb.Attached.Count - 1; i >= 0; i--)
        {
            var c = rb.Attached[i];
            Teardown(c);
            if (endContacts) _contacts.EndPairsOf(c);
            c.NeedsResolve = true;
        }
        rb.RememberMotion(rb.Body);
        _disturbed = true;
        _world.Remove(rb.Body);
        rb.Body = null;
        rb.SyncedVersion = int.MinValue;
    }

    private void SyncCollider(Collider c)
    {
        var t = c.Owner.Transform;
        var version = t.Version;
        if (c.NeedsResolve || version != c.SyncedVersion)
        {
            var rb = c.Owner.GetComponentInParent<Rigidbody>();
            var mode = ModeFor(c, rb);
            if (mode != c.Mode || rb != c.Rb)
            {
                var wasSimulated = c.Mode != ColliderMode.None;
                Teardown(c);
                if (wasSimulated && mode == ColliderMode.None) _contacts.EndPairsOf(c);
                c.Mode = mode;
                c.Rb = rb;
                c.AttachKey = rb ?? (object)c.Owner;
                c.ShapeDirty = true;
            }
            c.NeedsResolve = false;
        }
        if (c.Mode == ColliderMode.None || (version == c.SyncedVersion && !c.ShapeDirty))
        {
            c.SyncedVersion = version;
            return;
        }

        var toWorld = t.LocalToWorld;
        ABody body;
        AVec pos;
        float rot;
        if (c.Mode == ColliderMode.Attached)
        {
            body = c.Rb!.Body!;
            pos = body.Position;
            rot = body.Rotation;
        }
        else
        {
            pos = new AVec(toWorld.M31, toWorld.M32);
            rot = t.Rotation * AetherConvert.DegToRad;
            if (c.OwnBody == null)
            {
                c.OwnBody = CreateOwnBody(c, pos, rot);
                c.ShapeDirty = true;
            }
            else if (pos != c.OwnBody.Position || rot != c.OwnBody.Rotation)
            {
                Place(c.OwnBody, pos, rot);
            }
            body = c.OwnBody;
        }

        var pose = Matrix3x2.CreateRotation(rot) * Matrix3x2.CreateTranslation(pos.X, pos.Y);
        Matrix3x2.Invert(pose, out var fromWorld);
        var toBody = toWorld * fromWorld;
        if (c.ShapeDirty || !Near(toBody, c.BuiltMatrix)) Rebuild(c, body, toBody);
        c.SyncedVersion = version;
    }

    private static ColliderMode ModeFor(Collider c, Rigidbody? rb)
    {
        if (rb == null || rb.BodyType == RigidbodyType.Static) return ColliderMode.Static;
        if (!rb.Simulated || !rb.IsActiveAndEnabled) return ColliderMode.None;
        if (rb.BodyType == RigidbodyType.Kinematic) return c.IsTrigger ? ColliderMode.KinematicTrigger : ColliderMode.KinematicSolid;
        // The body appears once the rigid body's own enable hook has run.
        return rb.Body != null ? ColliderMode.Attached : ColliderMode.None;
    }

    private ABody CreateOwnBody(Collider c, AVec pos, float rot)
    {
        var type = c.Mode switch
        {
            ColliderMode.KinematicTrigger => ABodyType.Dynamic,
            ColliderMode.KinematicSolid => ABodyType.Kinematic,
            _ => ABodyType.Static,
        };
        _disturbed = true;
        var body = _world.CreateBody(pos, rot, type);
        body.Tag = c;
        if (type != ABodyType.Static) body.SleepingAllowed = false;
        if (c.Mode == ColliderMode.KinematicTrigger)
        {
            body.IgnoreGravity = true;
            body.FixedRotation = true;
            body.IgnoreCCD = true;
        }
        return body;
    }

    private void Rebuild(Collider c, ABody body, in Matrix3x2 toBody)
    {
        RemoveFixtures(c);
        // A zero scale (an item about to grow in) has no shape; that is no authoring fault.
        if (MathF.Abs(toBody.GetDeterminant()) > 1e-12f) c.BuildFixtures(body, toBody);
        c.BuiltMatrix = toBody;
        c.ShapeDirty = false;
        if (c.Mode == ColliderMode.Attached && !c.Rb!.Attached.Contains(c)) c.Rb.Attached.Add(c);
    }

    private void RemoveFixtures(Collider c)
    {
        _disturbed = true;
        foreach (var f in c.Fixtures)
            f.Body?.Remove(f);
        c.Fixtures.Clear();
        c.PartsRemoved();
    }

    /// <summary>Takes the area's parts out of the world; its contacts there vanish (pairs are kept).</summary>
    private void Teardown(Collider c)
    {
        if (c.Mode == ColliderMode.Attached)
        {
            RemoveFixtures(c);
            c.Rb?.Attached.Remove(c);
        }
        else
        {
            c.Fixtures.Clear();
            c.PartsRemoved();
            if (c.OwnBody != null)
            {
                _disturbed = true;
                _world.Remove(c.OwnBody);
                c.OwnBody = null;
            }
        }
        if (_lastMoved != null && _lastMoved.World == null) _lastMoved = null;
        c.Mode = ColliderMode.None;
        c.ShapeDirty = true;
    }

    private static void Pose(Transform t, out AVec pos, out float rot)
    {
        var m = t.LocalToWorld;
        pos = new AVec(m.M31, m.M32);
        rot = t.Rotation * AetherConvert.DegToRad;
    }

    // Teleports without a contact search; FlushMoves runs one search for all moved bodies.
    private void Place(ABody body, AVec pos, float rot)
    {
        _disturbed = true;
        body.SetTransformIgnoreContacts(ref pos, rot);
        _lastMoved = body;
    }

    private void FlushMoves()
    {
        var body = _lastMoved;
        _lastMoved = null;
        if (body?.World == null) return;
        var pos = body.Position;
        body.SetTransform(ref pos, body.Rotation);
    }

    private static bool Near(in Matrix3x2 a, in Matrix3x2 b)
    {
        const float eps = 1e-4f;
        return MathF.Abs(a.M11 - b.M11) < eps && MathF.Abs(a.M12 - b.M12) < eps
            && MathF.Abs(a.M21 - b.M21) < eps && MathF.Abs(a.M22 - b.M22) < eps
            && MathF.Abs(a.M31 - b.M31) < eps && MathF.Abs(a.M32 - b.M32) < eps;
    }

    // ---- step phases ----

    private void MoveKinematics(float dt)
    {
        foreach (var rb in _rigidbodies)
        {
            if (rb.BodyType != RigidbodyType.Kinematic || !rb.Simulated) continue;
            var v = rb.StoredVelocity;
            var w = rb.StoredAngularVelocity;
            if (v == Vector2.Zero && w == 0f) continue;
            var t = rb.Transform;
            if (v != Vector2.Zero) t.Position += new Vector3(v * dt, 0f);
            if (w != 0f) t.Rotation += w * dt;
        }
    }

    /// <summary>Pushes the bodies whose gravity is scaled; true when it pushed any.</summary>
    private bool ApplyGravityScale()
    {
        var g = _world.Gravity;
        var pushed = false;
        foreach (var rb in _rigidbodies)
        {
            var body = rb.Body;
            var scale = rb.GravityScale;
            if (body == null || scale == 1f || scale == 0f) continue;
            var force = g * (scale * body.Mass);
            body.ApplyForce(ref force);
            pushed = true;
        }
        return pushed;
    }

    // ---- rest ----

    /// <summary>What a step could change: every body's placement, motion and make, and how many contacts there are and touch.</summary>
    private (int Contacts, int Touching) Capture(List<BodyState> into)
    {
        CaptureBodies(into);
        var head = _world.ContactManager.ContactList;
        int all = 0, touching = 0;
        for (var k = head.Next; k != head; k = k.Next)
        {
            all++;
            if (k.IsTouching) touching++;
        }
        return (all, touching);
    }

    private void CaptureBodies(List<BodyState> into)
    {
        into.Clear();
        var bodies = _world.BodyList;
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            into.Add(new BodyState(b, b.Position, b.Rotation, b.LinearVelocity, b.AngularVelocity, b.BodyType, b.Enabled, b.IgnoreGravity,
                b.FixedRotation, b.FixtureList.Count));
        }
    }

    /// <summary>
    /// Whether the next step would change nothing: the last two steps changed nothing, nothing was placed, built,
    /// removed or pushed since, and every body is as the last step left it (a velocity or a body's make set meanwhile
    /// shows here). Contacts only touch or stop touching in a step, and only placing or building makes or drops them.
    /// </summary>
    private bool AtRest()
    {
        if (!SkipsAtRest || _disturbed || _stillSteps < 2 || _world.Gravity != _restGravity || _world.ContactManager.ContactCount != _restContacts.Contacts)
            return false;
        CaptureBodies(_before);
        return Same(_before, _rest);
    }

    private static bool Same(List<BodyState> a, List<BodyState> b)
    {
        if (a.Count != b.Count) return false;
        for (int i = 0; i < a.Count; i++)
            if (a[i] != b[i]) return false;
        return true;
    }

    /// <summary>Nothing would move at the next step: no body has a velocity and no touching contact reaches the solver.</summary>
    private bool NothingPushes(List<BodyState> bodies)
    {
        foreach (var b in bodies)
            if (b.Velocity != AVec.Zero || b.Spin != 0f) return false;
        var head = _world.ContactManager.ContactList;
        for (var k = head.Next; k != head; k = k.Next)
            if (k.IsTouching && k.Enabled && !k.FixtureA.IsSensor && !k.FixtureB.IsSensor) return false;
        return true;
    }

    private void WriteBack()
    {
        foreach (var rb in _rigidbodies)
        {
            var body = rb.Body;
            if (body == null) continue;
            var pos = body.Position;
            var rot = body.Rotation;
            if (pos == rb.PlacedPosition && rot == rb.PlacedRotation) continue;
            var t = rb.Transform;
            var z = t.Position.Z;
            t.Position = new Vector3(pos.X, pos.Y, z);
            if (!rb.FreezeRotation) t.Rotation = rot * AetherConvert.RadToDeg;
            rb.PlacedPosition = pos;
            rb.PlacedRotation = rot;
            rb.SyncedVersion = t.Version;
            // The areas moved with the body; their place on it did not change.
            foreach (var c in rb.Attached) c.SyncedVersion = c.Owner.Transform.Version;
        }
    }

    // Runs after every contact update: a trigger touch stays touching but never reaches the solver.
    private static void KeepTriggersApart(Contact contact, ref Manifold oldManifold)
    {
        if ((contact.FixtureA.Tag is Collider a && a.IsTrigger) || (contact.FixtureB.Tag is Collider b && b.IsTrigger))
            contact.Enabled = false;
    }

    private static bool MayTouch(AFixture a, AFixture b) =>
        a.Tag is not Collider ca || b.Tag is not Collider cb || !ReferenceEquals(ca.AttachKey, cb.AttachKey);
}
