using System.IO.Compression;

namespace Moonshell.Engine.Content;

/// <summary>The entries of one bundle archive: listed from its central directory at open, each inflated and checked on first read.</summary>
/// <remarks>
/// Opening checks only the structure (the archive's directory, entry names and declared sizes), so it
/// costs little whatever the bundle holds. An entry is inflated and its checksum compared on its first
/// read, once; a damaged entry fails that read, and every later one, naming bundle and entry. Reads are
/// safe from any thread. Once every entry has been read, or the archive is closed, nothing refers to the
/// file bytes any more (a web request relies on this to reuse its read buffer).
/// </remarks>
internal sealed class BundleArchive
{
    private sealed class Slot(ZipArchiveEntry source)
    {
        public ZipArchiveEntry? Source = source;
        public byte[]? Bytes;
        public string? Damage;
    }

    private readonly string _bundleName;
    private readonly Dictionary<string, Slot> _slots;
    private readonly object _lock = new();
    private ZipArchive? _zip;
    private int _unread;

    private BundleArchive(string bundleName, ZipArchive? zip, Dictionary<string, Slot> slots)
    {
        _bundleName = bundleName;
        _zip = zip;
        _slots = slots;
        _unread = slots.Count;
        Names = slots.Keys.Order(StringComparer.Ordinal).ToArray();
    }

    /// <summary>Gets the in-bundle names of all entries, sorted (ordinal).</summary>
    public string[] Names { get; }

    /// <summary>Opens the archive over the first length bytes of data (kept, not copied, until every entry is read or the archive is closed); throws <see cref="AssetBundleException"/> when they are not a readable bundle.</summary>
    public static BundleArchive Open(byte[] data, int length, string bundleName, long maxContentBytes)
    {
        var slots = new Dictionary<string, Slot>(StringComparer.Ordinal);
        ZipArchive? zip = null;
        try
        {
            zip = new ZipArchive(new MemoryStream(data, 0, length, writable: false), ZipArchiveMode.Read);
            long total = 0, packed = 0;
            foreach (var entry in zip.Entries)
            {
                if (entry.FullName.EndsWith('/'))
                    continue;
                total += entry.Length;
                if (entry.Length > Array.MaxLength || total > maxContentBytes)
                    throw new InvalidDataException($"its content is larger than {maxContentBytes} bytes");
                // Every entry's packed bytes lie inside the file: declared sizes beyond it mean a cut or forged archive.
                packed += entry.CompressedLength;
                if (entry.CompressedLength < 0 || packed > length)
                    throw new InvalidDataException($"entry '{entry.FullName}' declares more bytes than the archive holds");
                if (!slots.TryAdd(entry.FullName, new Slot(entry)))
                    throw new InvalidDataException($"entry '{entry.FullName}' occurs twice");
            }
        }
        catch (Exception e) when (e is InvalidDataException or IOException or NotSupportedException)
        {
            zip?.Dispose();
            var cause = e is EndOfStreamException ? "it is cut short" : e.Message;
            throw new AssetBundleException(bundleName, null, $"Cannot open bundle '{bundleName}': the data is not a readable bundle ({cause})", e);
        }
        if (slots.Count == 0)
        {
            zip!.Dispose();
            zip = null;
        }
        return new BundleArchive(bundleName, zip, slots);
    }

    /// <summary>Gets whether the archive has an entry of that name (exact match).</summary>
    public bool Contains(string entryName) => _slots.ContainsKey(entryName);

    /// <summary>Returns an entry's bytes, inflated and checked on the first read; null when there is no such entry.</summary>
    /// <exception cref="AssetBundleException">The entry is damaged.</exception>
    /// <exception cref="InvalidOperationException">The archive was closed before the entry was read.</exception>
    public byte[]? Read(string entryName)
    {
        if (!_slots.TryGetValue(entryName, out var slot))
            return null;
        return Volatile.Read(ref slot.Bytes) ?? ReadSlot(entryName, slot);
    }

    /// <summary>Reads every entry not read yet, in name order; throws for the first damaged one.</summary>
    /// <exception cref="AssetBundleException">An entry is damaged.</exception>
    public void ReadAll()
    {
        foreach (var name in Names)
            Read(name);
    }

    /// <summary>Gives an entry new bytes, read from now on in place of the archive's; false when there is no such entry.</summary>
    public bool Replace(string entryName, byte[] bytes)
    {
        if (!_slots.TryGetValue(entryName, out var slot))
            return false;
        lock (_lock)
        {
            bool unread = slot.Bytes is null && slot.Damage is null && slot.Source is not null;
            slot.Source = null;
            slot.Damage = null;
            Volatile.Write(ref slot.Bytes, bytes);
            if (unread && --_unread == 0)
            {
                _zip?.Dispose();
                _zip = null;
            }
        }
        return true;
    }

    /// <summary>Lets the archive go, and with it the file bytes; entries read already stay readable, others cannot be read any more.</summary>
    public void Close()
    {
        lock (_lock)
        {
            _zip?.Dispose();
            _zip = null;
            foreach (var slot in _slots.Values)
                slot.Source = null;
        }
    }

    private byte[] ReadSlot(string entryName, Slot slot)
    {
        lock (_lock)
        {
            if (slot.Bytes is { } read)
                return read;
            if (slot.Damage is null)
            {
                if (_zip is null)
                    throw new InvalidOperationException($"bundle '{_bundleName}' is unloaded; load '{entryName}' from an open bundle");
                var bytes = Inflate(slot.Source!, out slot.Damage);
                slot.Source = null;
                if (slot.Damage is null)
                    Volatile.Write(ref slot.Bytes, bytes);
                // With every entry read the archive is no longer needed; this drops the file bytes too.
                if (--_unread == 0)
                {
                    _zip.Dispose();
                    _zip = null;
                }
                if (slot.Damage is null)
                    return bytes;
            }
            throw new AssetBundleException(_bundleName, entryName,
                $"Cannot read '{entryName}' from bundle '{_bundleName}': the entry is damaged ({slot.Damage})");
        }
    }

    private static byte[] Inflate(ZipArchiveEntry entry, out string? damage)
    {
        damage = null;
        // Every byte is written by the read below, so the array need not be cleared first.
        var bytes = GC.AllocateUninitializedArray<byte>((int)entry.Length);
        try
        {
            using var stream = entry.Open();
            stream.ReadExactly(bytes);
            // Reading on to the end catches an entry longer than it declares.
            if (stream.ReadByte() >= 0)
                damage = "it is longer than it says";
        }
        catch (EndOfStreamException)
        {
            damage = "it is cut short";
        }
        catch (Exception e) when (e is InvalidDataException or IOException or NotSupportedException)
        {
            damage = e.Message;
        }
        // The archive reader checks no checksum, of stored or of deflated entries, so every entry is checked here.
        if (damage is null && EntryChecksum.Compute(bytes) != entry.Crc32)
            damage = "checksum mismatch";
        return bytes;
    }
}
