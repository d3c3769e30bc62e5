using Drovane.Platform;
using Drovane.Platform.Input;
using Drovane.Platform.Physics;
using Drovane.Platform.UI;

namespace Drovane.Missiles.Range;

/// <summary>
/// The range's launcher: E and Q choose the missile type, Space fires it at a target picked at
/// random among those in range, L shows or hides every smoke trail. The pad buttons do the same
/// (shoulders choose, South fires).
/// </summary>
public sealed class SpawnMissiles : Behaviour
{
    public List<Template> missilePrefabs = new();
    public Transform? spawnPosition;
    public Text? selectedMissileText;
    public Key nextMissile = Key.E;
    public Key previousMissile = Key.Q;
    public Key fireMissile = Key.Space;
    public Key toggleTrails = Key.L;
    public int targetLayer;
    public float targetFinderRange = 5000f;
    public int selectedIndex;

    private readonly Collider[] _found = new Collider[64];
    private string[] _captions = [];
    private int _shownIndex = -1;

    /// <summary>Smoke trails shown on every missile of this runtime's range.</summary>
    public static bool trailsVisible
    {
        get => RangeState.Of(Runtime.RequireCurrent()).trailsVisible;
        set => RangeState.Of(Runtime.RequireCurrent()).trailsVisible = value;
    }

    /// <summary>The selected template, or null when there are none.</summary>
    public Template? Selected => missilePrefabs.Count > 0 ? missilePrefabs[Math.Clamp(selectedIndex, 0, missilePrefabs.Count - 1)] : null;

    /// <summary>The name a template shows: the last part of its path.</summary>
    public static string DisplayName(Template template)
    {
        ArgumentNullException.ThrowIfNull(template);
        int slash = template.Path.LastIndexOf('/');
        return slash >= 0 ? template.Path[(slash + 1)..] : template.Path;
    }

    protected override void Update()
    {
        var input = Runtime.Input;
        if (input.WasPressed(toggleTrails))
        {
            var state = RangeState.Of(Runtime);
            state.trailsVisible = !state.trailsVisible;
        }

        if (input.WasPressed(nextMissile) || input.WasPadPressed(GamepadButton.RightShoulder))
        {
            Next();
        }

        if (input.WasPressed(previousMissile) || input.WasPadPressed(GamepadButton.LeftShoulder))
        {
            Previous();
        }

        if (input.WasPressed(fireMissile) || input.WasPadPressed(GamepadButton.South))
        {
            Fire();
        }

        ShowSelected();
    }

    public void Next()
    {
        if (missilePrefabs.Count > 0)
        {
            selectedIndex = selectedIndex >= missilePrefabs.Count - 1 ? 0 : selectedIndex + 1;
        }
    }

    public void Previous()
    {
        if (missilePrefabs.Count > 0)
        {
            selectedIndex = selectedIndex <= 0 ? missilePrefabs.Count - 1 : selectedIndex - 1;
        }
    }

    /// <summary>Fires the selected type at a target in range (or at none, when there is none: it flies straight). Returns the missile, or null without types.</summary>
    public SceneObject? Fire()
    {
        var template = Selected;
        if (template is null)
        {
            return null;
        }

        int n = Runtime.Physics.OverlapSphere(Transform.Position, targetFinderRange, _found, targetLayer, QueryTriggers.Ignore);
        Transform? target = n > 0 ? _found[Runtime.Random.Range(0, n - 1)].Transform : null;
        Array.Clear(_found, 0, n);

        var from = spawnPosition ?? Transform;
        var missile = Runtime.Instantiate(template, from.Position, from.Rotation);
        if (missile.GetComponent<MissileController>() is { } controller)
        {
            controller.Target = target;
            MissileStats.Of(Runtime).Launched(controller);
        }

        return missile;
    }

    private void ShowSelected()
    {
        if (selectedMissileText is null || missilePrefabs.Count == 0 || _shownIndex == selectedIndex)
        {
            return;
        }

        if (_captions.Length != missilePrefabs.Count)
        {
            _captions = new string[missilePrefabs.Count];
            for (int i = 0; i < _captions.Length; i++)
            {
                _captions[i] = "Selected Missile: " + DisplayName(missilePrefabs[i]);
            }
        }

        _shownIndex = selectedIndex;
        selectedMissileText.Content = _captions[Math.Clamp(selectedIndex, 0, _captions.Length - 1)];
    }
}
