namespace Thudsphere.Engine.UI;

/// <summary>
/// Follows, frame by frame, how a draw list's items look (one key per item) and says which leading run of it a
/// renderer may keep as a picture: items that have looked the same for <see cref="SettleFrames"/> frames. A kept run
/// stays in use while its items' keys match; one that changes is drawn again, and a longer settled run is kept anew.
/// </summary>
public sealed class SettledPrefix
{
    /// <summary>Frames an item must look the same before it goes into the picture: a hover or an animation keeps it out.</summary>
    public const int SettleFrames = 8;

    private ulong[] _last = new ulong[64];
    private int[] _same = new int[64];
    private int _lastCount;
    private ulong[] _kept = new ulong[64];
    private int _keptCount;

    /// <summary>How many leading items the kept picture holds (0: none).</summary>
    public int KeptCount => _keptCount;

    /// <summary>
    /// Takes this frame's keys. Returns how many leading items to draw from the kept picture (0: none), and where to
    /// keep a new picture: after drawing the items before that index (-1: no new picture this frame). A picture
    /// is only kept when it holds at least <paramref name="least"/> items.
    /// </summary>
    public (int FromPicture, int KeepAt) Next(ReadOnlySpan<ulong> keys, int least)
    {
        int n = keys.Length;
        if (_last.Length < n)
        {
            Array.Resize(ref _last, n * 2);
            Array.Resize(ref _same, n * 2);
            Array.Resize(ref _kept, n * 2);
        }
        int settled = 0;
        bool leading = true;
        for (int i = 0; i < n; i++)
        {
            _same[i] = i < _lastCount && _last[i] == keys[i] ? _same[i] + 1 : 0;
            _last[i] = keys[i];
            if (leading && _same[i] >= SettleFrames) settled++;
            else leading = false;
        }
        _lastCount = n;

        int from = _keptCount > 0 && _keptCount <= n && keys[.._keptCount].SequenceEqual(_kept.AsSpan(0, _keptCount)) ? _keptCount : 0;
        if (settled > from && settled >= Math.Max(1, least))
        {
            keys[..settled].CopyTo(_kept);
            _keptCount = settled;
            return (from, settled);
        }
        if (from == 0) _keptCount = 0;
        return (from, -1);
    }

    /// <summary>Drops the kept picture (the window changed size, or keeping it failed).</summary>
    public void Forget() => _keptCount = 0;
}
