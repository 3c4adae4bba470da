using System.Numerics;

namespace Velmora.Engine.Graphics;

internal enum PropertyKind : byte
{
    Vector,
    Texture,
    Matrix,
}

/// <summary>
/// Named shader values: what a material, a property block and the global table hold. Few entries each, so a
/// linear search over ids beats a dictionary and setting an existing value allocates nothing.
/// </summary>
internal sealed class PropertySheet
{
    int[] ids = new int[8];
    PropertyKind[] kinds = new PropertyKind[8];
    Vector4[] vectors = new Vector4[8];
    Texture?[] textures = new Texture?[8];
    Matrix4x4[] matrices = new Matrix4x4[8];
    int count;

    public int Count => count;

    /// <summary>Changes whenever a value changes, so renderers can tell a block was edited.</summary>
    public int Version { get; private set; }

    int IndexOf(int id)
    {
        for (int i = 0; i < count; i++)
            if (ids[i] == id)
                return i;
        return -1;
    }

    int Slot(int id, PropertyKind kind)
    {
        int i = IndexOf(id);
        if (i < 0)
        {
            if (count == ids.Length)
            {
                Array.Resize(ref ids, count * 2);
                Array.Resize(ref kinds, count * 2);
                Array.Resize(ref vectors, count * 2);
                Array.Resize(ref textures, count * 2);
                Array.Resize(ref matrices, count * 2);
            }
            i = count++;
            ids[i] = id;
        }
        kinds[i] = kind;
        Version++;
        return i;
    }

    // Setting a value it already holds changes nothing, so the version stays.
    public void SetVector(int id, Vector4 value)
    {
        int i = IndexOf(id);
        if (i < 0 || kinds[i] != PropertyKind.Vector || vectors[i] != value)
            vectors[Slot(id, PropertyKind.Vector)] = value;
    }

    public void SetTexture(int id, Texture? value)
    {
        int i = IndexOf(id);
        if (i < 0 || kinds[i] != PropertyKind.Texture || textures[i] != value)
            textures[Slot(id, PropertyKind.Texture)] = value;
    }

    public void SetMatrix(int id, Matrix4x4 value)
    {
        int i = IndexOf(id);
        if (i < 0 || kinds[i] != PropertyKind.Matrix || matrices[i] != value)
            matrices[Slot(id, PropertyKind.Matrix)] = value;
    }

    /// <summary>The texture held at position <paramref name="index"/> (0 to <see cref="Count"/> − 1), or none when that value is not a texture.</summary>
    public Texture? TextureAt(int index) => kinds[index] == PropertyKind.Texture ? textures[index] : null;

    public bool TryGetVector(int id, out Vector4 value)
    {
        int i = IndexOf(id);
        if (i >= 0 && kinds[i] == PropertyKind.Vector)
        {
            value = vectors[i];
            return true;
        }
        value = default;
        return false;
    }

    public bool TryGetTexture(int id, out Texture? value)
    {
        int i = IndexOf(id);
        if (i >= 0 && kinds[i] == PropertyKind.Texture)
        {
            value = textures[i];
            return true;
        }
        value = null;
        return false;
    }

    public bool TryGetMatrix(int id, out Matrix4x4 value)
    {
        int i = IndexOf(id);
        if (i >= 0 && kinds[i] == PropertyKind.Matrix)
        {
            value = matrices[i];
            return true;
        }
        value = default;
        return false;
    }

    public bool Has(int id) => IndexOf(id) >= 0;

    public void Clear()
    {
        Array.Clear(textures, 0, count);
        count = 0;
        Version++;
    }

    public void CopyFrom(PropertySheet other)
    {
        Clear();
        for (int i = 0; i < other.count; i++)
        {
            int k = Slot(other.ids[i], other.kinds[i]);
            vectors[k] = other.vectors[i];
            textures[k] = other.textures[i];
            matrices[k] = other.matrices[i];
        }
    }
}
