namespace Lingmu.Server.Tcp;

/// <summary>
/// Counts "HEARTBEAT"s in an unframed byte stream. The peer writes them back to back with no
/// separator and TCP may cut anywhere, so a heartbeat split across two reads still counts once.
/// </summary>
public sealed class HeartbeatScanner
{
    public static ReadOnlySpan<byte> Heartbeat => "HEARTBEAT"u8;

    // How many bytes of "HEARTBEAT" the end of the previous chunk matched.
    private int _matched;

    /// <summary>Feeds the next chunk; returns how many heartbeats it completed.</summary>
    public int Feed(ReadOnlySpan<byte> chunk)
    {
        var pattern = Heartbeat;
        var found = 0;
        foreach (var b in chunk)
        {
            // The pattern has no proper prefix that is also a suffix, so a mismatch restarts the match.
            if (b == pattern[_matched])
                _matched++;
            else
                _matched = b == pattern[0] ? 1 : 0;
            if (_matched == pattern.Length)
            {
                found++;
                _matched = 0;
            }
        }
        return found;
    }
}
