/*
 * Picks one of three jobs from the command line and ends with exit code 0, or 2 when the arguments
 * fit none of them. The icon and timing jobs return early; otherwise the sole argument becomes the
 * output folder `dir`. For two screen sizes the main loop then has `SceneArt` make a set of
 * textures, and hands them to the local functions below, which save them singly, lay them out on
 * contact sheets or compose them into a mock-up screen. `Save`, `Sheet` and `KeySheet` capture
 * `dir`, so it has to be set before they are called.
 */
using System.Diagnostics;
using System.Globalization;
using TwinKeys.App.Art;
using TwinKeys.Platform;
using TwinKeys.Platform.Imaging;
using TwinKeys.Tools.ArtPreview;

// Writes every picture of the app as PNG, plus mock-ups of the main screen, for review by eye, and
// times making the whole set at 1280x720, or writes the app's icon at the launcher's sizes and as the
// Windows (.ico) and macOS (.icns) icon files.
// Usage: ArtPreview <output folder> | ArtPreview --time | ArtPreview --icons <output folder>
if (args is ["--icons", string iconDir])
{
    Directory.CreateDirectory(iconDir);
    foreach (int px in (int[])[48, 128, 256])
    {
        PngWriter.Write(AppIcon.Draw(px), Path.Combine(iconDir, $"twinkeys-{px}.png"));
    }

    // The icon is drawn for each size, not scaled: small sizes get their own thicker strokes.
    var drawn = new Dictionary<int, byte[]>();
    // Encodes a size on first request and returns the stored bytes after that. The two containers
    // below ask for 18 pictures between them but only 9 distinct sizes, so 256, wanted once by the
    // .ico and twice by the .icns, is drawn once for both.
    byte[] Png(int px) => drawn.TryGetValue(px, out byte[]? png) ? png : drawn[px] = PngWriter.Encode(AppIcon.Draw(px));
    File.WriteAllBytes(Path.Combine(iconDir, "twinkeys.ico"), IconFiles.Ico([.. IconFiles.IcoSizes.Select(px => (px, Png(px)))]));
    File.WriteAllBytes(Path.Combine(iconDir, "twinkeys.icns"), IconFiles.Icns([.. IconFiles.IcnsTypes.Select(t => (t.Type, Png(t.Size)))]));
    return 0;
}

if (args.Length != 1)
{
    Console.Error.WriteLine("usage: ArtPreview <output folder> | ArtPreview --time | ArtPreview --icons <output folder>");
    return 2;
}

if (args[0] == "--time")
{
    Time(1280, 720);
    return 0;
}

string dir = args[0];
Directory.CreateDirectory(dir);

foreach (var (w, h) in new[] { (1280, 720), (800, 480) })
{
    string size = $"{w}x{h}";
    Texture[] keys = SceneArt.KeyPictures();
    Texture[] backgrounds = SceneArt.Backgrounds(w, h);
    Texture[] icons = SceneArt.Icons(w / 10, h / 10);
    Texture[] narrowIcons = SceneArt.Icons((int)(w * 0.09f), h / 10);
    Texture mini = SceneArt.MiniPiano((int)(w * 0.4f), (int)(h * 0.08f));
    Texture effect = SceneArt.Effect(h / 5);
    Texture bar = SceneArt.RowBar(w, h / 10);
    Texture left = SceneArt.LeftMask(), right = SceneArt.RightMask();

    for (int i = 0; i < backgrounds.Length; i++)
    {
        Save(backgrounds[i], $"{size}-background-{i}-{backgrounds[i].Name}.png");
    }

    Save(mini, $"{size}-mini-piano.png");
    Save(effect, $"{size}-effect.png");
    Sheet(icons, bar, $"{size}-icons.png");
    Sheet(narrowIcons, bar, $"{size}-icons-narrow.png");
    // Keys and masks are made without a screen size and their file names carry none, so one pass
    // is enough to save them.
    if (w == 1280)
    {
        for (int i = 0; i < keys.Length; i++)
        {
            Save(keys[i], $"key-{i:00}-{keys[i].Name}.png");
        }

        Save(left, "mask-left.png");
        Save(right, "mask-right.png");
        KeySheet(keys);
    }

    for (int b = 0; b < backgrounds.Length; b++)
    {
        var screen = MainScreen(w, h, backgrounds[b], keys, icons, mini, left, right, effect, bar);
        PngWriter.Write(screen, Path.Combine(dir, $"mockup-{size}-bg{b}.png"));
    }
}

return 0;

void Save(Texture t, string file) => PngWriter.Write(Image.FromTexture(t), Path.Combine(dir, file));

// Icons side by side over a control-row band, then the same at twice the size for a closer look.
void Sheet(Texture[] icons, Texture bar, string file)
{
    // The first icon sets the cell size for the whole sheet. The height is three cells: one for
    // the row over the bar, two for the enlarged copies.
    int iw = icons[0].Width, ih = icons[0].Height;
    var img = new Image(iw * icons.Length, ih * 3);
    var c = new Canvas(img);
    c.Clear(new Color(0.13f, 0.12f, 0.12f, 1));
    c.DrawImage(Image.FromTexture(bar), 0, 0, img.Width, ih, Color.White);
    for (int i = 0; i < icons.Length; i++)
    {
        var icon = Image.FromTexture(icons[i]);
        c.DrawImage(icon, i * iw, 0);
        c.DrawImage(icon, i * iw, ih, iw, ih * 2, Color.White);
    }

    PngWriter.Write(img, Path.Combine(dir, file));
}

void KeySheet(Texture[] keys)
{
    // Every key is scaled to 96 by 528, the same 1 to 5.5 proportion `MainScreen` gives its white
    // keys. Padding stands before each key and once after the last, hence the extra `pad` in the
    // width.
    int kw = 96, kh = 528, pad = 12;
    var img = new Image(keys.Length * (kw + pad) + pad, kh + 2 * pad);
    var c = new Canvas(img);
    c.Clear(new Color(0.16f, 0.16f, 0.17f, 1));
    for (int i = 0; i < keys.Length; i++)
    {
        c.DrawImage(Image.FromTexture(keys[i]), pad + i * (kw + pad), pad, kw, kh, Color.White);
    }

    PngWriter.Write(img, Path.Combine(dir, "keys-sheet.png"));
}

// Paints back to front, as later pictures cover earlier ones: background, bar, icons, mini piano
// and its masks, white keys, black keys, effect. The canvas takes its size from the background, so
// `w` and `h` must be the size that was made for.
Image MainScreen(int w, int h, Texture background, Texture[] keys, Texture[] icons, Texture mini,
    Texture left, Texture right, Texture effect, Texture bar)
{
    var img = Image.FromTexture(background);
    var c = new Canvas(img);
    // A row and its keys fill half the height, so two keyboards fill the screen: at 720, 72 + 288
    // = 360.
    float rowH = h * 0.1f, keysH = h * 0.4f;
    for (int k = 0; k < 2; k++)
    {
        float rowY = k * h * 0.5f, keysY = rowY + rowH;
        var white = Image.FromTexture(keys[k == 0 ? SceneArt.DefaultWhiteKey1 : SceneArt.DefaultWhiteKey2]);
        var black = Image.FromTexture(keys[k == 0 ? SceneArt.DefaultBlackKey1 : SceneArt.DefaultBlackKey2]);
        c.DrawImage(Image.FromTexture(bar), 0, rowY, w, rowH, Color.White);
        // Ten slots of a tenth of the width; -1 leaves a slot empty where the mini piano lies,
        // from 0.3 to 0.7 of the width.
        int[] slots = [SceneArt.IconHome, SceneArt.IconPrevious, SceneArt.IconZoomOut, -1, -1, -1, -1, SceneArt.IconZoomIn, SceneArt.IconNext, SceneArt.IconOptions];
        for (int s = 0; s < slots.Length; s++)
        {
            if (slots[s] >= 0)
            {
                c.DrawImage(Image.FromTexture(icons[slots[s]]), s * w * 0.1f, rowY, w * 0.1f, rowH, Color.White);
            }
        }

        float mx = w * 0.3f, my = rowY + h * 0.01f, mw = w * 0.4f, mh = h * 0.08f;
        c.DrawImage(Image.FromTexture(mini), mx, my, mw, mh, Color.White);

        float kw = keysH / 5.5f;
        // Rounded up so that a partly visible key still fills the right edge: at 1280x720 a key is
        // about 52.4 wide, 24.4 fit, and 25 are drawn.
        int visible = (int)MathF.Ceiling(w / kw);
        int first = k == 0 ? 21 : 30; // white-key index of the leftmost visible key
        // Fractions of the mini piano's width where the visible range begins and ends; the masks
        // cover what lies outside. At 1280x720 the upper keyboard gives 21/64 = 0.33 and 45.4/64 =
        // 0.71.
        float f0 = first / 64f, f1 = (first + w / kw) / 64f;
        c.DrawImage(Image.FromTexture(left), mx, my, mw * f0, mh, Color.White);
        c.DrawImage(Image.FromTexture(right), mx + mw * f1, my, mw * (1 - f1), mh, Color.White);

        int pressed = first + 5, pressedBlack = first + 9;
        for (int i = 0; i < visible; i++)
        {
            var tint = first + i == pressed ? new Color(0.80f, 0.86f, 1f, 1) : Color.White;
            c.DrawImage(white, i * kw, keysY, kw, keysH, tint);
        }

        float bw = kw * 0.58f, bh = keysH * 0.6f;
        for (int i = 0; i <= visible; i++)
        {
            int n = (first + i) % 7; // 0 = C
            // C, D, F, G and A have a black key to their right; E and B have none. It is centred
            // on the boundary with the next white key, so the white keys must already be drawn.
            if (n is 0 or 1 or 3 or 4 or 5)
            {
                var tint = first + i == pressedBlack ? new Color(0.6f, 0.7f, 1f, 1) : Color.White;
                c.DrawImage(black, (i + 1) * kw - bw / 2, keysY, bw, bh, tint);
            }
        }

        var fx = Image.FromTexture(effect);
        float es = kw * 1.6f;
        // Centred on the pressed white key, 5.5 key widths from the left, and at 62% of the key
        // height, just below where the black keys end at 60%.
        c.DrawImage(fx, (pressed - first + 0.5f) * kw - es / 2, keysY + keysH * 0.62f - es / 2, es, es, Color.White);
    }

    return img;
}

void Time(int w, int h)
{
    // The first round includes JIT compilation, the way the app meets it at start-up.
    for (int round = 0; round < 3; round++)
    {
        var total = Stopwatch.StartNew();
        // Processor time counts all threads of the process, so it can exceed the elapsed total
        // when work runs in parallel.
        TimeSpan cpu0 = Process.GetCurrentProcess().TotalProcessorTime;
        var parts = new List<string>();
        Measure("keys", () => SceneArt.KeyPictures());
        Measure("backgrounds", () => SceneArt.Backgrounds(w, h));
        Measure("icons", () => SceneArt.Icons(w / 10, h / 10));
        Measure("mini", () => SceneArt.MiniPiano((int)(w * 0.4f), (int)(h * 0.08f)));
        Measure("masks", () => { SceneArt.LeftMask(); SceneArt.RightMask(); });
        Measure("effect", () => SceneArt.Effect(h / 5));
        Measure("rowbar", () => SceneArt.RowBar(w, h / 10));
        double cpu = (Process.GetCurrentProcess().TotalProcessorTime - cpu0).TotalMilliseconds;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{w}x{h} round {round}: total {total.Elapsed.TotalMilliseconds:F1} ms, process CPU {cpu:F0} ms ({string.Join(", ", parts)})"));

        // Appends to this round's `parts`, so the printed order is the order of the calls above.
        // The pictures are discarded; only the time is kept.
        void Measure(string name, Action a)
        {
            var sw = Stopwatch.StartNew();
            a();
            parts.Add(string.Create(CultureInfo.InvariantCulture, $"{name} {sw.Elapsed.TotalMilliseconds:F1}"));
        }
    }
}
