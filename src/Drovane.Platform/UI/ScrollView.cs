using System.Numerics;
using Drovane.Platform.Input;

namespace Drovane.Platform.UI;

/// <summary>
/// A vertical list that scrolls inside its object's rectangle. Put it beside a <see cref="RectMask"/>
/// on the viewport object and give it a <see cref="Content"/> child anchored to the viewport's top
/// whose height is the whole list. The list moves with the mouse wheel over the viewport, the right
/// stick, and follows the keyboard and gamepad focus: a focused button below it is scrolled into view.
/// <see cref="Offset"/> is how far the list is scrolled, in canvas units from its top.
/// </summary>
public sealed class ScrollView : Behaviour
{
    private float _offset;
    private Button? _followed;

    /// <summary>The list that moves; anchored to the top of the viewport (its y offset is set from <see cref="Offset"/>).</summary>
    public RectTransform? Content { get; set; }

    /// <summary>Canvas units per notch of the mouse wheel; default 80.</summary>
    public float WheelStep { get; set; } = 80f;

    /// <summary>Canvas units per second with the right stick pushed all the way; default 1200.</summary>
    public float StickSpeed { get; set; } = 1200f;

    /// <summary>Space kept between a focused button and the viewport's edge, in canvas units; default 12.</summary>
    public float FocusMargin { get; set; } = 12f;

    /// <summary>How far the list is scrolled from its top, in canvas units, from 0 to <see cref="MaxOffset"/>.</summary>
    public float Offset
    {
        get => _offset;
        set
        {
            _offset = float.IsFinite(value) ? Math.Clamp(value, 0f, MaxOffset) : 0f;
            Apply();
        }
    }

    /// <summary>The furthest the list can scroll: its height less the viewport's, or 0 when it fits.</summary>
    public float MaxOffset
    {
        get
        {
            var view = GetComponent<RectTransform>();
            if (Content is null || view is null)
            {
                return 0f;
            }

            return MathF.Max(0f, Content.Rect.Height - view.Rect.Height);
        }
    }

    /// <summary>Scrolls so that <paramref name="target"/> (an object inside the list) shows whole, moving as little as it can.</summary>
    public void ScrollIntoView(RectTransform target)
    {
        ArgumentNullException.ThrowIfNull(target);
        var view = GetComponent<RectTransform>();
        if (view is null)
        {
            return;
        }

        var viewRect = view.ScreenRect;
        var targetRect = target.ScreenRect;
        float pxPerUnit = Vector2.TransformNormal(Vector2.UnitY, view.LocalToScreen).Length();
        if (pxPerUnit <= 1e-4f)
        {
            return;
        }

        float margin = FocusMargin * pxPerUnit;

        // Window pixels grow downwards; scrolling further moves the list up.
        float above = viewRect.Y + margin - targetRect.Y;
        float below = targetRect.Y + targetRect.Height - (viewRect.Y + viewRect.Height - margin);
        if (above > 0f)
        {
            Offset -= above / pxPerUnit;
        }
        else if (below > 0f)
        {
            Offset += below / pxPerUnit;
        }
    }

    /// <inheritdoc />
    protected internal override void OnEnable() => Offset = _offset;

    /// <inheritdoc />
    protected internal override void LateUpdate()
    {
        var input = Runtime.Input;
        var view = GetComponent<RectTransform>();
        if (Content is null || view is null)
        {
            return;
        }

        float move = 0f;
        if (input.MouseWheel != 0f && view.ContainsScreenPoint(input.MousePosition))
        {
            move -= input.MouseWheel * WheelStep;
        }

        float stick = input.GetAxis(GamepadAxis.RightY);
        if (MathF.Abs(stick) > 0.2f)
        {
            move += stick * StickSpeed * Runtime.Clock.UnscaledDeltaTime;
        }

        if (move != 0f)
        {
            Offset = _offset + move;
        }

        // Follows the focus when it moves, so the wheel can still look elsewhere afterwards.
        var selected = EventSystem.Of(Runtime).Selected;
        if (selected != _followed)
        {
            _followed = selected;
            if (selected is not null && selected.Transform.IsChildOf(Content.Transform) && selected.GetComponent<RectTransform>() is { } rect)
            {
                ScrollIntoView(rect);
            }
        }
    }

    private void Apply()
    {
        if (Content is not null)
        {
            Content.AnchoredPosition = new Vector2(Content.AnchoredPosition.X, _offset);
        }
    }
}
