using TwinKeys.Platform.Prefs;

namespace TwinKeys.Tests.TestSupport;

/// <summary>An in-memory store that also records every write, for tests that count or name the writes.</summary>
internal sealed class RecordingPreferenceStore : MemoryPreferenceStore
{
    /// <summary>Number of set operations so far.</summary>
    public int WriteCount => WrittenKeys.Count;

    /// <summary>Every key written, in the order of the writes.</summary>
    public List<string> WrittenKeys { get; } = [];

    public override void SetInt(string key, int value)
    {
        WrittenKeys.Add(key);
        base.SetInt(key, value);
    }

    public override void SetString(string key, string value)
    {
        WrittenKeys.Add(key);
        base.SetString(key, value);
    }
}
