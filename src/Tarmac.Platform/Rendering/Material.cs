using System.Numerics;

namespace Tarmac.Platform.Rendering;

/// <summary>
/// How a surface is drawn: colour, main texture with offset and scale, a few switches, and named texture, colour and
/// float properties. "_MainTex", "_Color", "_EmissionColor" and "_Glossiness" are aliases of the typed properties.
/// Materials are shared by reference; <see cref="MeshRenderer.Material"/> hands out a renderer's own copy.
/// </summary>
public sealed class Material
{
    public const string MainTextureName = "_MainTex";
    public const string ColorName = "_Color";
    public const string EmissionName = "_EmissionColor";
    public const string GlossinessName = "_Glossiness";

    private static int nextId;
    private Dictionary<string, Texture?>? textures;
    private Dictionary<string, Color>? colors;
    private Dictionary<string, float>? floats;
    private Color color = Color.White;
    private Texture? mainTexture;
    private Vector2 textureOffset;
    private Vector2 textureScale = Vector2.One;
    private bool unlit, transparent, doubleSided;
    private Color emission = Color.Black;
    private float glossiness;

    public Material(string name = "material") : this(name, Color.White)
    {
    }

    public Material(string name, Color color, Texture? mainTexture = null)
    {
        Name = name;
        this.color = color;
        this.mainTexture = mainTexture;
        Id = Interlocked.Increment(ref nextId);
    }

    /// <summary>Unique per instance (clones get a new one); the renderer sorts draws by it.</summary>
    public int Id { get; }

    public string Name { get; set; }

    /// <summary>Bumped on every change.</summary>
    public int Version { get; private set; }

    public Color Color { get => color; set { color = value; Version++; } }

    public Texture? MainTexture { get => mainTexture; set { mainTexture = value; Version++; } }

    public Vector2 TextureOffset { get => textureOffset; set { textureOffset = value; Version++; } }

    public Vector2 TextureScale { get => textureScale; set { textureScale = value; Version++; } }

    /// <summary>Ignores the sun and ambient light (still fogged).</summary>
    public bool Unlit { get => unlit; set { unlit = value; Version++; } }

    /// <summary>Alpha-blended, drawn after opaque surfaces from back to front, without writing depth.</summary>
    public bool Transparent { get => transparent; set { transparent = value; Version++; } }

    /// <summary>Both faces drawn (the back lit as if facing the viewer).</summary>
    public bool DoubleSided { get => doubleSided; set { doubleSided = value; Version++; } }

    /// <summary>Light the surface gives off itself, added after lighting (black = none).</summary>
    public Color Emission { get => emission; set { emission = value; Version++; } }

    /// <summary>0 = matte, 1 = a tight bright sun highlight (car paint, glass).</summary>
    public float Glossiness { get => glossiness; set { glossiness = Math.Clamp(value, 0f, 1f); Version++; } }

    // ----- named properties -----

    public void SetTexture(string name, Texture? texture)
    {
        if (name == MainTextureName) { MainTexture = texture; return; }
        (textures ??= new Dictionary<string, Texture?>(StringComparer.Ordinal))[name] = texture;
        Version++;
    }

    /// <summary>The texture under <paramref name="name"/>, or null when unset.</summary>
    public Texture? GetTexture(string name)
    {
        if (name == MainTextureName) return mainTexture;
        return textures != null && textures.TryGetValue(name, out var t) ? t : null;
    }

    public void SetColor(string name, Color value)
    {
        if (name == ColorName) { Color = value; return; }
        if (name == EmissionName) { Emission = value; return; }
        (colors ??= new Dictionary<string, Color>(StringComparer.Ordinal))[name] = value;
        Version++;
    }

    /// <summary>The colour under <paramref name="name"/>, or transparent black when unset.</summary>
    public Color GetColor(string name)
    {
        if (name == ColorName) return color;
        if (name == EmissionName) return emission;
        return colors != null && colors.TryGetValue(name, out var c) ? c : Color.Clear;
    }

    public void SetFloat(string name, float value)
    {
        if (name == GlossinessName) { Glossiness = value; return; }
        (floats ??= new Dictionary<string, float>(StringComparer.Ordinal))[name] = value;
        Version++;
    }

    /// <summary>The float under <paramref name="name"/>, or 0 when unset.</summary>
    public float GetFloat(string name)
    {
        if (name == GlossinessName) return glossiness;
        return floats != null && floats.TryGetValue(name, out var f) ? f : 0f;
    }

    public bool HasProperty(string name) =>
        name is MainTextureName or ColorName or EmissionName or GlossinessName
        || (textures?.ContainsKey(name) ?? false)
        || (colors?.ContainsKey(name) ?? false)
        || (floats?.ContainsKey(name) ?? false);

    /// <summary>Number of named properties besides the built-in ones.</summary>
    public int ExtraPropertyCount => (textures?.Count ?? 0) + (colors?.Count ?? 0) + (floats?.Count ?? 0);

    /// <summary>True when both draw the same way except for <see cref="Color"/> (which a vertex colour can carry instead).</summary>
    public bool DiffersOnlyByColor(Material other)
    {
        if (ReferenceEquals(this, other)) return true;
        return mainTexture == other.mainTexture && textureOffset == other.textureOffset && textureScale == other.textureScale
            && unlit == other.unlit && transparent == other.transparent && doubleSided == other.doubleSided
            && emission == other.emission && glossiness == other.glossiness
            && ExtraPropertyCount == 0 && other.ExtraPropertyCount == 0;
    }

    /// <summary>A copy with every property (its own dictionaries) and a new <see cref="Id"/>.</summary>
    public Material Clone(string? name = null)
    {
        var m = new Material(name ?? Name, color, mainTexture)
        {
            textureOffset = textureOffset,
            textureScale = textureScale,
            unlit = unlit,
            transparent = transparent,
            doubleSided = doubleSided,
            emission = emission,
            glossiness = glossiness,
        };
        if (textures != null) m.textures = new Dictionary<string, Texture?>(textures, StringComparer.Ordinal);
        if (colors != null) m.colors = new Dictionary<string, Color>(colors, StringComparer.Ordinal);
        if (floats != null) m.floats = new Dictionary<string, float>(floats, StringComparer.Ordinal);
        return m;
    }

    public override string ToString() => Name;
}
