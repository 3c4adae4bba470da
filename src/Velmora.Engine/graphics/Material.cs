/*
 * Holds the values a shader is drawn with, at two levels: a set that many renderers share, and a
 * small set for one renderer laid over it. Both classes keep their values in a PropertySheet keyed
 * by integer property ids, and the string overloads turn a name into its id through
 * Shader.PropertyToID before reaching the sheet. Floats, ints and colours all travel as
 * four-component vectors, while textures and matrices have their own setters. Getters fall back to
 * a default when the sheet has no entry, so reading an unset property does not throw.
 */
using System.Numerics;

namespace Velmora.Engine.Graphics;

public enum BlendMode
{
    /// <summary>Source alpha over one minus source alpha.</summary>
    Alpha,

    /// <summary>Colours already multiplied by their alpha.</summary>
    Premultiplied,

    /// <summary>Adds light: source alpha, one.</summary>
    Additive,

    /// <summary>No blending.</summary>
    Opaque,
}

/// <summary>A shader with its named values. Many renderers share one material; that keeps them in one draw call.</summary>
public sealed class Material
{
    /// <summary>
    /// Shared by both constructors and raised with Interlocked, so materials made on different
    /// threads still get different ids; the first one made gets 1.
    /// </summary>
    static int nextId;

    public Material(Shader shader)
    {
        Shader = shader;
        Name = shader.Name;
        Id = Interlocked.Increment(ref nextId);
        GraphicsInventory.Track(this);
    }

    /// <summary>A copy with its own values, for a renderer that changes them alone.</summary>
    public Material(Material source)
    {
        Shader = source.Shader;
        Name = source.Name;
        Blend = source.Blend;
        RenderQueue = source.RenderQueue;
        Sheet.CopyFrom(source.Sheet);
        // A copy takes a fresh id instead of the source's, so the two remain distinct. IsDestroyed
        // is not carried over either: a copy of a destroyed material starts out not destroyed.
        Id = Interlocked.Increment(ref nextId);
        GraphicsInventory.Track(this);
    }

    internal int Id { get; }

    internal PropertySheet Sheet { get; } = new();

    public string Name { get; set; }

    /// <summary>
    /// Assigning another shader leaves Name and the sheet as they are; stored values are keyed by
    /// property id, not by shader.
    /// </summary>
    public Shader Shader { get; set; }

    public BlendMode Blend { get; set; } = BlendMode.Alpha;

    /// <summary>Kept for callers that set it; drawing order comes from sorting order and depth alone.</summary>
    public int RenderQueue { get; set; } = 3000;

    public bool IsDestroyed { get; private set; }

    public Color Color
    {
        get => GetColor(Shader.ColorId);
        set => Sheet.SetVector(Shader.ColorId, value);
    }

    public Texture? MainTexture
    {
        get => GetTexture(Shader.MainTexId);
        set => Sheet.SetTexture(Shader.MainTexId, value);
    }

    /// <summary>Offset of the main texture in texture coordinates (the z, w of <c>_MainTex_ST</c>).</summary>
    public Vector2 MainTextureOffset
    {
        get
        {
            var st = MainTextureSt;
            return new(st.Z, st.W);
        }
        set
        {
            // Scale and offset share one vector, so the current one is read first to keep the half
            // that is not being set. With nothing stored, setting the offset to (0.5, 0) writes
            // (1, 1, 0.5, 0).
            var st = MainTextureSt;
            Sheet.SetVector(Shader.MainTexStId, new Vector4(st.X, st.Y, value.X, value.Y));
        }
    }

    public Vector2 MainTextureScale
    {
        get
        {
            var st = MainTextureSt;
            return new(st.X, st.Y);
        }
        set
        {
            var st = MainTextureSt;
            Sheet.SetVector(Shader.MainTexStId, new Vector4(value.X, value.Y, st.Z, st.W));
        }
    }

    /// <summary>
    /// Until a value is stored this is scale 1 and offset 0, which leaves texture coordinates
    /// unchanged.
    /// </summary>
    Vector4 MainTextureSt => Sheet.TryGetVector(Shader.MainTexStId, out var st) ? st : new Vector4(1, 1, 0, 0);

    public void SetFloat(string name, float value) => SetFloat(Shader.PropertyToID(name), value);

    /// <summary>
    /// A float is the X of a vector whose other components are zero, so it shares its entry with
    /// SetVector and SetColor: setting 2 under an id that held a colour leaves (2, 0, 0, 0).
    /// </summary>
    public void SetFloat(int id, float value) => Sheet.SetVector(id, new Vector4(value, 0, 0, 0));

    /// <summary>
    /// The int becomes a float, exact only up to 16777216 in size; 16777217 is stored as 16777216.
    /// </summary>
    public void SetInt(string name, int value) => SetFloat(name, value);

    public void SetColor(string name, Color value) => Sheet.SetVector(Shader.PropertyToID(name), value);

    public void SetColor(int id, Color value) => Sheet.SetVector(id, value);

    public void SetVector(string name, Vector4 value) => Sheet.SetVector(Shader.PropertyToID(name), value);

    public void SetVector(int id, Vector4 value) => Sheet.SetVector(id, value);

    public void SetTexture(string name, Texture? value) => Sheet.SetTexture(Shader.PropertyToID(name), value);

    public void SetTexture(int id, Texture? value) => Sheet.SetTexture(id, value);

    public void SetMatrix(string name, Matrix4x4 value) => Sheet.SetMatrix(Shader.PropertyToID(name), value);

    public float GetFloat(string name) => Sheet.TryGetVector(Shader.PropertyToID(name), out var v) ? v.X : 0f;

    public Vector4 GetVector(string name) => Sheet.TryGetVector(Shader.PropertyToID(name), out var v) ? v : default;

    public Color GetColor(string name) => GetColor(Shader.PropertyToID(name));

    /// <summary>
    /// The main colour alone falls back to white, so a material that never set it draws untinted;
    /// other unset colours give the default Color.
    /// </summary>
    Color GetColor(int id) => Sheet.TryGetVector(id, out var v) ? v : (id == Shader.ColorId ? Color.White : default);

    public Texture? GetTexture(string name) => GetTexture(Shader.PropertyToID(name));

    Texture? GetTexture(int id) => Sheet.TryGetTexture(id, out var t) ? t : null;

    /// <summary>Was a value of this name set, or does the shader read it?</summary>
    public bool HasProperty(string name) => Sheet.Has(Shader.PropertyToID(name)) || Shader.HasUniform(name);

    /// <summary>
    /// Only raises the flag; the shader and the stored values stay readable afterwards.
    /// </summary>
    public void Destroy() => IsDestroyed = true;

    public override string ToString() => $"Material '{Name}'";
}

/// <summary>Values for one renderer on top of its shared material, so the material itself stays shared.</summary>
public sealed class MaterialPropertyBlock
{
    internal PropertySheet Sheet { get; } = new();

    public bool IsEmpty => Sheet.Count == 0;

    internal int Version => Sheet.Version;

    public void Clear() => Sheet.Clear();

    /// <summary>
    /// Packed in X just as Material does it, so the same id means the same layout in both sheets.
    /// </summary>
    public void SetFloat(string name, float value) => Sheet.SetVector(Shader.PropertyToID(name), new Vector4(value, 0, 0, 0));

    public void SetFloat(int id, float value) => Sheet.SetVector(id, new Vector4(value, 0, 0, 0));

    public void SetColor(string name, Color value) => Sheet.SetVector(Shader.PropertyToID(name), value);

    public void SetVector(string name, Vector4 value) => Sheet.SetVector(Shader.PropertyToID(name), value);

    public void SetTexture(string name, Texture? value) => Sheet.SetTexture(Shader.PropertyToID(name), value);

    public void SetTexture(int id, Texture? value) => Sheet.SetTexture(id, value);

    public void SetMatrix(string name, Matrix4x4 value) => Sheet.SetMatrix(Shader.PropertyToID(name), value);

    public float GetFloat(string name) => Sheet.TryGetVector(Shader.PropertyToID(name), out var v) ? v.X : 0f;

    public Vector4 GetVector(string name) => Sheet.TryGetVector(Shader.PropertyToID(name), out var v) ? v : default;

    /// <summary>
    /// No white fallback here, unlike Material: an unset main colour reads as the default Color.
    /// </summary>
    public Color GetColor(string name) => Sheet.TryGetVector(Shader.PropertyToID(name), out var v) ? v : default;

    public Texture? GetTexture(string name) => Sheet.TryGetTexture(Shader.PropertyToID(name), out var t) ? t : null;

    internal void CopyFrom(MaterialPropertyBlock other) => Sheet.CopyFrom(other.Sheet);
}
