/*
 * Moves a content rectangle within a viewport in response to drags, the wheel and its own
 * velocity. Drag and wheel events set the content's position at once, while LateUpdate glides or
 * springs it when no drag is on and measures its speed when one is. Edge handling rests on
 * CalculateOffset, which compares the content's bounds with the viewport and returns the shift
 * that would close a gap. Those paths end in SetContentPosition, which holds back locked axes and
 * raises the event. A drag must pass through OnBeginDrag first, since OnDrag works from the start
 * points stored there.
 */
using System.Numerics;
using Corvane.Engine.Core;

namespace Corvane.Engine.Ui;

/// <summary>
/// A scroll view: content moved inside a viewport by dragging or the wheel. When let go it keeps
/// moving and slows down (inertia); beyond its edges it stretches and springs back (elastic), or
/// stops (clamped). Begin drag, drag and end drag are public so another component can hand its
/// drags on. <see cref="OnValueChanged"/> reports the normalised position whenever it moves.
/// </summary>
public class ScrollRect : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public enum MovementType { Unrestricted, Elastic, Clamped }

    /// <summary>
    /// Scratch space shared by all scroll views; ContentBounds overwrites it on each call, so
    /// nothing may rely on it between calls.
    /// </summary>
    static readonly Vector3[] Corners = new Vector3[4];

    /// <summary>
    /// The pointer start is in the viewport's local space and the content start is an anchored
    /// position; _prevPosition is the content's position at the end of the last LateUpdate that ran
    /// through.
    /// </summary>
    Vector2 _pointerStart, _contentStart, _prevPosition;
    bool _dragging;

    public RectTransform? Content { get; set; }
    public RectTransform? Viewport { get; set; }
    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; } = true;
    public MovementType Movement { get; set; } = MovementType.Elastic;
    /// <summary>Seconds the elastic spring takes to bring the content back.</summary>
    public float Elasticity { get; set; } = 0.1f;
    public bool Inertia { get; set; } = true;
    /// <summary>Share of the speed left after one second of gliding.</summary>
    public float DecelerationRate { get; set; } = 0.135f;
    public float ScrollSensitivity { get; set; } = 1f;
    public Vector2 Velocity { get; set; }
    public bool Dragging => _dragging;

    public UiEvent<Vector2> OnValueChanged { get; } = new();

    RectTransform ViewRect => Viewport ?? (RectTransform)Transform;

    /// <summary>Content bounds in the viewport's space, at least as large as the viewport (placed by the content's pivot).</summary>
    Rect ContentBounds(Vector2 delta)
    {
        // Content must not be null here; callers check it. The delta moves the bounds as if the
        // content had already shifted, so a position can be tested before it is applied.
        var view = ViewRect;
        Content!.GetWorldCorners(Corners);
        var min = new Vector2(float.MaxValue); var max = new Vector2(float.MinValue);
        for (int i = 0; i < 4; i++)
        {
            var p = view.InverseTransformPoint(Corners[i]);
            min = Vector2.Min(min, new Vector2(p.X, p.Y)); max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }
        min += delta; max += delta;
        var viewRect = view.Rect;
        var size = max - min;
        var pivot = Content.Pivot;
        // Content smaller than the view is padded up to its size, split by the pivot. Width 100 in
        // a view of 300 with pivot 0 adds all 200 on the right, so the content rests against the
        // left edge.
        if (size.X < viewRect.Width) { float grow = viewRect.Width - size.X; min.X -= grow * pivot.X; max.X += grow * (1 - pivot.X); }
        if (size.Y < viewRect.Height) { float grow = viewRect.Height - size.Y; min.Y -= grow * pivot.Y; max.Y += grow * (1 - pivot.Y); }
        return Rect.MinMax(min.X, min.Y, max.X, max.Y);
    }

    /// <summary>
    /// Returns the shift that brings the content back over the view after moving by delta, or zero
    /// when no edge shows a gap. A view from 0 to 300 with content from 20 to 520 gives -20.
    /// </summary>
    Vector2 CalculateOffset(Vector2 delta)
    {
        if (Movement == MovementType.Unrestricted || Content == null) return Vector2.Zero;
        var c = ContentBounds(delta);
        var v = ViewRect.Rect;
        var offset = Vector2.Zero;
        if (Horizontal)
        {
            // The bounds are at least as wide as the view, so a gap can open on one side at a time
            // and the else loses nothing.
            if (c.XMin > v.XMin) offset.X = v.XMin - c.XMin;
            else if (c.XMax < v.XMax) offset.X = v.XMax - c.XMax;
        }
        if (Vertical)
        {
            if (c.YMax < v.YMax) offset.Y = v.YMax - c.YMax;
            else if (c.YMin > v.YMin) offset.Y = v.YMin - c.YMin;
        }
        return offset;
    }

    /// <summary>
    /// Turns the distance dragged past an edge into a smaller visible stretch that approaches the
    /// view size without reaching it. For 100 past the edge of a view of 300, the result is about
    /// 46.5, with the sign of the input.
    /// </summary>
    static float RubberDelta(float overStretching, float viewSize) =>
        (1 - 1 / (MathF.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretching);

    /// <summary>Scroll position from 0 (left, bottom) to 1 (right, top).</summary>
    public Vector2 NormalizedPosition
    {
        get
        {
            if (Content == null) return Vector2.Zero;
            var c = ContentBounds(Vector2.Zero); var v = ViewRect.Rect;
            // The part hidden on the left over the whole hidden width: content 500 wide in a view
            // of 300, starting 50 before it, gives 50 / 200 = 0.25. Content that fits gives 0,
            // which also avoids dividing by zero.
            float x = c.Width > v.Width ? (v.XMin - c.XMin) / (c.Width - v.Width) : 0;
            float y = c.Height > v.Height ? (v.YMin - c.YMin) / (c.Height - v.Height) : 0;
            return new Vector2(x, y);
        }
        set
        {
            if (Content == null) return;
            var c = ContentBounds(Vector2.Zero); var v = ViewRect.Rect;
            var pos = Content.AnchoredPosition;
            if (c.Width > v.Width) pos.X -= v.XMin - c.XMin - value.X * (c.Width - v.Width);
            if (c.Height > v.Height) pos.Y -= v.YMin - c.YMin - value.Y * (c.Height - v.Height);
            SetContentPosition(pos);
        }
    }

    void SetContentPosition(Vector2 position)
    {
        if (Content == null) return;
        // A locked axis keeps its current value, so callers can compute both axes freely.
        if (!Horizontal) position.X = Content.AnchoredPosition.X;
        if (!Vertical) position.Y = Content.AnchoredPosition.Y;
        // An unmoved content raises no event.
        if (position == Content.AnchoredPosition) return;
        Content.AnchoredPosition = position;
        OnValueChanged.Invoke(NormalizedPosition);
    }

    /// <summary>
    /// A press stops a glide before any drag begins.
    /// </summary>
    public virtual void OnInitializePotentialDrag(PointerEventData e) => Velocity = Vector2.Zero;

    public virtual void OnBeginDrag(PointerEventData e)
    {
        if (Content == null || !IsActiveAndEnabled) return;
        // If the pointer cannot be mapped into the viewport, no drag starts and later OnDrag calls
        // are ignored.
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(ViewRect, e.Position, e.PressEventCamera, out _pointerStart)) return;
        _contentStart = Content.AnchoredPosition;
        _dragging = true;
    }

    public virtual void OnDrag(PointerEventData e)
    {
        if (!_dragging || Content == null) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(ViewRect, e.Position, e.PressEventCamera, out var local)) return;
        // Measured from the drag's start instead of the last event, so rounding and edge
        // corrections don't build up over the drag.
        var position = _contentStart + (local - _pointerStart);
        var offset = CalculateOffset(position - Content.AnchoredPosition);
        // This puts the content exactly at the edge, which is the final position for clamped
        // movement; the elastic branch below then lets part of the overshoot back in.
        position += offset;
        if (Movement == MovementType.Elastic)
        {
            var view = ViewRect.Rect;
            if (offset.X != 0) position.X -= RubberDelta(offset.X, view.Width);
            if (offset.Y != 0) position.Y -= RubberDelta(offset.Y, view.Height);
        }
        SetContentPosition(position);
    }

    public virtual void OnEndDrag(PointerEventData e) => _dragging = false;

    public virtual void OnScroll(PointerEventData e)
    {
        if (Content == null || !IsActiveAndEnabled) return;
        var d = e.ScrollDelta;
        // A view that scrolls along one axis takes the stronger wheel axis, so a sideways wheel
        // still moves a vertical list.
        if (Vertical && !Horizontal && MathF.Abs(d.X) > MathF.Abs(d.Y)) d.Y = d.X;
        if (Horizontal && !Vertical && MathF.Abs(d.Y) > MathF.Abs(d.X)) d.X = d.Y;
        // The wheel turned away from the user shows what is above: the content moves down.
        var position = Content.AnchoredPosition + new Vector2(-d.X, -d.Y) * ScrollSensitivity;
        if (Movement == MovementType.Clamped) position += CalculateOffset(position - Content.AnchoredPosition);
        SetContentPosition(position);
    }

    /// <summary>Moves the content after the drags of this frame: gliding, springing back, clamping.</summary>
    protected internal override void LateUpdate()
    {
        if (Content == null) return;
        // Unscaled time keeps scrolling independent of the game's time scale. A zero step is
        // skipped because the speed below divides by it.
        float dt = (float)World.Current.Clock.UnscaledDeltaTime;
        if (dt <= 0) return;
        var offset = CalculateOffset(Vector2.Zero);
        var position = Content.AnchoredPosition;
        var velocity = Velocity;
        if (!_dragging && (offset != Vector2.Zero || velocity != Vector2.Zero))
        {
            for (int axis = 0; axis < 2; axis++)
            {
                float pos = axis == 0 ? position.X : position.Y, off = axis == 0 ? offset.X : offset.Y, v = axis == 0 ? velocity.X : velocity.Y;
                // The spring replaces the glide on an axis that is past its edge; the other axis
                // can still glide.
                if (Movement == MovementType.Elastic && off != 0)
                {
                    pos = SmoothDamp(pos, pos + off, ref v, Elasticity, dt);
                    // Speeds under one unit per second are cut to zero, or the decay would go on
                    // in ever smaller steps.
                    if (MathF.Abs(v) < 1) v = 0;
                }
                else if (Inertia)
                {
                    // Raising the rate to the frame time makes the slowdown independent of frame
                    // rate: at 0.135, a speed of 1000 is 135 after one second, however many frames
                    // that took.
                    v *= MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                    pos += v * dt;
                }
                else v = 0;
                if (axis == 0) { position.X = pos; velocity.X = v; } else { position.Y = pos; velocity.Y = v; }
            }
            // Stops a glide at the edge in the same frame that would have crossed it.
            if (Movement == MovementType.Clamped) position += CalculateOffset(position - Content.AnchoredPosition);
            Velocity = velocity;
            SetContentPosition(position);
        }
        if (_dragging && Inertia)
        {
            var newVelocity = (Content.AnchoredPosition - _prevPosition) / dt;
            // Blends towards the speed of this frame, so one jerky frame doesn't decide the glide
            // after release: a step of 0.02 s moves it 20% of the way, and 0.1 s or more takes the
            // new speed whole.
            Velocity = Vector2.Lerp(Velocity, newVelocity, MathF.Min(1, dt * 10));
        }
        // Stored after all movement, so the next frame's difference covers what drags do in
        // between.
        _prevPosition = Content.AnchoredPosition;
    }

    /// <summary>A critically damped spring towards the target, reaching it in about <paramref name="smoothTime"/>.</summary>
    static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        // The floor keeps the division below valid when the elasticity is zero.
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime, x = omega * dt;
        // A cheap approximation of e^-x that stays stable for large steps; x = 0.4 gives about
        // 0.670.
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        float result = target + (change + temp) * exp;
        // True when the step reached or passed the target from either side; it then lands on the
        // target with zero velocity, so the spring doesn't swing past.
        if (target - current > 0 == result > target) { result = target; velocity = (result - target) / dt; }
        return result;
    }
}
