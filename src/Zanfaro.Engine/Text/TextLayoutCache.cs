/*
 * Keeps finished layouts so that repeated text is not parsed and shaped again. Get looks up the
 * key under the lock, lays out on a miss, and takes the lock again to store the result, trimming
 * first when full. The dictionary and the use clock are shared state guarded by that lock.
 */
namespace Zanfaro.Engine.Text;

/// <summary>Layouts by (text, rich flag, settings); the least recently used half is dropped when it is full. Thread-safe.</summary>
public sealed class TextLayoutCache
{
    private readonly object gate = new();
    private readonly Dictionary<Key, Entry> entries = new();
    private readonly TextLayoutEngine engine;
    private long clock;

    public TextLayoutCache(TextLayoutEngine? engine = null, int capacity = 4096)
    {
        this.engine = engine ?? TextLayoutEngine.Shared;
        // At least 2, so that the half kept by Trim is never zero entries.
        Capacity = Math.Max(2, capacity);
    }

    public static TextLayoutCache Shared { get; } = new();

    public int Capacity { get; }

    public int Count
    {
        get
        {
            lock (gate)
            {
                return entries.Count;
            }
        }
    }

    public TextLayout Get(string text, bool richText, in TextLayoutSettings settings)
    {
        var key = new Key(text, richText, settings);
        lock (gate)
        {
            if (entries.TryGetValue(key, out var hit))
            {
                hit.LastUse = ++clock;
                return hit.Layout;
            }
        }
        // Runs outside the lock, so hits need not wait. Two threads missing the same key both lay
        // it out, and the later store wins.
        var doc = richText ? RichTextParser.Parse(text) : RichTextDocument.PlainText(text);
        var layout = engine.Layout(doc, settings);
        lock (gate)
        {
            if (entries.Count >= Capacity)
            {
                Trim();
            }
            entries[key] = new Entry(layout) { LastUse = ++clock };
        }
        return layout;
    }

    private void Trim()
    {
        // The caller must hold the lock. ToList runs the lazy query before Clear empties its
        // source.
        var keep = entries.OrderByDescending(e => e.Value.LastUse).Take(Capacity / 2).ToList();
        entries.Clear();
        foreach (var (k, v) in keep)
        {
            entries[k] = v;
        }
    }

    private readonly record struct Key(string Text, bool RichText, TextLayoutSettings Settings);

    private sealed class Entry(TextLayout layout)
    {
        public TextLayout Layout { get; } = layout;

        public long LastUse { get; set; }
    }
}
