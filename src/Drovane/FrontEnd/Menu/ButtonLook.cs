using System.Numerics;
using Drovane.Platform;
using Drovane.Platform.UI;

namespace Drovane.FrontEnd.Menu;

/// <summary>A menu button grows a little under the mouse or with the focus, and sinks a little while pressed; it eases there over about a tenth of a second.</summary>
public sealed class ButtonLook : Behaviour
{
    private const float Hover = 1.07f;
    private const float Down = 0.96f;
    private const float Speed = 14f;

    private Button? _button;
    private float _scale = 1f;

    protected override void Awake() => _button = GetComponent<Button>();

    protected override void LateUpdate()
    {
        if (_button is null)
        {
            return;
        }

        var events = EventSystem.Of(Runtime);
        float target = _button.State == ButtonState.Pressed ? Down
            : events.Hovered == _button || events.Selected == _button ? Hover
            : 1f;
        float step = 1f - MathF.Exp(-Speed * Runtime.Clock.UnscaledDeltaTime);
        _scale += (target - _scale) * step;
        if (MathF.Abs(_scale - target) < 0.001f)
        {
            _scale = target;
        }

        Transform.LocalScale = new Vector3(_scale, _scale, 1f);
    }

    protected override void OnDisable()
    {
        _scale = 1f;
        Transform.LocalScale = Vector3.One;
    }
}
