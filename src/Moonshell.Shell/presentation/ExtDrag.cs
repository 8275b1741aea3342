using Moonshell.Engine;
using Moonshell.Lua;
using Moonshell.Shell.Lua;
using Moonshell.Engine.Physics2D;
using Moonshell.Engine.UI;
using Moonshell.Engine.Physics;

namespace Moonshell.Shell.Presentation;

/// <summary>Makes its object draggable with the mouse or one finger, reporting to a Lua table's "DragBegin", "DragMove" and "DragEnded"; it can pull the object to a fixed position, let it glide on after release, or only report presses (click mode).</summary>
/// <remarks>
/// The press, drag and release come from the engine's pointer on the object's 2D colliders; every
/// frame it also runs the glide and the UI-image click test. Each handler first reads the Lua global
/// "BID_MOVED": while it is true nothing happens, and when it is not a boolean the handler fails with
/// an error in the log. One world unit is taken as 100 screen pixels for the glide's screen bounds.
/// </remarks>
/// <callbacks>
/// The functions of the bound table it calls (<c>tbl</c> is that table, <c>go</c> this object, <c>ext</c> the
/// table given to <c>InitExtLuaTable</c> or nil; points are <c>{x, y, z}</c> tables):
/// <callback call="DragBegin(tbl, go, worldPoint, ext)">at the press on one of the object's colliders: the world point under the pointer (z 0); in click mode on a UI image, the screen point of a press inside the image.</callback>
/// <callback call="DragMove(tbl, go, position, ext)">in each frame the held pointer moves: the object's new world position; in click mode the pointer's screen point.</callback>
/// <callback call="DragEnded(tbl, go, screenPoint, stayed, ext)">at the release: the pointer's screen point and whether it stayed within 0.1 pixels of the press; a release inside a UI image in click mode calls <c>DragEnded(tbl, go, screenPoint, ext)</c>.</callback>
/// </callbacks>
public sealed class ExtDrag : Behaviour, IColliderPointerHandler
{
    private const float NoTargetBelowX = -2000f;
    private const float MaxGlidePerFrame = 0.8f;
    private const float PixelsPerUnit = 100f;

    internal Vector3 _screenPoint;
    internal Vector3 _offset;
    internal Vector3 _curScreenPoint;
    internal Vector3 _curPosition;
    internal Vector3 _velocity;
    internal bool _inertiaEnable;
    internal float SmoothTime = 0.144f;
    internal PolygonCollider2D? ploy2D;
    internal BoxCollider2D? box2D;
    internal CircleCollider2D? circle2D;
    internal LuaFunction? mDragBeginFunc;
    internal LuaFunction? mDragEndedFunc;
    internal LuaFunction? mDragMoveFunc;
    internal LuaEnvironment? mLuaState;
    internal LuaTable? mLuaTable;
    internal LuaTable? extLuaTable;
    internal bool isBegined;

    /// <summary>The snap target: the held object is pulled toward it at 5 units a second once within 1 unit of it, and farther away follows the pointer slowly; an x below -2000 means none.</summary>
    public Vector3 fixedPosition = new(-9999f, -9999f, 0f);

    /// <summary>The pointer's screen position at the last press.</summary>
    public Vector3 _lastPosition;

    /// <summary>Click mode: report pointer events, move nothing.</summary>
    public bool isClick;

    /// <summary>Whether the object is a UI image (click mode reports presses on its rectangle).</summary>
    public bool is_image;

    /// <summary>The camera of the UI image's ray; the main camera when none.</summary>
    public Camera? camera;

    /// <summary>While true, a release neither checks the colliders nor starts the glide; false lets the released object glide on with the velocity its last step behind the pointer gave it (none while the snap target pulls it).</summary>
    public bool bidEnded = true;

    /// <summary>Gets the table passed as the first argument of the callbacks; setting it does nothing.</summary>
    public LuaTable? LuaTable
    {
        get => mLuaTable;
        set { }
    }

    /// <summary>Binds a Lua table (else the global named like the object) and its "DragBegin", "DragEnded" and "DragMove" functions.</summary>
    public void Initialize(LuaTable? tb)
    {
        mLuaState = XLuaManager.Instance?.GetLuaEnv();
        if (mLuaState is null)
        {
            tb?.Release();
            return;
        }
        Replace(ref mLuaTable, tb ?? Take<LuaTable>(mLuaState.Globals[gameObject.name]));
        if (mLuaTable is null)
        {
            Log.Warning("[ExtDrag] Initialize : mLuaTable is null:" + gameObject.name);
            return;
        }
        Replace(ref mDragBeginFunc, Take<LuaFunction>(mLuaTable["DragBegin"]));
        Replace(ref mDragEndedFunc, Take<LuaFunction>(mLuaTable["DragEnded"]));
        Replace(ref mDragMoveFunc, Take<LuaFunction>(mLuaTable["DragMove"]));
    }

    /// <summary>Sets the extra table passed as the last argument of the callbacks.</summary>
    public void InitExtLuaTable(LuaTable? tb) => Replace(ref extLuaTable, tb);

    /// <summary>Replaces the "DragBegin" function.</summary>
    public void ForceDragBegin(LuaFunction? func) => Replace(ref mDragBeginFunc, func);

    /// <summary>Replaces the "DragMove" function.</summary>
    public void ForceDragMove(LuaFunction? func) => Replace(ref mDragMoveFunc, func);

    /// <summary>Replaces the "DragEnded" function.</summary>
    public void ForceDragEnded(LuaFunction? func) => Replace(ref mDragEndedFunc, func);

    /// <summary>Stops the glide (the velocity stays).</summary>
    public void clearInertia() => _inertiaEnable = false;

    /// <summary>Multiplies the box collider's size and the circle collider's radius; a polygon stays.</summary>
    public void scaled(float scale)
    {
        if (box2D is not null)
            box2D.size *= scale;
        if (circle2D is not null)
            circle2D.radius *= scale;
    }

    /// <summary>Does nothing.</summary>
    public void SetDragType()
    {
    }

    protected override void Start()
    {
        box2D = GetComponent<BoxCollider2D>();
        circle2D = GetComponent<CircleCollider2D>();
        ploy2D = GetComponent<PolygonCollider2D>();
        if (box2D is null && circle2D is null && ploy2D is null && GetComponent<SpriteRenderer>() is { } sprite)
        {
            box2D = gameObject.AddComponent<BoxCollider2D>();
            box2D.isTrigger = true;
            if (sprite.sprite is { } s)
                box2D.size = s.size;
        }
        _offset = Vector3.zero;
    }

    /// <summary>A press on the object: remembers where, and reports "DragBegin" with the world point under the pointer.</summary>
    public void OnMouseDown()
    {
        if (BidMoved() || !HasAnyCollider || AnyColliderDisabled || !OneTouch())
            return;
        isBegined = true;
        var cam = MainCamera();
        _screenPoint = cam.WorldToScreenPoint(transform.position);
        var pointer = PointerPosition();
        var w = cam.ScreenToWorldPoint(new Vector3(pointer.x, pointer.y, _screenPoint.z));
        var p = transform.position;
        _offset = new Vector3(p.x - w.x, p.y - w.y, 0f);
        // The first follow step measures its velocity from here, not from where an earlier drag ended.
        _curPosition = new Vector3(p.x, p.y, 0f);
        _inertiaEnable = false;
        Call(mDragBeginFunc, new Vector3(w.x, w.y, 0f));
        _lastPosition = pointer;
    }

    /// <summary>The held pointer: follows it (or pulls toward the snap target) and reports "DragMove"; in click mode only reports.</summary>
    public void OnMouseDrag()
    {
        if (BidMoved() || (box2D is null && ploy2D is null) || AnyColliderDisabled || !isBegined || !OneTouch())
            return;
        var pointer = PointerPosition();
        if (isClick)
        {
            Call(mDragMoveFunc, pointer);
            return;
        }
        if (Vector3.Distance(pointer, _lastPosition) < 0.05f)
            return;
        if (fixedPosition.x < NoTargetBelowX)
        {
            FollowStep(0.75f, pointer);
        }
        else
        {
            var p = transform.position;
            float dist = Vector3.Distance(p, fixedPosition);
            if (dist > 0f)
            {
                var step = (fixedPosition - p) / dist * (Time.deltaTime * 5f);
                if (step.magnitude > dist)
                    Place(new Vector3(fixedPosition.x, fixedPosition.y, 0f));
                else if (dist < 1f)
                    Place(new Vector3(p.x + step.x, p.y + step.y, 0f));
                else
                    FollowStep(Time.deltaTime * 0.3f * 24f, pointer);
            }
        }
        Call(mDragMoveFunc, _curPosition);
    }

    /// <summary>The release: may start the glide, and reports "DragEnded" with whether the pointer stayed put.</summary>
    public void OnMouseUp()
    {
        if (BidMoved() || !isBegined)
            return;
        if (!bidEnded)
        {
            if ((box2D is null && ploy2D is null) || AnyColliderDisabled)
                return;
            _inertiaEnable = true;
        }
        isBegined = false;
        var pointer = PointerPosition();
        Call(mDragEndedFunc, pointer, Vector3.Distance(pointer, _lastPosition) < 0.1f);
    }

    protected override void Update()
    {
        if (BidMoved())
            return;
        if (!is_image)
        {
            if (!HasAnyCollider)
                return;
            if (circle2D is null && ((box2D is { enabled: false }) || (ploy2D is { enabled: false })))
                return;
        }
        if (is_image && OneTouch())
        {
            ImageClick();
            return;
        }
        if (_inertiaEnable)
            Glide();
    }

    private bool HasAnyCollider => box2D is not null || circle2D is not null || ploy2D is not null;

    private bool AnyColliderDisabled =>
        box2D is { enabled: false } || circle2D is { enabled: false } || ploy2D is { enabled: false };

    // Click mode on a UI image: press and release inside the image's rectangle, measured from the screen centre.
    private void ImageClick()
    {
        var image = GetComponent<Image>()
            ?? throw new InvalidOperationException($"ExtDrag: '{gameObject.name}' is marked as a UI image but has no image component");
        var cam = camera ?? MainCamera();
        var primary = Primary();
        var pointer = (Vector3)primary.Position;
        if (Physics.Raycast(cam.ScreenPointToRay(new Vector3(pointer.x, pointer.y, 0f)), out _))
            Log.Info("Hit!!!");
        bool inside = ImageRectContains(image, pointer.x - Screen.width / 2f, pointer.y - Screen.height / 2f);
        if (primary.Down && inside)
            Call(mDragBeginFunc, pointer);
        if (primary.Up && inside)
            Call(mDragEndedFunc, pointer);
    }

    // The image's own rectangle about its pivot: its laid-out size (before the first layout, its set size).
    private static bool ImageRectContains(Image image, float x, float y)
    {
        if (image.rectTransform is not { } rt)
            return false;
        float w = rt.rect.width, h = rt.rect.height;
        if (w <= 0f && h <= 0f)
            (w, h) = (rt.sizeDelta.x, rt.sizeDelta.y);
        float left = -rt.pivot.x * w, bottom = -rt.pivot.y * h;
        return x >= left && x <= left + w && y >= bottom && y <= bottom + h;
    }

    private void Glide()
    {
        _velocity.x = Math.Clamp(_velocity.x, -MaxGlidePerFrame, MaxGlidePerFrame);
        _velocity.y = Math.Clamp(_velocity.y, -MaxGlidePerFrame, MaxGlidePerFrame);
        var t = transform;
        t.position += _velocity;
        var p = t.position;
        var c = MainCamera().transform.position;
        float halfW = Screen.width / PixelsPerUnit * 0.5f, halfH = Screen.height / PixelsPerUnit * 0.5f;
        float tx = p.x, ty = p.y;
        bool crossed = true;
        if (p.x - c.x > halfW)
            tx = c.x + halfW;
        else if (p.x - c.x < -halfW)
            tx = c.x - halfW;
        else
            crossed = false;
        if (p.y - c.y > halfH)
            (ty, crossed) = (c.y + halfH, true);
        else if (p.y - c.y < -halfH)
            (ty, crossed) = (c.y - halfH, true);
        if (crossed)
        {
            _velocity = Vector3.zero;
            _inertiaEnable = false;
            t.position = Vector3.Lerp(p, new Vector3(tx, ty, p.z), 0.2f);
            return;
        }
        _velocity *= 0.8f;
        if (MathF.Abs(_velocity.x) + MathF.Abs(_velocity.y) < 0.01f)
            _inertiaEnable = false;
    }

    private void FollowStep(float k, Vector3 pointer)
    {
        var prev = _curPosition;
        _curScreenPoint = new Vector3(pointer.x, pointer.y, _screenPoint.z);
        var target = MainCamera().ScreenToWorldPoint(_curScreenPoint) + _offset;
        var pos = transform.position;
        var p = pos + (target - pos) * Math.Clamp(k, 0f, 1f);
        _curPosition = new Vector3(p.x, p.y, 0f);
        _velocity = p - prev;
        transform.position = _curPosition;
    }

    // The snap target moves the object now, not the pointer: a release from here throws nothing, so the
    // glide does not carry it off the target with the speed of an earlier follow step.
    private void Place(Vector3 at)
    {
        _curPosition = at;
        _velocity = Vector3.zero;
        transform.position = at;
    }

    // Reads "BID_MOVED"; a value that is not a boolean fails the handler.
    private bool BidMoved()
    {
        var env = mLuaState ?? XLuaManager.Instance?.GetLuaEnv()
            ?? throw new InvalidOperationException("ExtDrag: there is no Lua environment to read BID_MOVED from");
        try
        {
            return env.Globals.Get<bool>("BID_MOVED");
        }
        catch (LuaException e)
        {
            throw new InvalidOperationException("ExtDrag: the Lua global BID_MOVED must be a boolean (" + e.Message + ")", e);
        }
    }

    // Exactly one touch is down; on the desktop the primary mouse button is finger 0.
    private static bool OneTouch() => Input.touchCount == 1;

    private static Vector3 PointerPosition() => Primary().Position;

    // Its handlers run only inside an engine's frame, so there is a current engine.
    private static PrimaryPointer Primary() => PrimaryPointer.Read(GameEngine.Current!.Input);

    private static Camera MainCamera() =>
        Camera.main ?? throw new InvalidOperationException("ExtDrag: there is no main camera (no enabled camera)");

    private void Call(LuaFunction? fn, Vector3 v)
    {
        if (fn is not null)
            fn.Call(mLuaTable, gameObject, v, extLuaTable);
    }

    private void Call(LuaFunction? fn, Vector3 v, bool stayed)
    {
        if (fn is not null)
            fn.Call(new object?[] { mLuaTable, gameObject, v, stayed, extLuaTable });
    }

    protected override void OnDestroy()
    {
        Replace(ref mDragBeginFunc, null);
        Replace(ref mDragEndedFunc, null);
        Replace(ref mDragMoveFunc, null);
        Replace(ref mLuaTable, null);
        Replace(ref extLuaTable, null);
    }

    // The handles the component holds are its own: one it lets go of is released now, not by a finaliser much later.
    private static void Replace<T>(ref T? slot, T? value) where T : LuaHandle
    {
        var old = slot;
        slot = value;
        if (old is not null && !ReferenceEquals(old, value))
            old.Release();
    }

    // Keeps a value read from Lua when it is of the kind wanted; another handle is released at once.
    private static T? Take<T>(object? value) where T : LuaHandle
    {
        if (value is T wanted)
            return wanted;
        (value as LuaHandle)?.Release();
        return null;
    }
}
