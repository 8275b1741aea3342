namespace Moonshell.Shell.Presentation;

/// <summary>Gathers what is wrong with a map in one reading, so one refusal names every fault (up to <see cref="Limit"/>).</summary>
/// <remarks>
/// Each fault says where it is (the layer, the cell, the tileset) and what to do. A fault that leaves
/// nothing sensible to read on (a map without a width) is thrown at once with those found so far.
/// </remarks>
internal sealed class MapFaults
{
    /// <summary>The most faults one refusal lists; the rest are counted.</summary>
    public const int Limit = 20;

    private readonly List<string> _faults = new();
    private int _more;

    /// <summary>Gets whether any fault was found.</summary>
    public bool Any => _faults.Count > 0;

    /// <summary>Notes one fault.</summary>
    public void Add(string fault)
    {
        if (_faults.Count < Limit)
            _faults.Add(fault);
        else
            _more++;
    }

    /// <summary>Runs a piece of reading, noting the fault it throws and going on.</summary>
    public void Try(Action read)
    {
        try
        {
            read();
        }
        catch (MapFormatException e)
        {
            Add(e.Message);
        }
    }

    /// <summary>Throws the faults found, with the one given last, as one error.</summary>
    public MapFormatException Fatal(string fault)
    {
        Add(fault);
        return Error();
    }

    /// <summary>Throws when any fault was found.</summary>
    public void ThrowIfAny()
    {
        if (Any)
            throw Error();
    }

    private MapFormatException Error()
    {
        if (_faults.Count == 1 && _more == 0)
            return new MapFormatException(_faults[0]);
        string more = _more > 0 ? $"\n- and {_more} more" : "";
        return new MapFormatException($"the map has {_faults.Count + _more} faults:\n- " + string.Join("\n- ", _faults) + more);
    }
}
