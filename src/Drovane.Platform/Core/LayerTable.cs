namespace Drovane.Platform;

/// <summary>Names of the 32 layers. Layers 0 "Default", 1 "TransparentFX", 2 "Ignore Raycast", 4 "Water" and 5 "UI" are named from the start.</summary>
public sealed class LayerTable
{
    private readonly string[] _names = new string[32];

    internal LayerTable()
    {
        _names[0] = "Default";
        _names[1] = "TransparentFX";
        _names[2] = "Ignore Raycast";
        _names[4] = "Water";
        _names[5] = "UI";
    }

    /// <summary>Names a layer.</summary>
    public void Define(int layer, string name)
    {
        if ((uint)layer > 31)
        {
            throw new ArgumentException("A layer is a number from 0 to 31.", nameof(layer));
        }

        ArgumentException.ThrowIfNullOrEmpty(name);
        _names[layer] = name;
    }

    /// <summary>The layer with this name, or −1.</summary>
    public int NameToLayer(string name)
    {
        for (int i = 0; i < 32; i++)
        {
            if (_names[i] == name)
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>The name of a layer, or an empty text when it has none.</summary>
    public string LayerToName(int layer) => (uint)layer > 31 ? string.Empty : _names[layer] ?? string.Empty;
}
