using System.Numerics;
using System.Text.Json;
using KnockoutColumn.Engine;
using KnockoutColumn.Engine.Data;
using KnockoutColumn.Engine.Diagnostics;
using KnockoutColumn.Engine.Ui;

namespace KnockoutColumn.Game.Kit;

/// <summary>
/// The shipped pictures and sounds by name, loaded on first use and kept. A missing picture becomes a
/// plain white stand-in with one error line, so a broken install still runs.
/// </summary>
public sealed class GameAssets
{
    private readonly Runtime runtime;
    private readonly DataDirectory data;
    private readonly Dictionary<string, Sprite> ui = new();
    private readonly Dictionary<string, AudioClip?> sounds = new();
    private readonly Dictionary<string, Sprite?> venues = new();
    private readonly HashSet<string> reported = new();
    private readonly Dictionary<string, UiFont?> fonts = new();
    private List<Sprite>? inline;
    private Dictionary<string, (JsonElement Rect, Texture Page)>? atlasRects;
    private readonly List<string> inlineNames = new();
    // The atlas itself failed and said so once: its sprites stand in without a line each.
    private bool atlasFailed;

    public GameAssets(Runtime runtime, DataDirectory data)
    {
        this.runtime = runtime;
        this.data = data;
    }


    /// <summary>A sprite of the interface atlas (assets/ui/atlas.json) or of the prompts' glyph page (ui/glyphs.json).</summary>
    public Sprite UiSprite(string name)
    {
        if (ui.TryGetValue(name, out var s)) return s;
        LoadAtlas();
        if (atlasRects != null && atlasRects.TryGetValue(name, out var entry))
        {
            var (r, atlasPage) = entry;
            try
            {
                var rect = new RectI(r.GetProperty("x").GetInt32(), r.GetProperty("y").GetInt32(), r.GetProperty("w").GetInt32(), r.GetProperty("h").GetInt32());
                var pivot = new Vector2(
                    r.TryGetProperty("pivotX", out var px) ? px.GetSingle() : 0.5f,
                    r.TryGetProperty("pivotY", out var py) ? py.GetSingle() : 0.5f);
                var border = Vector4.Zero;
                if (r.TryGetProperty("border", out var b) && b.ValueKind == JsonValueKind.Array && b.GetArrayLength() == 4)
                    border = new Vector4(b[0].GetSingle(), b[1].GetSingle(), b[2].GetSingle(), b[3].GetSingle());
                s = new Sprite(name, atlasPage, rect, pivot, 200f, border);
            }
            catch (Exception) { s = null; }
        }
        if (s == null)
        {
            if (!atlasFailed) Report($"Interface sprite '{name}' is missing from ui/atlas.json.");
            var white = runtime.GetSystem<SpriteSystem>().WhiteTexture;
            s = new Sprite(name, white, new RectI(0, 0, white.Width, white.Height), new Vector2(0.5f, 0.5f));
        }
        ui[name] = s;
        return s;
    }

    /// <summary>The labels' inline sprite set for &lt;sprite=N&gt; tags, named by the atlas's "inline" list.</summary>
    public IReadOnlyList<Sprite> InlineSprites
    {
        get
        {
            if (inline != null) return inline;
            LoadAtlas();
            inline = new List<Sprite>(inlineNames.Count);
            foreach (var n in inlineNames) inline.Add(UiSprite(n));
            return inline;
        }
    }

    /// <summary>assets/sounds/&lt;name&gt;.wav, null (with one error line) when missing or unreadable.</summary>
    public AudioClip? Sound(string name) => Clip("sounds", name);

    /// <summary>assets/music/&lt;name&gt;.wav, loaded now and kept until <see cref="ReleaseMusic"/>.</summary>
    public AudioClip? Music(string name) => Clip("music", name);

    /// <summary>Forgets a music clip and frees its samples on the sound device; a later <see cref="Music"/> reads the file again.</summary>
    public void ReleaseMusic(AudioClip clip)
    {
        var key = "music/" + clip.Name;
        if (!sounds.TryGetValue(key, out var held) || !ReferenceEquals(held, clip)) return;
        sounds.Remove(key);
        runtime.Platform.Audio.Release(clip);
    }

    /// <summary>The music clips held now, by name.</summary>
    public IEnumerable<string> LoadedMusic()
    {
        foreach (var (key, clip) in sounds)
            if (clip != null && key.StartsWith("music/", StringComparison.Ordinal)) yield return clip.Name;
    }

    public AudioClip[] Sounds(string prefix, int count)
    {
        var list = new List<AudioClip>();
        for (var i = 0; i < count; i++) if (Sound($"{prefix}_{i}") is AudioClip c) list.Add(c);
        return list.ToArray();
    }

    /// <summary>A venue scenery (assets/venues/&lt;venue&gt;.kct) as a sprite that fills the view, loaded now and kept until <see cref="ReleaseVenue"/>.</summary>
    public Sprite? Venue(string venue)
    {
        var key = venue.ToLowerInvariant();
        if (venues.TryGetValue(key, out var s)) return s;
        var tex = LoadTexture(VenueFile(key), VenueTexture(key));
        s = tex == null ? null : new Sprite(key, tex, new RectI(0, 0, tex.Width, tex.Height), new Vector2(0.5f, 0.5f), tex.Height / 9.6f);
        if (s == null) Report($"Venue scenery '{key}' is missing.");
        venues[key] = s;
        return s;
    }

    /// <summary>
    /// A hint that <see cref="Venue"/> will soon be asked for: the platform may inflate the picture off the frame now,
    /// so that load only takes it. Nothing happens for a venue held already.
    /// </summary>
    public void PrefetchVenue(string venue)
    {
        var key = venue.ToLowerInvariant();
        if (venues.ContainsKey(key)) return;
        if (data.OpenRead(VenueFile(key)) is { } file) runtime.Platform.Textures.PrefetchAndClose(VenueTexture(key), file);
    }

    /// <summary>True while a <see cref="PrefetchVenue"/> is still inflating or waits for its upload.</summary>
    public bool IsVenuePrefetchPending(string venue) => runtime.Platform.Textures.IsPrefetchPending(VenueTexture(venue.ToLowerInvariant()));

    private static string VenueFile(string key) => $"venues/{key}.kct";
    private static string VenueTexture(string key) => $"venue_{key}";

    /// <summary>Frees a venue's texture; a later <see cref="Venue"/> reads the file again. The caller has taken the sprite off the screen.</summary>
    public void ReleaseVenue(string venue)
    {
        var key = venue.ToLowerInvariant();
        if (!venues.Remove(key, out var s) || s == null) return;
        runtime.Platform.Textures.Release(s.Texture);
    }

    /// <summary>Whether a venue's texture is held now.</summary>
    public bool IsVenueLoaded(string venue) => venues.TryGetValue(venue.ToLowerInvariant(), out var s) && s != null;

    /// <summary>Our bitmap font by name ("main", "outline"); null with one error line when missing.</summary>
    public UiFont? Font(string name)
    {
        if (fonts.TryGetValue(name, out var f)) return f;
        var files = FontFiles(name);
        f = files == null ? null : UiFont.Load(files.Value.Json, files.Value.Page);
        if (files != null && f == null) Report($"Font '{name}' is damaged.");
        fonts[name] = f;
        return f;
    }

    // Font JSON and its page texture (assets/fonts/<name>.json and the page it names).
    private (string Json, Texture Page)? FontFiles(string name)
    {
        var json = data.ReadText($"fonts/{name}.json");
        if (json == null) { Report($"Font '{name}' is missing."); return null; }
        string page;
        try
        {
            using var doc = JsonDocument.Parse(json);
            page = doc.RootElement.GetProperty("page").GetString() ?? $"{name}.kct";
        }
        catch (Exception) { Report($"Font '{name}' is damaged."); return null; }
        var tex = LoadTexture($"fonts/{Path.GetFileName(page)}", $"font_{name}");
        if (tex == null) { Report($"Font page of '{name}' is missing."); return null; }
        return (json, tex);
    }

    // Read through the open file, so the file's bytes never sit in memory as one array.
    private Texture? LoadTexture(string path, string textureName)
    {
        using var file = data.OpenRead(path);
        return file == null ? null : runtime.Platform.Textures.Load(textureName, file);
    }

    private AudioClip? Clip(string folder, string name)
    {
        var key = folder + "/" + name;
        if (sounds.TryGetValue(key, out var c)) return c;
        var bytes = data.ReadBytes($"{folder}/{name}.wav");
        c = bytes == null ? null : AudioClip.FromWav(name, bytes, runtime.Platform.Audio.KeepsPcm);
        if (c == null) Report($"Sound '{key}.wav' is missing or not 16-bit PCM mono or stereo at {AudioClip.MinSampleRate} to {AudioClip.MaxSampleRate} Hz.");
        else runtime.Platform.Audio.Prepare(c);
        sounds[key] = c;
        return c;
    }

    private void LoadAtlas()
    {
        if (atlasRects != null) return;
        atlasRects = new Dictionary<string, (JsonElement, Texture)>();
        atlasFailed = !LoadPage("ui/atlas.json", "atlas.kct", "ui_atlas", keepInlineNames: true);
        // The glyphs fail on their own, and then a prompt's glyph tag draws nothing: the game stays playable.
        LoadPage("ui/glyphs.json", "glyphs.kct", "ui_glyphs", keepInlineNames: false);
    }

    // One page of the interface's sprites: its rects and its inline names join the others. The first
    // page keeps its inline names even without its picture, so the numbered tags keep their sprites.
    private bool LoadPage(string file, string defaultPage, string textureName, bool keepInlineNames)
    {
        var json = data.ReadText(file);
        if (json == null) { Report($"Interface atlas {file} is missing."); return false; }
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            var page = "ui/" + Path.GetFileName(root.TryGetProperty("page", out var p) ? p.GetString() ?? defaultPage : defaultPage);
            var rects = new List<(string, JsonElement)>();
            foreach (var prop in root.GetProperty("sprites").EnumerateObject()) rects.Add((prop.Name, prop.Value.Clone()));
            var names = new List<string>();
            if (root.TryGetProperty("inline", out var arr) && arr.ValueKind == JsonValueKind.Array)
                foreach (var n in arr.EnumerateArray()) names.Add(n.GetString() ?? "");
            if (keepInlineNames) inlineNames.AddRange(names);
            var texture = LoadTexture(page, textureName);
            // A page that is there but damaged was already named, with its fault, by the picture's own line.
            if (texture == null)
            {
                if (!data.Exists(page)) Report($"Interface atlas page {page} is missing.");
                return false;
            }
            foreach (var (name, rect) in rects) atlasRects![name] = (rect, texture);
            if (!keepInlineNames) inlineNames.AddRange(names);
            return true;
        }
        catch (Exception) { Report($"Interface atlas {file} is damaged."); return false; }
    }

    private void Report(string line)
    {
        if (reported.Add(line)) Log.Error(line);
    }
}
