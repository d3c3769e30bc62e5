using System.Numerics;
using Drovane.Pickups;
using Drovane.Platform;
using Drovane.Platform.Physics;
using Drovane.Run.Hud;
using Drovane.Save;

namespace Drovane.Run.Director;

// Where things appear: random points around the player inside the walls, the boost pads,
// and the bomb the player drops.
public sealed partial class DemonstratorManager
{
    private static readonly WaitForSeconds OneSecond = new(1f);
    private static readonly WaitForSeconds ThreeSeconds = new(3f);
    private readonly Dictionary<int, WaitForSeconds> _waits = new();

    private WaitForSeconds Seconds(int s)
    {
        if (!_waits.TryGetValue(s, out var w))
        {
            w = new WaitForSeconds(s);
            _waits[s] = w;
        }

        return w;
    }

    /// <summary>A whole number from <paramref name="min"/> (included) to <paramref name="max"/> (excluded), kept in <see cref="tempRendom"/>.</summary>
    public int genericRandomFunction(int min, int max)
    {
        tempRendom = Runtime.Random.Range(min, max);
        return tempRendom;
    }

    /// <summary>
    /// The spawn position rule: a place at a random distance band from the player's car on one
    /// of eight directions chosen by <paramref name="temp"/> (0 to 19), at the absolute height
    /// <paramref name="tempY"/>. Kept in <see cref="tempVector3"/>.
    /// </summary>
    public Vector3 genericVector3(int temp, int min, int max, float tempY)
    {
        var p = goPlayer is not null ? goPlayer.Transform.Position : Vector3.Zero;
        _draw ??= genericRandomFunction;
        tempVector3 = Around(p, temp, min, max, tempY, _draw);
        return tempVector3;
    }

    private Func<int, int, int>? _draw;

    /// <summary>
    /// The spawn position rule around <paramref name="centre"/>: one of eight directions chosen by
    /// <paramref name="temp"/> (0 to 19), each offset drawn on its own by <paramref name="draw"/>
    /// between <paramref name="min"/> (included) and <paramref name="max"/> (excluded), x before z,
    /// at the absolute height <paramref name="y"/>. The director and the mission items share it.
    /// </summary>
    internal static Vector3 Around(Vector3 centre, int temp, int min, int max, float y, Func<int, int, int> draw)
    {
        float x = centre.X, z = centre.Z;
        switch (temp)
        {
            case 1 or 3 or 5:
                x += draw(min, max);
                z += draw(min, max);
                break;
            case 2 or 4 or 6:
                x -= draw(min, max);
                z -= draw(min, max);
                break;
            case 7 or 9:
                x += draw(min, max);
                break;
            case 8 or 10:
                z -= draw(min, max);
                break;
            case 11 or 13 or 15:
                x -= draw(min, max);
                z += draw(min, max);
                break;
            case 12 or 14 or 16:
                x += draw(min, max);
                z -= draw(min, max);
                break;
            case 17 or 19:
                x -= draw(min, max);
                break;
            default:
                // 0 and 18, and anything out of range: ahead along z.
                z += draw(min, max);
                break;
        }

        return new Vector3(x, y, z);
    }

    /// <summary>
    /// The spawn position rule with a fresh direction, drawn again (up to eight more times) while
    /// it falls outside the arena. False when every draw fell outside (the player's car is in a
    /// corner, or out of the walls): the caller then places nothing now, rather than something
    /// behind a wall where nobody could reach it.
    /// </summary>
    internal bool TrySpawnPoint(int min, int max, float y, out Vector3 v)
    {
        v = genericVector3(genericRandomFunction(0, 20), min, max, y);
        for (int attempt = 0; attempt < 8 && !InsideArena(v); attempt++)
        {
            v = genericVector3(genericRandomFunction(0, 20), min, max, y);
        }

        return InsideArena(v);
    }

    internal bool InsideArena(Vector3 v) =>
        arenaHalfExtent <= 0f || (MathF.Abs(v.X) <= arenaHalfExtent && MathF.Abs(v.Z) <= arenaHalfExtent);

    /// <summary>Band of the boost pads' places around the player's car (the sensor that moves them is sized from it).</summary>
    public const int PadBandMin = 125;

    /// <inheritdoc cref="PadBandMin"/>
    public const int PadBandMax = 200;

    public void SetSpeedBoostPosition() => _speedPadPending = !MovePad(speedBoost);

    public void SetJumpBoostPosition() => _jumpPadPending = !MovePad(jumpBoost);

    private bool _speedPadPending;
    private bool _jumpPadPending;

    /// <summary>True while a pad waits for a place inside the walls.</summary>
    internal bool PadPending => _speedPadPending || _jumpPadPending;

    private bool MovePad(SceneObject? pad)
    {
        if (pad is null)
        {
            return true;
        }

        if (!TrySpawnPoint(PadBandMin, PadBandMax, 0f, out var v))
        {
            return false;
        }

        pad.Transform.Position = v;
        return true;
    }

    /// <summary>A pad that found no place inside the walls tries again each frame until it does.</summary>
    private void RetryPads()
    {
        if (_speedPadPending)
        {
            SetSpeedBoostPosition();
        }

        if (_jumpPadPending)
        {
            SetJumpBoostPosition();
        }
    }

    /// <summary>Drops a bomb beside the player's car.</summary>
    public void boomSpawn()
    {
        var hud = UIManager.Instance;
        if (hud is null || hud.boomLunchCount < 1 || goPlayer is null || !InPlay)
        {
            return;
        }

        var template = TemplateOrWarn("Boom");
        if (template is null)
        {
            return;
        }

        var bomb = ObjectPool.Of(Runtime, template).Spawn(goPlayer.Transform.Position + new Vector3(3f, 0f, 0f), goPlayer.Transform.Rotation);
        hud.updateBoom(2);
        bomb.GetComponent<Rigidbody>()?.AddForce(0.7f * Transform.Forward);
        SOPE?.OnBombLaunch();
    }
}
