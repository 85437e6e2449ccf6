namespace Gravemint.Platform.Drawing;

/// <summary>
/// Named sorting layers in drawing order (first is drawn first, i.e. furthest back). "Default" always exists at
/// index 0; layers are added behind or in front of it with <see cref="Add"/>. An unknown name sorts as "Default".
/// </summary>
public sealed class SortingLayers
{
    private readonly List<string> _names = new() { "Default" };
    private int _version;

    public IReadOnlyList<string> Names => _names;
    internal int Version => _version;

    /// <summary>Appends a layer in front of all existing ones (or returns the place of an existing one).</summary>
    public int Add(string name)
    {
        int i = _names.IndexOf(name);
        if (i >= 0)
        {
            return i;
        }
        _names.Add(name);
        _version++;
        return _names.Count - 1;
    }

    /// <summary>Sets the whole order at once (back to front); "Default" is inserted first when missing.</summary>
    public void SetOrder(IEnumerable<string> backToFront)
    {
        _names.Clear();
        foreach (var n in backToFront)
        {
            if (!_names.Contains(n))
            {
                _names.Add(n);
            }
        }
        if (!_names.Contains("Default"))
        {
            _names.Insert(0, "Default");
        }
        _version++;
    }

    /// <summary>Draw rank of a layer name.</summary>
    public int IndexOf(string name)
    {
        int i = _names.IndexOf(name);
        return i < 0 ? _names.IndexOf("Default") : i;
    }
}
