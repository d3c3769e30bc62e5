using System.Collections;
using System.Globalization;
using System.Numerics;
using Drovane.Platform;
using Drovane.Run.Director;
using Drovane.Save;

namespace Drovane.Progression.Missions;

// The mission's item: laid near the player's car once the car is there, one variant drawn at
// random, and laid again elsewhere each time it is collected until the target is reached.
public sealed partial class MissionManager
{
    public SceneObject? goPlayer;
    public List<Template> heartShape = new();
    public List<Template> ballonShape = new();
    public List<Template> starShape = new();
    public List<Template> cupShape = new();
    public List<Template> chocolateShape = new();
    public List<Template> diamondShape = new();
    public Template? ringShape;
    public Template? shieldShape;
    public Template? dollarShape;
    public Template? euroShape;
    public Template? poundShape;
    public int tempRendom;
    public Vector3 tempVector3;
    public SceneObject? goMissile;

    private static readonly WaitForSeconds OneSecond = new(1f);
    private static readonly WaitForSeconds TenthSecond = new(0.1f);
    private static readonly WaitForSeconds HalfSecond = new(0.5f);

    /// <summary>Waits for the player's car, then lays the mission item.</summary>
    public IEnumerator GetPlayer()
    {
        yield return OneSecond;
        goPlayer = DemonstratorManager.Instance?.goPlayer;
        yield return TenthSecond;
        initMissionOnGround();
    }

    /// <summary>Lays the current mission's item (one variant, drawn at random) near the player's car.</summary>
    public void initMissionOnGround()
    {
        var cache = UpdateSQLData.Instance;
        if (cache is null)
        {
            return;
        }

        if (!TryItemPosition(out var position))
        {
            // The car is where no place near it lies inside the walls: try again in a moment.
            StartRoutine(nameof(GetPlayer));
            return;
        }

        var template = ItemTemplate(cache.missionPowerId);
        if (template is null)
        {
            ReportRow(cache.missionID, $"no item template for mission power {cache.missionPowerId.ToString(CultureInfo.InvariantCulture)}.");
            return;
        }

        // One mission item at a time: the item of a mission before goes back to its pool, for
        // the next mission of its kind.
        ObjectPool.Recycle(goMissile);
        goMissile = ObjectPool.Of(Runtime, template).Spawn(position, Quaternion.Identity);
        _itemUse++;
        if (TI is not null)
        {
            TI.m_targetIconOffScreen = goMissile;
            if (TI.m_iconImage is not null)
            {
                TI.m_iconImage.Sprite = Picture(cache.missionPowerId - 1);
            }
        }
    }

    /// <summary>The item template of a power id, a variant drawn uniformly for kinds that have several; null for kinds without items.</summary>
    public Template? ItemTemplate(int powerId) => powerId switch
    {
        4 => Pick(heartShape),
        6 => Pick(ballonShape),
        7 => Pick(starShape),
        8 => ringShape,
        9 => Pick(cupShape),
        10 => shieldShape,
        11 => Pick(chocolateShape),
        12 => Pick(diamondShape),
        13 => euroShape,
        14 => poundShape,
        15 => dollarShape,
        _ => null,
    };

    private Template? Pick(List<Template> variants) =>
        variants.Count == 0 ? null : variants[genericRandomFunction(0, variants.Count)];

    /// <summary>A collected mission item comes back half a second later, elsewhere, until the target is reached.</summary>
    public void resetMissionObject(SceneObject item)
    {
        ArgumentNullException.ThrowIfNull(item);
        if (missionCount < targetCount)
        {
            StartRoutine(ReturnItem(item), nameof(ReturnItem));
        }
    }

    /// <summary>Shows the same item again at a new place near the player's car.</summary>
    public IEnumerator ReturnItem(SceneObject item) => _itemReturns.Next(this, (item, _itemUse), HalfSecond);

    // Which laying of an item this is: a pooled item laid again for a later mission is another use.
    private int _itemUse;

    // An item comes back at every collection: its routines are kept rather than made each time.
    private readonly StepRoutines<MissionManager, (SceneObject Item, int Use)> _itemReturns = new(static (m, a, _) =>
    {
        // The mission may have changed meanwhile; the old item stays away then.
        if (a.Item.IsDestroyed || a.Item != m.goMissile || a.Use != m._itemUse || !m.isOneTimeCall)
        {
            return StepRoutine.Done;
        }

        if (!m.TryItemPosition(out var position))
        {
            return HalfSecond;
        }

        a.Item.Transform.Position = position;
        a.Item.SetActive(true);
        return StepRoutine.Done;
    });

    /// <summary>A place for the item near the player's car inside the walls; false when a few draws all fell outside.</summary>
    private bool TryItemPosition(out Vector3 v)
    {
        v = genericVector3(genericRandomFunction(0, 20), 50, 75, 1.3f);

        // An item behind the arena's walls could never be collected: draw again a few times.
        var director = DemonstratorManager.Instance;
        for (int attempt = 0; attempt < 8 && director is not null && !director.InsideArena(v); attempt++)
        {
            v = genericVector3(genericRandomFunction(0, 20), 50, 75, 1.3f);
        }

        return director is null || director.InsideArena(v);
    }

    /// <summary>A whole number from <paramref name="min"/> (included) to <paramref name="max"/> (excluded), kept in <see cref="tempRendom"/>.</summary>
    public int genericRandomFunction(int min, int max)
    {
        tempRendom = Runtime.Random.Range(min, max);
        return tempRendom;
    }

    /// <summary>
    /// A place near the player's car at height <paramref name="tempY"/>: on one of eight directions
    /// chosen by <paramref name="temp"/>, each offset drawn on its own between
    /// <paramref name="min"/> and <paramref name="max"/>. Kept in <see cref="tempVector3"/>.
    /// </summary>
    public Vector3 genericVector3(int temp, int min, int max, float tempY)
    {
        var player = goPlayer ?? DemonstratorManager.Instance?.goPlayer;
        var p = player is { IsDestroyed: false } ? player.Transform.Position : Vector3.Zero;
        _draw ??= genericRandomFunction;
        tempVector3 = DemonstratorManager.Around(p, temp, min, max, tempY, _draw);
        return tempVector3;
    }

    private Func<int, int, int>? _draw;
}
