namespace Guida.Engine;

/// <summary>
/// Surface properties of a 3D object, set by name as screen code does: "_Tex" (the texture),
/// "_Tint" (colour multiplied in; its alpha fades the object) and "_Rotation" (degrees about the
/// vertical axis, used by the inside sphere to turn a panorama). Other names are kept and readable.
/// </summary>
public sealed class Material
{
    public const string Tex = "_Tex", Tint = "_Tint", Rotation = "_Rotation";

    readonly Dictionary<string, Texture?> textures = new(StringComparer.Ordinal);
    readonly Dictionary<string, Color> colors = new(StringComparer.Ordinal);
    readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);

    public string name = "";

    public Material(string name = "")
    {
        this.name = name;
        colors[Tint] = Color.white;
        floats[Rotation] = 0f;
        textures[Tex] = null;
    }

    public Material(Material other)
    {
        name = other.name;
        foreach (var kv in other.textures) textures[kv.Key] = kv.Value;
        foreach (var kv in other.colors) colors[kv.Key] = kv.Value;
        foreach (var kv in other.floats) floats[kv.Key] = kv.Value;
    }

    public Texture? mainTexture { get => GetTexture(Tex); set => SetTexture(Tex, value); }
    public Color color { get => GetColor(Tint); set => SetColor(Tint, value); }

    public void SetTexture(string property, Texture? texture) => textures[property] = texture;
    public Texture? GetTexture(string property) => textures.TryGetValue(property, out var t) ? t : null;
    public void SetColor(string property, Color value) => colors[property] = value;
    public Color GetColor(string property) => colors.TryGetValue(property, out var c) ? c : Color.white;
    public void SetFloat(string property, float value) => floats[property] = value;
    public float GetFloat(string property) => floats.TryGetValue(property, out var f) ? f : 0f;

    public bool HasProperty(string property) =>
        textures.ContainsKey(property) || colors.ContainsKey(property) || floats.ContainsKey(property);
}
