using System.Numerics;
using Haulwell.Engine;
using TrailerProfile = Haulwell.Kits.Vehicles.Dynamics.TrailerProfile;

namespace Haulwell.Kits.Vehicles;

/// <summary>The chase camera's views.</summary>
public enum CameraMode
{
    /// <summary>Third person: behind and above the vehicle.</summary>
    TPS,
    /// <summary>From the cab, on the vehicle's hood camera node.</summary>
    Hood,
    /// <summary>Around the vehicle, turned by dragging, zoomed by the wheel.</summary>
    Orbit,
}

/// <summary>
/// The vehicle package's chase camera, on a rig object (the camera component itself may sit on a child).
/// Follows <see cref="playerCar"/> in one of three views; C cycles them.
/// </summary>
public sealed class VehicleCamera : Behaviour, IVehicleFollower
{
    /// <summary>The vehicle followed.</summary>
    public SceneObject? playerCar;
    public SceneObject? Followed => playerCar;
    public CameraMode cameraMode = CameraMode.TPS;
    /// <summary>How fast the chase view swings round behind the vehicle (per second).</summary>
    public float rotationSmoothing = 4f;
    /// <summary>How fast the chase and orbit views catch up with their height and distance (per second).</summary>
    public float smoothing = 6f;
    /// <summary>Cycles the views with the C key.</summary>
    public bool keyboardCycling = true;
    /// <summary>Orbit angles in degrees: around the vehicle (yaw, from behind) and above it (pitch).</summary>
    public float orbitX;
    public float orbitY = 18f;
    public float orbitMinY = 2f, orbitMaxY = 80f;
    /// <summary>Degrees per pixel of drag.</summary>
    public float orbitSpeed = 0.3f;
    /// <summary>Wheel zoom in orbit view: a factor on the framing distance.</summary>
    public float orbitZoom = 1f;
    public float orbitMinZoom = 0.3f, orbitMaxZoom = 3.5f;
    /// <summary>Wheel zoom in the chase view: a factor on its distance and height.</summary>
    public float chaseZoom = 1f;
    public float chaseMinZoom = 0.6f, chaseMaxZoom = 1.6f;
    /// <summary>Pulls the camera in front of walls, buildings and trees between it and the vehicle.</summary>
    public bool avoidObstacles = true;
    /// <summary>Radius of the sphere swept from the vehicle to the camera: more than the near plane, so no wall is cut open.</summary>
    public float collisionRadius = 0.45f;
    /// <summary>How fast the camera pulls in in front of an obstacle, and how fast it eases back out (per second).</summary>
    public float pullInSpeed = 9f, pullOutSpeed = 2.5f;
    /// <summary>How much the camera rises as it is pulled in, metres at the closest.</summary>
    public float pulledRise = 3f;
    /// <summary>How far ahead of the vehicle the pulled-in chase view looks, metres.</summary>
    public float pulledLookAhead = 6f;
    /// <summary>Tree crowns met within this share of the line from the look point do not pull the chase and orbit views in.</summary>
    public float lookPastCrownsWithin = 0.25f;
    /// <summary>Closest the camera comes to the look point when pulled in, metres.</summary>
    public float minDistance = 2.5f;
    /// <summary>Lowest the camera goes above the ground or a drivable surface, metres.</summary>
    public float groundClearance = 0.5f;

    float _yaw, _height, _distance;
    float _clear = 1f, _lift, _pulled;
    ViewBlockers? _blockers;
    readonly List<Collider> _own = new();
    readonly List<(SceneObject Body, Matrix4x4 Inverse, Vector3 Min, Vector3 Max)> _hulls = new();
    bool _snap = true;
    SceneObject? _hiddenHoodChild;
    SceneObject? _attachedTo;

    public void SetTarget(SceneObject? vehicle)
    {
        if (vehicle != playerCar) _snap = true;
        playerCar = vehicle;
    }

    /// <summary>Follow distance the framing rules give right now: the configured one while a trailer is hitched
    /// or the forklift controls are on, half of it otherwise.</summary>
    public float FollowDistance => Framing(playerCar).distance;
    /// <summary>Follow height by the same rule.</summary>
    public float FollowHeight => Framing(playerCar).height;

    /// <summary>The vehicle's signed forward speed in km/h (the package's speed unit), as the camera reads it.</summary>
    public float TargetForwardSpeed
    {
        get
        {
            if (playerCar == null) return 0;
            var vc = playerCar.GetComponent<VehicleController>();
            if (vc != null) return vc.ForwardSpeed * 3.6f;
            var rb = playerCar.GetComponent<Rigidbody>();
            return rb != null ? Vector3.Dot(rb.Velocity, playerCar.Forward) * 3.6f : 0;
        }
    }

    /// <summary>Reversing (reverse selected): how much of the reversing framing is in, 0..1. The view never turns
    /// round to the front: left and right on screen stay the cab's, and a gear change never flips it.</summary>
    public float ReverseShare => _reverse;

    float _reverse;

    /// <summary>Reversing, the chase view rises by this share and backs off this far, metres, so the ground behind
    /// the rig (the bay being backed into) shows under the cab.</summary>
    public float reverseRise = 0.1f, reverseBackOff = 5f;
    /// <summary>How far behind the rig's tail the reversing view looks at the ground, metres.</summary>
    public float reverseLookBehind = 3f;
    /// <summary>Backing up, how far under the middle of the picture that ground shows, degrees (the picture is 60° high).</summary>
    public float reverseGroundBelowMiddle = 24f;

    bool Reversing(SceneObject car)
    {
        var vc = car.GetComponent<VehicleController>();
        if (vc == null) return TargetForwardSpeed < -1f;
        var kmh = TargetForwardSpeed;
        // The selected direction, so the framing is there before the rig starts to roll back; rolling back in a
        // forward gear (a slope, a knock) counts too.
        return kmh < -2f || (vc.Dynamics.TargetGear < 0 && kmh < 1f);
    }

    /// <summary>Steepest the chase view looks down, degrees: pulled in close and raised over the rig, it looks
    /// further ahead instead of tipping to a view from above.</summary>
    public float maxChasePitch = 32f;
    /// <summary>Backing up it may look this much steeper, degrees, to show the ground behind the rig.</summary>
    public float reversePitch = 20f;

    bool ForkControlsOn => VehicleSettings.Of(Host).ForkControlsOn;

    (float distance, float height) Framing(SceneObject? car)
    {
        var cfg = car?.GetComponent<VehicleCameraConfig>();
        float d = cfg?.distance ?? 12f, h = cfg?.height ?? 4f;
        var full = ForkControlsOn || (car?.GetComponent<IHitchState>()?.TrailerHitched ?? false);
        return full ? (d, h) : (d * 0.5f, h * 0.5f);
    }

    /// <summary>The rig rides on the vehicle's hood camera node (the hood view of a truck).</summary>
    public bool InCab => cameraMode == CameraMode.Hood && _attachedTo != null && Object.Parent == _attachedTo;

    /// <summary>Next view: chase, hood, orbit, chase…</summary>
    public void ChangeCamera()
    {
        cameraMode = cameraMode switch { CameraMode.TPS => CameraMode.Hood, CameraMode.Hood => CameraMode.Orbit, _ => CameraMode.TPS };
        ResetCamera();
    }

    /// <summary>Switches to <paramref name="mode"/> and sets the rig up for it.</summary>
    public void SetMode(CameraMode mode)
    {
        cameraMode = mode;
        ResetCamera();
    }

    /// <summary>Sets the rig up for the current view.</summary>
    public void ResetCamera()
    {
        var fork = ForkControlsOn;
        RestoreHoodChild();
        switch (cameraMode)
        {
            case CameraMode.TPS:
                // With the forklift's camera the rig stays where the yard put it.
                if (!fork && Object.Parent != null) Object.SetParent(null, true);
                _attachedTo = null;
                break;
            case CameraMode.Hood:
                var hood = HoodNode();
                if (!fork && hood != null)
                {
                    // The first child of the hood node's parent is what would block the view from the cab.
                    var p = hood.Parent;
                    if (p != null && p.ChildCount > 0 && p.GetChild(0) != hood && p.GetChild(0).ActiveSelf)
                    {
                        _hiddenHoodChild = p.GetChild(0);
                        _hiddenHoodChild.SetActive(false);
                    }
                    Object.SetParent(hood, false);
                    Object.LocalPosition = Vector3.Zero;
                    Object.LocalRotation = Quaternion.Identity;
                    _attachedTo = hood;
                }
                break;
            case CameraMode.Orbit:
                if (_attachedTo != null && Object.Parent == _attachedTo) Object.SetParent(null, true);
                _attachedTo = null;
                orbitX = 0;
                break;
        }
        _snap = true;
    }

    void RestoreHoodChild()
    {
        // Leaving the cab shows again what the hood view hid, so the driver is back in the chase view.
        if (_hiddenHoodChild != null && !_hiddenHoodChild.IsDestroyed) _hiddenHoodChild.SetActive(true);
        _hiddenHoodChild = null;
    }

    SceneObject? HoodNode()
    {
        var cfg = playerCar?.GetComponent<VehicleCameraConfig>();
        return cfg?.hoodCamera ?? playerCar?.FindDeep("HoodCamera");
    }

    protected override void OnHidden() => RestoreHoodChild();

    protected override void Update()
    {
        // Not while its view is off screen (a yard's camera has the key then, for its own views).
        if (keyboardCycling && Actions.Pressed(GameAction.Camera) && Object.GetComponentInChildren<Camera>() is not { Enabled: false }) ChangeCamera();
        var i = Input;
        // The wheel zooms the chase view too (the same hint serves both); over the HUD (the minimap) it is the HUD's.
        if (cameraMode == CameraMode.TPS && i.Scroll != 0 && !Host.Ui.PointerOverUi)
            chaseZoom = Math.Clamp(chaseZoom * MathF.Pow(0.9f, i.Scroll), chaseMinZoom, chaseMaxZoom);
        if (cameraMode != CameraMode.Orbit) return;
        // Drag with the left button off the UI, or with the right button anywhere.
        var dragging = (i.GetMouseButton(MouseButton.Left) && !Host.Ui.PointerCaptured && !Host.Ui.PointerOverUi)
                       || i.GetMouseButton(MouseButton.Right);
        if (dragging && !i.GetMouseButtonDown(MouseButton.Left) && !i.GetMouseButtonDown(MouseButton.Right))
        {
            orbitX += i.PointerDelta.X * orbitSpeed;
            orbitY = Math.Clamp(orbitY + i.PointerDelta.Y * orbitSpeed, orbitMinY, orbitMaxY);
        }
        // The wheel over the HUD (the minimap) is the HUD's.
        if (i.Scroll != 0 && !Host.Ui.PointerOverUi) orbitZoom = Math.Clamp(orbitZoom * MathF.Pow(0.9f, i.Scroll), orbitMinZoom, orbitMaxZoom);
    }

    protected override void LateUpdate()
    {
        var car = playerCar;
        if (car == null || car.IsDestroyed) return;
        var dt = Time.DeltaTime;
        var cfg = car.GetComponent<VehicleCameraConfig>();
        // Follow the vehicle as it is drawn (between physics steps), so it never shakes against the view.
        var carPos = car.DrawPosition;
        var look = carPos + Vector3.UnitY * (cfg?.lookHeight ?? 1.5f);
        var (dist, height) = Framing(car);
        var carYaw = MathUtil.YawOf(car.DrawForward);
        var k = _snap ? 1f : MathUtil.Clamp01(dt * smoothing);

        switch (cameraMode)
        {
            case CameraMode.TPS:
            {
                var rev = Reversing(car) ? 1f : 0f;
                // Eased in and out over about a second, so a gear change moves the view without a jump.
                _reverse = _snap ? rev : MathUtil.MoveTowards(_reverse, rev, dt * 1.2f);
                var reverse = _reverse * _reverse * (3f - 2f * _reverse);
                FollowYaw(carYaw, dt);
                var fwd = MathUtil.FromYawDegrees(_yaw).ForwardOf();
                var back = -fwd;
                Vector3 anchor, aim, sight = look;
                float wantDist, wantHeight, lookH = cfg?.lookHeight ?? 1.5f;
                var aboutGround = false;
                var lookBack = 0f;
                if (ForkControlsOn || car.GetComponent<VehicleController>() is not { } vc)
                {
                    // The forklift (and anything without a cab) is watched from behind, looking at it.
                    anchor = carPos;
                    aim = look;
                    wantDist = dist;
                    wantHeight = height;
                }
                else
                {
                    // A truck is framed from the front of its cab back over the whole rig, looking at the road
                    // ahead of the cab rather than at the middle of the trailer.
                    var rig = Measure(vc);
                    var slow = MathUtil.Clamp01((MathF.Abs(TargetForwardSpeed) - 5f) / 20f);
                    _slowShare = _snap ? slow : MathUtil.Lerp(_slowShare, slow, MathUtil.Clamp01(dt * 0.8f));
                    anchor = car.DrawTransformPoint(new Vector3(0, 0, rig.Front));
                    // Slow (in a yard, at a bay) it looks down more steeply, so the ground nearer the cab shows.
                    var ahead = MathUtil.Lerp(groundShowsAheadSlow, groundShowsAheadFast, _slowShare) + (rig.Hitched ? 0f : soloGroundFurther);
                    wantDist = MathF.Max(dist + rig.Front, rig.Front - rig.Tail + (rig.Hitched ? behindTrailer : 0f));
                    // High enough that the ground that far ahead of the cab shows over the cab's roof and the
                    // trailer's front.
                    wantHeight = MathF.Max(height, MathF.Max(HeightToSeeOver(wantDist, 0f, rig.CabOutline, ahead),
                        rig.Hitched ? HeightToSeeOver(wantDist, rig.Front - rig.TrailerFront, rig.TrailerTop, ahead) : 0f));
                    // And the cab's top shows over a trailer's front, not just the road beyond.
                    if (rig.Hitched)
                    {
                        // The front half of its roof at speed; slow (a bay, a yard) from its middle on, looking down more.
                        var cabMid = wantDist - MathUtil.Lerp(1.2f, 0.6f, _slowShare);
                        var toEdge = wantDist - (rig.Front - rig.TrailerFront);
                        var sightY = rig.CabTop - 0.2f;
                        var drop = rig.TrailerTop + 0.2f - sightY;
                        if (drop > 0 && cabMid > toEdge + 0.5f) wantHeight = MathF.Max(wantHeight, sightY + drop * cabMid / (cabMid - toEdge));
                    }
                    aim = anchor + fwd * aimAhead;
                    if (reverse > 0)
                    {
                        // Backing up: a little higher and further back, looking over the cab at the ground behind
                        // the rig, where it is going.
                        var back0 = rig.Front - rig.Tail;
                        wantDist += reverseBackOff * (rig.Hitched ? 1f : 0.5f) * reverse;
                        wantHeight *= 1f + reverseRise * reverse;
                        lookBack = back0 + reverseLookBehind;
                    }
                    // What must show of the cab: its roof.
                    sight = car.DrawTransformPoint(new Vector3(0, rig.CabTop, rig.Front - 1.2f));
                    aboutGround = true;
                }
                // Zoomed, it keeps the angle it looks down at the vehicle from (a truck's framing scales about the
                // ground at its cab's front, aim and all).
                var zoomedHeight = aboutGround ? wantHeight * chaseZoom : lookH + (wantHeight - lookH) * chaseZoom;
                if (aboutGround) aim = anchor + (aim - anchor) * chaseZoom;
                _height = _snap ? zoomedHeight : MathUtil.Lerp(_height, zoomedHeight, k);
                _distance = _snap ? wantDist * chaseZoom : MathUtil.Lerp(_distance, wantDist * chaseZoom, k);
                var pos = new Vector3(anchor.X, carPos.Y, anchor.Z) + back * _distance + Vector3.UnitY * _height;
                pos = Unblocked(look, pos, car, dt, sight);
                // Easing in, or raised over the rig, it may still come to a solid: never inside one.
                pos = ViewGuard.OutOfSolids(Host.Physics, look, pos, collisionRadius, car.GetComponent<Rigidbody>());
                pos = InSight(sight, pos, car);
                Object.Position = pos;
                // Brought in close, it looks further past the cab at the way ahead.
                // No steeper than it must be to keep the cab in the lower part of the view.
                var toLook = sight - pos;
                var below = MathF.Atan2(-toLook.Y, new Vector2(toLook.X, toLook.Z).Length()) * MathUtil.Rad2Deg;
                var target = aim + fwd * (pulledLookAhead * _pulled);
                var toTarget = target - pos;
                var level = new Vector3(toTarget.X, 0, toTarget.Z);
                var flat = level.Length();
                var h = flat > 1e-3f ? level / flat : fwd;
                var pitch = MathF.Atan2(-toTarget.Y, MathF.Max(flat, 1e-3f)) * MathUtil.Rad2Deg;
                if (lookBack > 0)
                {
                    // Backing up it still looks the way the cab faces, tipped down only as far as it takes for the
                    // ground behind the rig to show in the lower part of the picture: centred on that ground the
                    // view looked down from overhead, with the rig at the top of the picture. Never past the camera
                    // itself: pulled in close, that would turn the view round, away from the cab.
                    var ahead = Vector3.Dot(new Vector3(anchor.X - pos.X, 0, anchor.Z - pos.Z), fwd);
                    var behind = MathF.Min(lookBack, MathF.Max(0f, ahead - 2f));
                    var ground = anchor - fwd * behind - pos;
                    var groundBelow = MathF.Atan2(-ground.Y, MathF.Max(new Vector2(ground.X, ground.Z).Length(), 1e-3f)) * MathUtil.Rad2Deg;
                    pitch = MathUtil.Lerp(pitch, MathF.Max(pitch, groundBelow - reverseGroundBelowMiddle), reverse);
                }
                // The cab stays in the view: never more than 22° below or above its middle.
                pitch = Math.Clamp(pitch, below - 22f, below + 22f);
                pitch = MathF.Min(pitch, MathF.Max(maxChasePitch + reversePitch * reverse, below - 22f));
                // Raised close over the cab, looking ahead, the cab's body under its roof stays in the picture too.
                var toBody = sight - Vector3.UnitY * 2.2f - pos;
                var bodyBelow = MathF.Atan2(-toBody.Y, new Vector2(toBody.X, toBody.Z).Length()) * MathUtil.Rad2Deg;
                pitch = MathF.Max(pitch, bodyBelow - 24f);
                var pr = pitch * MathUtil.Deg2Rad;
                Object.Rotation = MathUtil.LookRotation(h * MathF.Cos(pr) - Vector3.UnitY * MathF.Sin(pr));
                break;
            }
            case CameraMode.Hood:
            {
                var hood = HoodNode();
                if (hood != null && Object.Parent == hood)
                {
                    // Rides on the node; a prop pushed into the cab (a rack, a branch) moves the eye back into the cab
                    // instead of showing the inside of it.
                    if (Object.LocalPosition != Vector3.Zero) Object.LocalPosition = Vector3.Zero;
                    var eye = hood.DrawPosition;
                    var safe = car.DrawTransformPoint(HoodRetreat(car, cfg));
                    var at = ViewGuard.OutOfSolids(Host.Physics, safe, eye, hoodClearance, car.GetComponent<Rigidbody>());
                    if (at != eye)
                    {
                        Matrix4x4.Invert(hood.DrawMatrix, out var inv);
                        Object.LocalPosition = Vector3.Transform(at, inv);
                    }
                    break;
                }
                var spot = hood != null ? hood.DrawPosition : car.DrawTransformPoint(cfg?.hoodOffset ?? new Vector3(0, 2.6f, 1.2f));
                Object.Position = ViewGuard.OutOfSolids(Host.Physics, car.DrawTransformPoint(HoodRetreat(car, cfg)), spot, hoodClearance, car.GetComponent<Rigidbody>());
                Object.Rotation = hood != null ? hood.DrawRotation : car.DrawRotation;
                break;
            }
            case CameraMode.Orbit:
            {
                var d = dist * orbitZoom;
                _distance = _snap ? d : MathUtil.Lerp(_distance, d, k);
                var rot = Quaternion.CreateFromYawPitchRoll((carYaw + orbitX) * MathUtil.Deg2Rad, orbitY * MathUtil.Deg2Rad, 0);
                var pos = look - Vector3.Transform(Vector3.UnitZ, rot) * _distance;
                pos = Unblocked(look, pos, car, dt);
                pos = ViewGuard.OutOfSolids(Host.Physics, look, pos, collisionRadius, car.GetComponent<Rigidbody>());
                pos = OutOfRig(InSight(look, pos, car), car);
                Object.Position = pos;
                Object.Rotation = MathUtil.LookRotation(look - pos);
                break;
            }
        }
        ShowThroughLeaves(car, cfg);
        _snap = false;
    }

    bool _focusSet;

    /// <summary>Leaves in front of the followed cab, or round it when it stands under a tree, are thinned out in the
    /// picture: while this view is on screen it tells the scene where the cab is. From inside the cab there is
    /// nothing to see through.</summary>
    void ShowThroughLeaves(SceneObject car, VehicleCameraConfig? cfg)
    {
        var scene = Object.Scene;
        if (scene == null) return;
        var onScreen = cameraMode != CameraMode.Hood && Object.GetComponentInChildren<Camera>() is { Enabled: true };
        if (!onScreen)
        {
            if (_focusSet) scene.Render.SeeThroughFocus = null;
            _focusSet = false;
            return;
        }
        var middle = car.GetComponent<VehicleController>() is { } vc && !ForkControlsOn
            ? (Measure(vc) is var rig ? new Vector3(0, rig.CabTop * 0.55f, rig.Front - 1.4f) : default)
            : new Vector3(0, cfg?.lookHeight ?? 1.5f, 0);
        scene.Render.SeeThroughFocus = car.DrawTransformPoint(middle);
        scene.Render.SeeThroughRadius = seeThroughRadius;
        _focusSet = true;
    }

    /// <summary>Crowns this near the cab, metres, do not pull the view in: they are thinned out instead.</summary>
    public float crownsLookedThrough = 3f;

    /// <summary>How far round the line to the cab leaves are thinned out, metres at the cab.</summary>
    public float seeThroughRadius = 3.2f;

    protected override void OnDestroyed()
    {
        if (_focusSet && Object.Scene is { } scene) scene.Render.SeeThroughFocus = null;
    }

    /// <summary>Chase view of a truck: how far ahead of the cab the ground shows over the rig, metres, driving
    /// slowly and at speed.</summary>
    public float groundShowsAheadSlow = 12f, groundShowsAheadFast = 18f;
    /// <summary>A solo truck's chase view is lower: the ground shows this much further ahead.</summary>
    public float soloGroundFurther = 6f;
    /// <summary>How far behind a hitched trailer's tail the chase view stays, metres.</summary>
    public float behindTrailer = 10f;
    /// <summary>How far ahead of the cab the chase view looks, metres.</summary>
    public float aimAhead = 10f;
    /// <summary>How quickly the chase view closes a gap to the cab's heading (seconds), its fastest turn and how
    /// quickly that turn may change, degrees per second (and per second squared).</summary>
    public float yawResponse = 0.3f, maxYawRate = 100f, maxYawAcceleration = 400f;

    float _yawRate, _slowShare, _carYaw, _carYawRate;

    /// <summary>How fast the chase view is turning right now, degrees per second.</summary>
    public float YawRate => _yawRate;

    /// <summary>The chase view's heading (degrees about the vertical).</summary>
    public float Yaw => _yaw;

    /// <summary>
    /// Turns the chase view with the cab: it turns as fast as the cab does (measured, lightly smoothed) and closes
    /// what is left of the gap within a fraction of a second, so a tight turn in a yard never shows the cab from
    /// the side, while the rate and acceleration limits keep a knock or a swinging trailer from whipping it round.
    /// </summary>
    void FollowYaw(float carYaw, float dt)
    {
        if (_snap || dt <= 0) { _yaw = carYaw; _yawRate = 0; _carYaw = carYaw; _carYawRate = 0; return; }
        var turned = MathUtil.DeltaAngle(_carYaw, carYaw);
        _carYaw = carYaw;
        // A reset or a placement turns the cab at once: that is a new heading, not a turn to follow.
        var rate = MathF.Abs(turned) > 20f ? 0f : turned / dt;
        _carYawRate = MathUtil.Lerp(_carYawRate, rate, MathUtil.Clamp01(dt * 12f));
        var gap = MathUtil.DeltaAngle(_yaw, carYaw);
        var wantRate = Math.Clamp(_carYawRate + gap / MathF.Max(yawResponse, 1e-3f), -maxYawRate, maxYawRate);
        _yawRate += Math.Clamp(wantRate - _yawRate, -maxYawAcceleration * dt, maxYawAcceleration * dt);
        var step = _yawRate * dt;
        // Never past the heading it follows.
        if (MathF.Abs(step) > MathF.Abs(gap) && MathF.Sign(step) == MathF.Sign(gap)) { step = gap; _yawRate = gap / dt; }
        _yaw = MathUtil.DeltaAngle(0, _yaw + step);
    }

    /// <summary>Height above the ground a camera <paramref name="distance"/> behind the cab's front needs for the
    /// ground <paramref name="ahead"/> metres ahead of the cab to show over an edge <paramref name="edgeBack"/>
    /// behind the cab's front at <paramref name="edgeTop"/>.</summary>
    static float HeightToSeeOver(float distance, float edgeBack, float edgeTop, float ahead)
    {
        var over = edgeTop + 0.3f;
        var e = distance - edgeBack;
        var g = distance + ahead;
        return g - e < 1f ? over : over * g / (g - e);
    }

    /// <summary>A truck's length figures in its own frame (metres along its forward axis, from its origin): the
    /// cab's front, the rig's tail (the trailer's, straight behind, when one is hitched), the trailer's front and
    /// the cab's and trailer's drawn tops and the top of the cab's outline (drawn or solid, the higher). From the solid boxes
    /// and the drawn parts, so every model and trailer is framed by its own size.</summary>
    public readonly record struct RigFigures(bool Hitched, float Front, float Tail, float CabTop, float TrailerFront, float TrailerTop, float CabOutline);

    readonly List<MeshRenderer> _meshes = new();

    static bool IsUnder(SceneObject o, SceneObject root)
    {
        for (var p = o; p != null; p = p.Parent) if (p == root) return true;
        return false;
    }

    RigFigures _rig;
    VehicleController? _rigOf;
    bool _rigHitched;
    TrailerProfile? _rigTrailer;
    long _rigFrame;

    /// <summary>The figures of <paramref name="vc"/>'s rig, measured again when hitching or the vehicle changes, and every two seconds.</summary>
    public RigFigures Measure(VehicleController vc)
    {
        var joint = vc.OwnTrailer;
        var hitched = vc.TrailerHitched;
        // Hitching may also swap the trailer's model and solids: looked at again now and then as well.
        if (vc == _rigOf && hitched == _rigHitched && joint?.profile == _rigTrailer && Time.FrameCount < _rigFrame + 120) return _rig;
        (_rigOf, _rigHitched, _rigTrailer, _rigFrame) = (vc, hitched, joint?.profile, Time.FrameCount);
        var car = vc.Object;
        float front = float.MinValue, tail = float.MaxValue, cabTop = 0;
        float tFront = float.MinValue, tTail = float.MaxValue, tTop = 0;
        Matrix4x4.Invert(car.WorldMatrix, out var carInv);
        var trailerObj = hitched ? joint!.Object : null;
        var tInv = Matrix4x4.Identity;
        if (trailerObj != null) Matrix4x4.Invert(trailerObj.WorldMatrix, out tInv);
        _own.Clear();
        car.GetComponentsInChildren(_own);
        foreach (var c in _own)
        {
            if (c.IsTrigger || !c.IsLive || c.AttachedBody == null) continue;
            var onTrailer = trailerObj != null && c.AttachedBody.Object == trailerObj;
            if (!onTrailer && c.AttachedBody.Object != car) continue;
            var box = c.GetWorldBox();
            for (var corner = 0; corner < 8; corner++)
            {
                var w = box.Corner(corner);
                var l = Vector3.Transform(w, onTrailer ? tInv : carInv);
                if (onTrailer) { tFront = MathF.Max(tFront, l.Z); tTail = MathF.Min(tTail, l.Z); tTop = MathF.Max(tTop, l.Y); }
                else { front = MathF.Max(front, l.Z); tail = MathF.Min(tail, l.Z); cabTop = MathF.Max(cabTop, l.Y); }
            }
        }
        _own.Clear();
        // The tops are what is drawn: a cab's roof is lower than its solid box, a box body's rim may stand above it.
        float drawnCabTop = float.MinValue, drawnTrailerTop = float.MinValue;
        _meshes.Clear();
        car.GetComponentsInChildren(_meshes);
        foreach (var r in _meshes)
        {
            if (r.Mesh is not { } mesh || !r.Object.ActiveInHierarchy) continue;
            var onTrailer = trailerObj != null && IsUnder(r.Object, trailerObj);
            if (!onTrailer && joint != null && IsUnder(r.Object, joint.Object)) continue; // the unhitched trailer is hidden anyway
            var m = r.Object.WorldMatrix * (onTrailer ? tInv : carInv);
            for (var corner = 0; corner < 8; corner++)
            {
                var c = new Vector3((corner & 1) == 0 ? mesh.BoundsMin.X : mesh.BoundsMax.X, (corner & 2) == 0 ? mesh.BoundsMin.Y : mesh.BoundsMax.Y,
                    (corner & 4) == 0 ? mesh.BoundsMin.Z : mesh.BoundsMax.Z);
                var y = Vector3.Transform(c, m).Y;
                if (onTrailer) drawnTrailerTop = MathF.Max(drawnTrailerTop, y); else drawnCabTop = MathF.Max(drawnCabTop, y);
            }
        }
        _meshes.Clear();
        // The cab's solid box may stand above its roof: what the view must see over is the higher of the two.
        var outline = MathF.Max(cabTop, drawnCabTop);
        if (drawnCabTop > float.MinValue) cabTop = drawnCabTop;
        tTop = MathF.Max(tTop, drawnTrailerTop);
        if (front == float.MinValue) { front = 0; tail = 0; }
        if (trailerObj != null && tFront > float.MinValue)
        {
            // Straight behind the fifth wheel, however it is folded now, so the framing does not breathe in turns.
            var kingpin = vc.profile.FifthWheelZ;
            var trailerFront = kingpin + (tFront - joint!.profile.KingpinToAxle);
            var trailerTail = trailerFront - (tFront - tTail);
            var top = tTop + (vc.profile.FifthWheelHeight - joint.profile.KingpinHeight);
            return _rig = new RigFigures(true, front, MathF.Min(tail, trailerTail), cabTop, trailerFront, top, outline);
        }
        return _rig = new RigFigures(false, front, tail, cabTop, front, cabTop, outline);
    }

    /// <summary>Clearance the hood view keeps from props, metres (the near plane's reach).</summary>
    public float hoodClearance = 0.35f;

    /// <summary>Where in the vehicle the hood view retreats to when a prop reaches the eye: the middle of the cab
    /// (a truck's), or its own origin at the look height.</summary>
    Vector3 HoodRetreat(SceneObject car, VehicleCameraConfig? cfg)
    {
        if (car.GetComponent<VehicleController>() is { } vc && !ForkControlsOn)
        {
            var rig = Measure(vc);
            return new Vector3(0, rig.CabTop * 0.6f, rig.Front - 1.4f);
        }
        return new Vector3(0, cfg?.lookHeight ?? 1.5f, 0);
    }

    /// <summary>How much of the way from the look point to the wanted spot is clear, smoothed: 1 when nothing is in the way.</summary>
    public float PullIn => _clear;

    /// <summary>
    /// Where the camera can be on the line from <paramref name="look"/> to <paramref name="wanted"/>: in front of the
    /// first solid thing or tree crown a sphere of <see cref="collisionRadius"/> meets (quickly in, slowly back out, so
    /// nothing pops), over the vehicle's own trailer, and never under the ground.
    /// </summary>
    Vector3 Unblocked(Vector3 look, Vector3 wanted, SceneObject car, float dt, Vector3? sight = null)
    {
        var d = wanted - look;
        var len = d.Length();
        if (!avoidObstacles || len < 1e-3f) { _clear = 1f; _pulled = 0; return AboveGround(wanted, car); }
        var dir = d / len;
        var free = len;
        if (Host.Physics.SphereCast(look, collisionRadius, dir, len, PhysicsWorld.DefaultRaycastLayers, out var hit, car.GetComponent<Rigidbody>()))
            free = hit.Distance;
        var blockers = Blockers();
        // Tree crowns hide the truck as a wall would; the lift below keeps the camera out of the trailer when they bring it close.
        if (blockers != null && blockers.SphereCast(look, dir, free, collisionRadius, out var t))
        {
            // A crown over the cab or just behind it is looked past: pulled in there, the view would only come
            // down over the cab into the leaves. Anything beyond it still counts.
            var near = len * lookPastCrownsWithin;
            if (t < near && free > near)
                free = blockers.SphereCast(look + dir * near, dir, free - near, collisionRadius, out var u) ? near + u : free;
            else free = t;
        }
        var want = Math.Clamp(MathF.Max(free, MathF.Min(minDistance, len)) / len, 0f, 1f);
        // In at once (a view that eases in is inside the wall or the leaves meanwhile), back out slowly.
        _clear = _snap || want < _clear ? want : MathUtil.Lerp(_clear, want, MathUtil.Clamp01(dt * pullOutSpeed));
        var pos = look + dir * (len * _clear);
        // Rises in step with how far it is pulled in, so the framing comes and goes without a jump.
        var pulled = _pulled = MathUtil.Clamp01((1f - _clear) / 0.2f);
        // Brought in close, it also rises, so it looks over the cab at the way ahead rather than at the back of the cab.
        var lift = pulled > 0 ? MathF.Max(LiftOverRig(pos, sight ?? look, car), pulledRise * (1f - _clear)) * pulled : 0f;
        // Up at once with the pull-in it goes with (eased up, it looks at the back of the cab meanwhile), down slowly.
        _lift = _snap || lift > _lift ? lift : MathUtil.Lerp(_lift, lift, MathUtil.Clamp01(dt * pullOutSpeed));
        pos.Y += _lift;
        return AboveGround(pos, car);
    }

    /// <summary>The last word on the spot: raised, eased out or moved out of a solid, it may have come behind a wall or
    /// into a crown; brought in on the line to <paramref name="top"/> until both it and the body a metre under it show.</summary>
    Vector3 InSight(Vector3 top, Vector3 pos, SceneObject car) => ClearSight(top - Vector3.UnitY, ClearSight(top, pos, car), car);

    /// <summary>
    /// <paramref name="pos"/>, or the nearest point to it on the way from <paramref name="from"/> (a point of the
    /// vehicle that must show) from which nothing solid and no tree crown stands between: the view is never from
    /// inside a wall or the leaves, nor from behind them. Crowns <paramref name="from"/> is in (a tree over the cab)
    /// are looked out of, not avoided.
    /// </summary>
    Vector3 ClearSight(Vector3 from, Vector3 pos, SceneObject car)
    {
        var d = pos - from;
        var len = d.Length();
        if (!avoidObstacles || len < 1e-3f) return pos;
        var dir = d / len;
        var free = len;
        if (Host.Physics.SphereCast(from, collisionRadius, dir, len, PhysicsWorld.DefaultRaycastLayers, out var hit, car.GetComponent<Rigidbody>()))
            free = hit.Distance;
        // Leaves are only looked through, not touched: a thin ray, so a cab just under a crown still counts it.
        var blockers = Blockers();
        if (blockers == null) return free >= len ? pos : from + dir * free;
        // Leaves right round the cab are thinned out in the picture (see ShowThroughLeaves): crowns count from a
        // little way out, so a cab under a tree does not pull the view down onto its roof.
        var skip = MathF.Min(crownsLookedThrough, free * 0.5f);
        if (blockers.SphereCast(from + dir * skip, dir, free - skip, 0.1f, out var t)) free = skip + t;
        var at = free >= len ? pos : from + dir * free;
        // Still among leaves (a crown it started in): the nearest point towards the cab out of them, if any.
        if (!blockers.Contains(at, 0.2f)) return at;
        for (var k = 1; k <= 40; k++)
        {
            var q = from + dir * (free - (free - 0.5f) * k / 40f);
            if (!blockers.Contains(q, 0.2f)) return q;
        }
        // The cab and the whole way to it in one crown: out of its far side instead, if that is clear of solids;
        // the leaves between are thinned out in the picture.
        for (var k = 1; k <= 32; k++)
        {
            var q = at + dir * (0.25f * k);
            if (ViewGuard.InSolid(Host.Physics, q, collisionRadius, car.GetComponent<Rigidbody>())) break;
            if (!blockers.Contains(q, 0.2f)) return q;
        }
        return at;
    }

    /// <summary>
    /// Pulled in close, the camera may come down into the vehicle's own bodywork, or behind it (the trailer behind or
    /// beside the cab): how far it rises to clear it and see the cab over it, instead of looking at the trailer's
    /// side or from inside it.
    /// </summary>
    float LiftOverRig(Vector3 pos, Vector3 look, SceneObject car)
    {
        BuildHulls(car);
        // The lowest rise that puts the camera out of every hull and lets it see the look point past them (the
        // hull the look point is in, the cab's, excepted).
        for (var lift = 0f; lift < MaxLift; lift += 0.25f)
            if (ClearOfRig(pos + new Vector3(0, lift, 0), look)) return lift;
        return MaxLift;
    }

    void BuildHulls(SceneObject car)
    {
        // Each body of the rig as one hull, in its own frame: a trailer's walls and roof make a box, not thin slabs.
        _own.Clear();
        car.GetComponentsInChildren(_own);
        _hulls.Clear();
        for (var i = 0; i < _own.Count; i++)
        {
            var c = _own[i];
            if (c.IsTrigger || !c.IsLive || c.AttachedBody == null) continue;
            var frame = c.AttachedBody.Object;
            var k = 0;
            while (k < _hulls.Count && _hulls[k].Body != frame) k++;
            if (k == _hulls.Count)
            {
                Matrix4x4.Invert(frame.WorldMatrix, out var inv);
                _hulls.Add((frame, inv, new Vector3(float.MaxValue), new Vector3(float.MinValue)));
            }
            var h = _hulls[k];
            var box = c.GetWorldBox();
            for (var corner = 0; corner < 8; corner++)
            {
                var w = box.Corner(corner);
                var l = Vector3.Transform(w, h.Inverse);
                h.Min = Vector3.Min(h.Min, l);
                h.Max = Vector3.Max(h.Max, l);
            }
            _hulls[k] = h;
        }
        _own.Clear();
    }

    const float MaxLift = 8f;

    /// <summary><paramref name="pos"/>, raised until it is out of the rig's own bodywork (the solids guard ignores
    /// the rig: a low orbit view beside the trailer would otherwise look from among its load).</summary>
    Vector3 OutOfRig(Vector3 pos, SceneObject car)
    {
        BuildHulls(car);
        var r = new Vector3(collisionRadius);
        for (var lift = 0f; lift < MaxLift; lift += 0.25f)
        {
            var p = pos + new Vector3(0, lift, 0);
            var inside = false;
            foreach (var h in _hulls)
                if (Inside(Vector3.Transform(p, h.Inverse), h.Min - r, h.Max + r)) { inside = true; break; }
            if (!inside) return p;
        }
        return pos + new Vector3(0, MaxLift, 0);
    }

    bool ClearOfRig(Vector3 pos, Vector3 look)
    {
        var r = new Vector3(collisionRadius);
        foreach (var h in _hulls)
        {
            var p = Vector3.Transform(pos, h.Inverse);
            if (Inside(p, h.Min - r, h.Max + r)) return false;
            var l = Vector3.Transform(look, h.Inverse);
            if (!Inside(l, h.Min, h.Max) && SegmentHits(p, l, h.Min, h.Max)) return false;
        }
        return true;
    }

    static bool Inside(Vector3 p, Vector3 lo, Vector3 hi) => Vector3.Min(p, lo) == lo && Vector3.Max(p, hi) == hi;

    /// <summary>Whether the segment from <paramref name="a"/> to <paramref name="b"/> passes through the box.</summary>
    static bool SegmentHits(Vector3 a, Vector3 b, Vector3 lo, Vector3 hi)
    {
        float t0 = 0, t1 = 1;
        for (var i = 0; i < 3; i++)
        {
            float o = i == 0 ? a.X : i == 1 ? a.Y : a.Z, d = (i == 0 ? b.X : i == 1 ? b.Y : b.Z) - o;
            float min = i == 0 ? lo.X : i == 1 ? lo.Y : lo.Z, max = i == 0 ? hi.X : i == 1 ? hi.Y : hi.Z;
            if (MathF.Abs(d) < 1e-9f) { if (o < min || o > max) return false; continue; }
            var u = (min - o) / d; var v = (max - o) / d;
            if (u > v) (u, v) = (v, u);
            t0 = MathF.Max(t0, u); t1 = MathF.Min(t1, v);
            if (t0 > t1) return false;
        }
        return true;
    }

    Vector3 AboveGround(Vector3 pos, SceneObject car)
    {
        Host.Physics.GroundHeight(pos, groundClearance, out var ground, out _, car.GetComponent<Rigidbody>());
        if (pos.Y < ground + groundClearance) pos.Y = ground + groundClearance;
        return pos;
    }

    ViewBlockers? Blockers()
    {
        var scene = Object.Scene;
        if (_blockers is { IsAttached: true } b && !b.Object.IsDestroyed && b.Object.Scene == scene) return b;
        return _blockers = ViewBlockers.Of(scene);
    }
}

static class QuaternionExtensions
{
    public static Vector3 ForwardOf(this Quaternion q) => Vector3.Transform(Vector3.UnitZ, q);
}
