namespace TwinKeys.App.Settings;

/// <summary>
/// A setting the store keeps as a word, read into a typed value once and written back as its word.
/// </summary>
/// <remarks>
/// The app has always compared a stored word with one word only ("Yes", "All", "Sharp") and taken any
/// other text as the other value. That rule lives here, and only here: a stored word that is none of the
/// value's words, a word in other letter case or with spaces around it included, reads as
/// <see cref="OtherWords"/>; a key that is absent, or holds something that is not text, reads as
/// <see cref="Absent"/>. Every value is written as its own word.
/// </remarks>
/// <typeparam name="T">The setting's type in memory: <see cref="bool"/> or an enum.</typeparam>
public sealed class WordSetting<T>
    where T : struct
{
    private readonly (T Value, string Word)[] words;

    /// <param name="key">The stored key.</param>
    /// <param name="absent">The value when nothing is stored under the key.</param>
    /// <param name="reset">The value RESET ALL gives.</param>
    /// <param name="otherWords">The value of any stored word that is not one of <paramref name="words"/>.</param>
    /// <param name="words">Each value with its stored word, in the order the options step through them.</param>
    public WordSetting(string key, T absent, T reset, T otherWords, params (T Value, string Word)[] words)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        ArgumentNullException.ThrowIfNull(words);
        Key = key;
        Absent = absent;
        Reset = reset;
        OtherWords = otherWords;
        this.words = words;
        Values = [.. words.Select(w => w.Value)];
    }

    public string Key { get; }

    public T Absent { get; }

    public T Reset { get; }

    public T OtherWords { get; }

    /// <summary>The values in the order the options step through them.</summary>
    public IReadOnlyList<T> Values { get; }

    /// <summary>The value a stored word stands for.</summary>
    public T Parse(string word)
    {
        foreach (var (value, w) in words)
        {
            if (string.Equals(w, word, StringComparison.Ordinal))
            {
                return value;
            }
        }

        return OtherWords;
    }

    /// <summary>The word a value is stored as, and shown as in the options.</summary>
    public string WordOf(T value)
    {
        foreach (var (v, w) in words)
        {
            if (EqualityComparer<T>.Default.Equals(v, value))
            {
                return w;
            }
        }

        throw new ArgumentOutOfRangeException(nameof(value), value, $"{Key} has no word for it");
    }

    /// <summary>The value after <paramref name="value"/> (<paramref name="step"/> +1) or before it (-1), wrapping.</summary>
    public T Step(T value, int step)
    {
        int n = Values.Count;
        int i = 0;
        while (i < n && !EqualityComparer<T>.Default.Equals(Values[i], value))
        {
            i++;
        }

        return Values[((i % n) + (step % n) + n) % n];
    }
}

/// <summary>A setting the store keeps as a whole number: an index into a list, or a number within a range.</summary>
/// <param name="Key">The stored key.</param>
/// <param name="Absent">The value when nothing usable is stored under the key.</param>
/// <param name="Reset">The value RESET ALL gives.</param>
public sealed record NumberSetting(string Key, int Absent, int Reset);

/// <summary>A setting the store keeps as free text, such as a name the user chose.</summary>
/// <param name="Key">The stored key.</param>
/// <param name="Absent">The value when nothing is stored under the key.</param>
/// <param name="Reset">The value RESET ALL gives.</param>
public sealed record TextSetting(string Key, string Absent, string Reset);
