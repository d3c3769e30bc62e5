using System.Numerics;
using Drovane.Platform;

namespace Drovane.Run.Hud;

/// <summary>Scales a foreground bar along x to show where a value lies between a minimum and a maximum.</summary>
public sealed class ProgressBar : Behaviour
{
    public Transform? ForegroundBar;
    public string PlayerID = string.Empty;
    public Vector3 _newLocalScale = Vector3.One;
    public float _newPercent;

    /// <summary>Not clamped: a value past the maximum draws a bar longer than full.</summary>
    public void UpdateBar(float currentValue, float minValue, float maxValue)
    {
        // The fraction is not clamped, but an empty range has none: the bar is full once the value
        // reaches it and empty below (an infinite scale would be refused by the engine).
        float range = maxValue - minValue;
        float p = range != 0f ? (currentValue - minValue) / range : currentValue >= maxValue ? 1f : 0f;
        _newPercent = p;
        _newLocalScale = new Vector3(p, 1f, 1f);
        if (ForegroundBar is not null)
        {
            ForegroundBar.LocalScale = _newLocalScale;
        }
    }
}
