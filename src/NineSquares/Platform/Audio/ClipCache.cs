namespace NineSquares.Platform.Audio;

/// <summary>
/// The decoded clips a sound device holds: the ones named to keep (the interface's sounds, played
/// again and again) stay for the whole run, and of all others only the few played last. A decoded
/// clip is about 120 KB (a megabyte at the device's format), and holding every instruction a child
/// has heard would grow with the lessons played; decoding one again costs a few milliseconds off the
/// window's thread. A clip that could not be decoded is remembered as such and not tried again.
/// </summary>
/// <typeparam name="T">The device's handle of a decoded clip.</typeparam>
internal sealed class ClipCache<T>(int recent, Func<string, T?> load, Action<T> unload)
    where T : struct
{
    private readonly Dictionary<string, T> _kept = new(StringComparer.Ordinal);
    private readonly Dictionary<string, T> _recent = new(StringComparer.Ordinal);
    private readonly HashSet<string> _failed = new(StringComparer.Ordinal);

    /// <summary>The files of the recent clips, least recently played first.</summary>
    private readonly LinkedList<string> _order = [];

    /// <summary>Clips decoded and held now (failures not counted).</summary>
    public int Count => _kept.Count + _recent.Count;

    /// <summary>Names a clip to hold for the whole run; loaded now, unless already held.</summary>
    public void Keep(string file)
    {
        if (_kept.ContainsKey(file) || _failed.Contains(file))
        {
            return;
        }

        if (_recent.Remove(file, out var held))
        {
            _order.Remove(file);
            _kept[file] = held;
        }
        else if (Load(file) is { } loaded)
        {
            _kept[file] = loaded;
        }
    }

    /// <summary>
    /// The clip, decoded now if it is not held; past the number of recent clips the least recently
    /// played one that <paramref name="inUse"/> does not claim is unloaded.
    /// </summary>
    public T? Get(string file, Func<T, bool> inUse)
    {
        if (_kept.TryGetValue(file, out var kept))
        {
            return kept;
        }

        if (_failed.Contains(file))
        {
            return null;
        }

        if (_recent.TryGetValue(file, out var held))
        {
            _order.Remove(file);
            _order.AddLast(file);
            return held;
        }

        if (Load(file) is not { } loaded)
        {
            return null;
        }

        _recent[file] = loaded;
        _order.AddLast(file);
        for (var node = _order.First; node != null && _recent.Count > recent;)
        {
            var next = node.Next;
            var old = _recent[node.Value];
            if (node.Value != file && !inUse(old))
            {
                unload(old);
                _recent.Remove(node.Value);
                _order.Remove(node);
            }

            node = next;
        }

        return loaded;
    }

    private T? Load(string file)
    {
        var loaded = load(file);
        if (loaded == null)
        {
            _failed.Add(file);
        }

        return loaded;
    }

    /// <summary>Unloads everything held.</summary>
    public void Clear()
    {
        foreach (var clip in _kept.Values.Concat(_recent.Values))
        {
            unload(clip);
        }

        _kept.Clear();
        _recent.Clear();
        _order.Clear();
    }
}
