using System.Numerics;
using Drovane.Content.Pictures;
using Drovane.Platform;
using Drovane.Platform.Rendering;
using Drovane.Platform.UI;
using Drovane.Run.Director;

namespace Drovane.Pickups;

/// <summary>
/// The feedback of a collected coin: a coin picture leaves the spot on screen where the coin was
/// and arcs up to the coin counter (the director's <c>coinAnimationPoint</c>), and the counter
/// gives a little kick when it lands. Drawn over the interface; a fixed number of flights at once,
/// the oldest making way, so a magnet sweeping up a formation allocates nothing.
/// </summary>
public sealed class CoinFlight : Behaviour
{
    /// <summary>Seconds from the coin to the counter.</summary>
    public const float FlightSeconds = 0.55f;

    private const int MaxFlights = 24;
    private const string ObjectName = "CoinFlight";

    private readonly Vector3[] _from = new Vector3[MaxFlights];
    private readonly float[] _age = new float[MaxFlights];
    private readonly bool[] _live = new bool[MaxFlights];
    private int _next;
    private float _kick;
    private Transform? _kicked;
    private Vector3 _kickedScale = Vector3.One;

    /// <summary>Coins in the air now.</summary>
    public int InFlight
    {
        get
        {
            int n = 0;
            for (int i = 0; i < MaxFlights; i++)
            {
                n += _live[i] ? 1 : 0;
            }

            return n;
        }
    }

    /// <summary>Coins that have reached the counter since this scene's first coin.</summary>
    public int Landed { get; private set; }

    /// <summary>The flight of the scene, or null before the first coin (or before the arena made it ready).</summary>
    public static CoinFlight? Current => Runtime.Current?.Get<CoinFlight>() is { IsDestroyed: false } flight ? flight : null;

    /// <summary>Sends a coin picture from the world point <paramref name="from"/> to the coin counter.</summary>
    public static void Launch(Runtime runtime, Vector3 from) => Ready(runtime).Add(from);

    /// <summary>The scene's flight, made when there is none yet: the arena makes it while loading, so its first coin builds nothing.</summary>
    public static CoinFlight Ready(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var flight = runtime.Get<CoinFlight>();
        if (!Exists(flight))
        {
            var obj = new SceneObject(runtime, ObjectName);
            flight = obj.AddComponent<CoinFlight>();
            flight.OverlayOrder = 50;
            runtime.Set(flight);
        }

        return flight!;
    }

    private void Add(Vector3 from)
    {
        _from[_next] = from;
        _age[_next] = 0f;
        _live[_next] = true;
        _next = (_next + 1) % MaxFlights;
    }

    protected override void Update()
    {
        float dt = Runtime.Clock.DeltaTime;
        for (int i = 0; i < MaxFlights; i++)
        {
            if (!_live[i])
            {
                continue;
            }

            _age[i] += dt;
            if (_age[i] >= FlightSeconds)
            {
                _live[i] = false;
                Landed++;
                _kick = 1f;
            }
        }

        KickCounter(dt);
    }

    private void KickCounter(float dt)
    {
        var point = DemonstratorManager.Instance?.coinAnimationPoint;
        if (point is null || point.SceneObject.IsDestroyed)
        {
            return;
        }

        if (_kicked != point)
        {
            _kicked = point;
            _kickedScale = point.LocalScale;
        }

        _kick = MathF.Max(0f, _kick - (dt * 5f));
        point.LocalScale = _kickedScale * (1f + (0.25f * _kick));
    }

    protected override void OnOverlay(IOverlay overlay)
    {
        var camera = Camera.MainOf(Runtime);
        if (camera is null)
        {
            return;
        }

        var end = TargetOnScreen(camera, overlay);
        var coin = UiPictures.CoinIcon;
        for (int i = 0; i < MaxFlights; i++)
        {
            if (!_live[i])
            {
                continue;
            }

            var s = camera.WorldToScreenPoint(_from[i]);
            var start = s.Z > 0f ? new Vector2(s.X, s.Y) : new Vector2(overlay.Width * 0.5f, overlay.Height * 0.5f);
            float u = Math.Clamp(_age[i] / FlightSeconds, 0f, 1f);
            // Ease in, and arc through a point above the straight line so the coin visibly rises.
            float e = u * u * (3f - (2f * u));
            var control = ((start + end) * 0.5f) + new Vector2(0f, -overlay.Height * 0.15f);
            var at = ((1f - e) * (1f - e) * start) + (2f * (1f - e) * e * control) + (e * e * end);
            float size = 44f - (18f * e);
            overlay.DrawTexture(coin, at.X - (size * 0.5f), at.Y - (size * 0.5f), size, size, Color.White);
        }
    }

    private static Vector2 TargetOnScreen(Camera camera, IOverlay overlay)
    {
        var point = DemonstratorManager.Instance?.coinAnimationPoint;
        if (point is not null && !point.SceneObject.IsDestroyed)
        {
            if (point.SceneObject.GetComponent<RectTransform>() is { } rect)
            {
                return rect.ScreenRect.Center;
            }

            var w = camera.WorldToScreenPoint(point.Position);
            return new Vector2(w.X, w.Y);
        }

        // Without a counter the coin heads for the top left, where the run shows its coins.
        return new Vector2(overlay.Width * 0.1f, overlay.Height * 0.06f);
    }
}
