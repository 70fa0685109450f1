using TwinKeys.Platform;
using TwinKeys.Platform.Prefs;

namespace TwinKeys.App;

/// <summary>
/// The window's size, place and state as stored with the settings, so the next start opens it the same
/// way. RESET ALL leaves these keys alone, as it leaves the window alone. <see cref="X"/> and
/// <see cref="Y"/> are null when the window system chose the place.
/// </summary>
public readonly record struct WindowGeometry(int Width, int Height, int? X, int? Y, bool Maximized, bool FullScreen)
{
    public const string WidthKey = "windowWidth";
    public const string HeightKey = "windowHeight";
    public const string XKey = "windowX";
    public const string YKey = "windowY";
    public const string MaximizedKey = "windowMaximized";
    public const string FullScreenKey = "windowFullScreen";

    /// <summary>
    /// The stored geometry, or null when no usable size is stored (absent, not whole numbers, not
    /// positive). A place is used only when both of its numbers are; a state that is not 0 or 1 is off.
    /// </summary>
    public static WindowGeometry? Read(IPreferenceStore prefs)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        int? width = Number(prefs, WidthKey), height = Number(prefs, HeightKey);
        if (width is not > 0 || height is not > 0)
        {
            return null;
        }

        int? x = Number(prefs, XKey), y = Number(prefs, YKey);
        bool placed = x.HasValue && y.HasValue;
        return new WindowGeometry(width.Value, height.Value, placed ? x : null, placed ? y : null,
            Number(prefs, MaximizedKey) == 1, Number(prefs, FullScreenKey) == 1);
    }

    public void Write(IPreferenceStore prefs)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        prefs.SetInt(WidthKey, Width);
        prefs.SetInt(HeightKey, Height);
        if (X is { } x && Y is { } y)
        {
            prefs.SetInt(XKey, x);
            prefs.SetInt(YKey, y);
        }

        prefs.SetInt(MaximizedKey, Maximized ? 1 : 0);
        prefs.SetInt(FullScreenKey, FullScreen ? 1 : 0);
    }

    /// <summary>
    /// Brought back onto the screen: on the monitor that holds the window's centre (the first monitor when
    /// none does), no larger than that monitor and no smaller than <paramref name="minWidth"/> x
    /// <paramref name="minHeight"/> (where the monitor allows), and moved so it lies wholly on it.
    /// </summary>
    public WindowGeometry OnScreen(IReadOnlyList<Rect> monitors, int minWidth, int minHeight)
    {
        ArgumentNullException.ThrowIfNull(monitors);
        if (monitors.Count == 0)
        {
            return this;
        }

        Rect m = monitors[0];
        if (X is { } cx && Y is { } cy)
        {
            float centreX = cx + Width / 2f, centreY = cy + Height / 2f;
            foreach (var r in monitors)
            {
                if (centreX >= r.X && centreX < r.X + r.Width && centreY >= r.Y && centreY < r.Y + r.Height)
                {
                    m = r;
                    break;
                }
            }
        }

        int mw = (int)m.Width, mh = (int)m.Height;
        int w = Math.Clamp(Width, Math.Min(minWidth, mw), mw), h = Math.Clamp(Height, Math.Min(minHeight, mh), mh);
        if (X is not { } x || Y is not { } y)
        {
            return this with { Width = w, Height = h };
        }

        return this with
        {
            Width = w,
            Height = h,
            X = Math.Clamp(x, (int)m.X, (int)m.X + mw - w),
            Y = Math.Clamp(y, (int)m.Y, (int)m.Y + mh - h),
        };
    }

    /// <summary>A stored whole number, or null when the key is absent or holds something else.</summary>
    private static int? Number(IPreferenceStore prefs, string key)
    {
        if (!prefs.HasKey(key))
        {
            return null;
        }

        int a = prefs.GetInt(key, int.MinValue), b = prefs.GetInt(key, int.MaxValue);
        return a == b ? a : null;
    }
}
