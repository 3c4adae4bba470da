using System.Numerics;

namespace Velmora.Engine.Scene;

/// <summary>
/// Position, rotation and scale of a node relative to its parent, and the resulting local-to-world matrix.
/// Matrices follow System.Numerics: row vectors, so a point goes through scale, then rotation, then translation,
/// and world = local * parent world. Subclass it (as widgets do for rectangles) and pass it to the node's constructor.
/// </summary>
public class Transform : Component
{
    Vector3 localPosition;
    Quaternion localRotation = Quaternion.Identity;
    Vector3 localScale = Vector3.One;
    Matrix4x4 world = Matrix4x4.Identity;
    // Speed: only a node that places others under it asks for its inverse, so a leaf (nearly every map tile and the
    // pieces laid on it) never carries one: 64 bytes less to make and for the collector to copy.
    sealed class Inverse
    {
        public Matrix4x4 Matrix;
    }

    Inverse? worldInverse;
    Quaternion worldRotation = Quaternion.Identity;
    Vector3 lossyScale = Vector3.One;
    bool worldDirty = true;
    bool inverseDirty = true;

    bool hasChanged = true;

    /// <summary>Renderers of this node in the drawing lists: a move must tell them.</summary>
    internal int drawnRenderers;

    /// <summary>Set whenever the world placement changes; drawing code clears it once it has taken note.</summary>
    public bool HasChanged
    {
        get => hasChanged;
        set
        {
            hasChanged = value;
            if (value && drawnRenderers > 0)
                Graphics.RenderWorld.QueueRenderersOf(node);
        }
    }

    public Transform? Parent => node.parent?.transform;

    public Vector3 LocalPosition
    {
        get => localPosition;
        set
        {
            if (localPosition == value) return;
            localPosition = value;
            MarkWorldDirty();
        }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set
        {
            if (localRotation == value) return;
            localRotation = value;
            MarkWorldDirty();
        }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set
        {
            if (localScale == value) return;
            localScale = value;
            MarkWorldDirty();
        }
    }

    /// <summary>Rotation in degrees, applied about z, then x, then y.</summary>
    public Vector3 LocalEulerAngles
    {
        get => Rotations.ToEuler(localRotation);
        set => LocalRotation = Rotations.FromEuler(value);
    }

    public Vector3 EulerAngles
    {
        get => Rotations.ToEuler(Rotation);
        set => Rotation = Rotations.FromEuler(value);
    }

    /// <summary>Scale, then rotation, then translation. Speed: built directly rather than as two matrix products.</summary>
    public Matrix4x4 LocalMatrix
    {
        get
        {
            var m = Matrix4x4.CreateFromQuaternion(localRotation);
            m.M11 *= localScale.X;
            m.M12 *= localScale.X;
            m.M13 *= localScale.X;
            m.M21 *= localScale.Y;
            m.M22 *= localScale.Y;
            m.M23 *= localScale.Y;
            m.M31 *= localScale.Z;
            m.M32 *= localScale.Z;
            m.M33 *= localScale.Z;
            m.M41 = localPosition.X;
            m.M42 = localPosition.Y;
            m.M43 = localPosition.Z;
            return m;
        }
    }

    public Matrix4x4 WorldMatrix
    {
        get
        {
            if (worldDirty) Recompute();
            return world;
        }
    }

    public Matrix4x4 WorldToLocal
    {
        get
        {
            if (worldDirty) Recompute();
            if (inverseDirty || worldInverse is null)
            {
                var inverse = worldInverse ??= new Inverse();
                if (!Matrix4x4.Invert(world, out inverse.Matrix)) inverse.Matrix = Matrix4x4.Identity;
                inverseDirty = false;
            }
            return worldInverse.Matrix;
        }
    }

    public Vector3 Position
    {
        get => WorldMatrix.Translation;
        set => LocalPosition = node.parent is null ? value : Vector3.Transform(value, node.parent.transform.WorldToLocal);
    }

    public Quaternion Rotation
    {
        get
        {
            if (worldDirty) Recompute();
            return worldRotation;
        }
        set => LocalRotation = node.parent is null
            ? value
            : Quaternion.Normalize(Quaternion.Inverse(node.parent.transform.Rotation) * value);
    }

    /// <summary>The scale as seen in the world; exact unless a rotated child sits under an uneven scale.</summary>
    public Vector3 LossyScale
    {
        get
        {
            if (worldDirty) Recompute();
            return lossyScale;
        }
    }

    public Vector3 TransformPoint(Vector3 point) => Vector3.Transform(point, WorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 point) => Vector3.Transform(point, WorldToLocal);
    public Vector3 TransformVector(Vector3 vector) => Vector3.TransformNormal(vector, WorldMatrix);
    public Vector3 InverseTransformVector(Vector3 vector) => Vector3.TransformNormal(vector, WorldToLocal);
    public Vector3 TransformDirection(Vector3 direction) => Vector3.Transform(direction, Rotation);
    public Vector3 InverseTransformDirection(Vector3 direction) => Vector3.Transform(direction, Quaternion.Inverse(Rotation));

    public void SetLocalPlacement(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        localPosition = position;
        localRotation = rotation;
        localScale = scale;
        MarkWorldDirty();
    }

    public void SetParent(Transform? parent, bool keepWorldPlacement = true) => node.SetParent(parent?.node, keepWorldPlacement);

    /// <summary>Called after the node has moved to another parent.</summary>
    protected virtual void OnParentChanged() { }

    internal void ParentChanged()
    {
        try
        {
            OnParentChanged();
        }
        catch (Exception e)
        {
            Platform.Log.Exception(e, this);
        }
    }

    /// <summary>Called when a child is added, removed or moved among its siblings.</summary>
    protected virtual void OnChildrenChanged() { }

    internal void ChildrenChanged()
    {
        Objects.HierarchyVersion++;
        try
        {
            OnChildrenChanged();
        }
        catch (Exception e)
        {
            Platform.Log.Exception(e, this);
        }
    }

    void Recompute()
    {
        var local = LocalMatrix;
        if (node.parent is { } p)
        {
            var pt = p.transform;
            world = local * pt.WorldMatrix;
            worldRotation = pt.worldRotation * localRotation;
            lossyScale = pt.lossyScale * localScale;
        }
        else
        {
            world = local;
            worldRotation = localRotation;
            lossyScale = localScale;
        }
        worldDirty = false;
        inverseDirty = true;
    }

    /// <summary>
    /// Speed: a dirty transform always has dirty descendants, so marking stops at the first one already dirty and
    /// moving a parent many times a frame costs one walk of its subtree at most.
    /// </summary>
    internal void MarkWorldDirty()
    {
        HasChanged = true;
        if (worldDirty) return;
        worldDirty = true;
        var kids = node.children;
        if (kids is null) return;
        for (var i = 0; i < kids.Count; i++) kids[i].transform.MarkWorldDirty();
    }

    internal readonly record struct WorldPlacement(Matrix4x4 Matrix, Quaternion Rotation);

    internal WorldPlacement CaptureWorld() => new(WorldMatrix, Rotation);

    /// <summary>Picks local values that keep the captured world placement under the current parent.</summary>
    internal void RestoreWorld(WorldPlacement placement)
    {
        Matrix4x4 relative;
        Quaternion rotation;
        if (node.parent is { } p)
        {
            relative = placement.Matrix * p.transform.WorldToLocal;
            rotation = Quaternion.Normalize(Quaternion.Inverse(p.transform.Rotation) * placement.Rotation);
        }
        else
        {
            relative = placement.Matrix;
            rotation = placement.Rotation;
        }
        // The 3x3 part is scale * rotation; undo the rotation (its inverse is its transpose) to read the scale.
        var unrotated = relative * Matrix4x4.Transpose(Matrix4x4.CreateFromQuaternion(rotation));
        localPosition = relative.Translation;
        localRotation = rotation;
        localScale = new Vector3(unrotated.M11, unrotated.M22, unrotated.M33);
        worldDirty = false; // force the walk below to reach every descendant
        MarkWorldDirty();
    }

    internal Transform CopyPlacement(Transform source)
    {
        localPosition = source.localPosition;
        localRotation = source.localRotation;
        localScale = source.localScale;
        return this;
    }

    internal override void ResetForCopy()
    {
        base.ResetForCopy();
        worldDirty = true;
        inverseDirty = true;
        worldInverse = null;
        drawnRenderers = 0;
        HasChanged = true;
    }
}
