using System.Numerics;
using Velmora.Engine.Scene;

namespace Velmora.Engine.Graphics;

/// <summary>How a renderer treats sprite masks.</summary>
public enum SpriteMaskInteraction
{
    /// <summary>Masks do not touch it.</summary>
    None,

    /// <summary>Drawn only where a mask acting on its order covers.</summary>
    VisibleInsideMask,

    /// <summary>Drawn only where no mask acting on its order covers.</summary>
    VisibleOutsideMask,
}

/// <summary>
/// Anything drawn in the world: sprites, meshes, lines and world text share one integer sorting order, then
/// depth (world z; farther, i.e. greater z, first), then the order they were made in. A renderer keeps its
/// geometry in world space and rebuilds it only when its transform or its own settings change, so a still scene
/// costs a flag check per renderer and a copy into the batch.
/// </summary>
public abstract class Renderer : Behaviour
{
    static long nextSeq;

    int sortingOrder;
    Material? sharedMaterial;
    MaterialPropertyBlock? block;
    bool doNotDraw, hidePicture;
    SpriteMaskInteraction maskInteraction;

    internal long Seq = Interlocked.Increment(ref nextSeq);
    internal RenderWorld.Bucket? bucket;
    internal float depth;
    internal int slot;
    internal int seenStamp;
    internal bool geometryDirty = true;
    internal int blockVersion;

    /// <summary>Waiting in the drawing lists' queue of renderers to bring up to date before the next draw.</summary>
    internal bool queued;

    // When its drawing last changed and the time before, counted in the drawing lists' frames, and the box it has
    // swept while it kept changing: a renderer that changes on frame after frame is drawn again in its place in a
    // camera's batch instead of making the camera walk the world again.
    internal int changedAt = int.MinValue / 2, changedBefore = int.MinValue / 2, enteredAt = int.MinValue / 2;
    internal Rect sweep;

    /// <summary>Renderers that name this one their cover.</summary>
    internal int covers;

    /// <summary>Cameras whose batch holds this renderer to draw again in place.</summary>
    internal int livelyIn;

    /// <summary>
    /// Its place in the list of what a batch holds, and which list (<see cref="RenderWorld.SeenList.Id"/>), as the
    /// last camera walk that took it left them: that batch may write its new geometry in place.
    /// </summary>
    internal int walkSeen = -1, walkedIn;
    Rect bounds;

    /// <summary>The drawing order; higher draws on top.</summary>
    public int SortingOrder
    {
        get => sortingOrder;
        set
        {
            if (sortingOrder == value)
                return;
            sortingOrder = value;
            if (bucket != null)
                RenderWorld.Reorder(this);
        }
    }

    /// <summary>Kept for callers that name layers; the game draws by the one sorting order alone.</summary>
    public string SortingLayerName { get; set; } = "Default";

    /// <summary>Which cameras draw it: a camera draws the renderers whose layer bit is in its culling mask.</summary>
    public int Layer
    {
        get => layer;
        set
        {
            if (layer == value)
                return;
            layer = value;
            RenderWorld.Touch(this, "layer");
        }
    }

    int layer;

    /// <summary>The material shared with other renderers; none draws with the default sprite material.</summary>
    public Material? SharedMaterial
    {
        get => sharedMaterial;
        set
        {
            if (ReferenceEquals(sharedMaterial, value))
                return;
            sharedMaterial = value;
            RenderWorld.Touch(this, "material");
        }
    }

    /// <summary>This renderer's own copy of its material, made on first use (the shared one stays untouched).</summary>
    public Material Material
    {
        get
        {
            if (ownMaterial == null || !ReferenceEquals(sharedMaterial, ownMaterial))
            {
                ownMaterial = new Material(sharedMaterial ?? DefaultMaterial);
                ownMaterial.Name += " (Instance)";
                SharedMaterial = ownMaterial;
            }
            return ownMaterial;
        }
        set => SharedMaterial = value;
    }

    Material? ownMaterial;

    protected virtual Material DefaultMaterial => BuiltinShaders.DefaultSprite;

    internal Material DrawMaterial => sharedMaterial is { IsDestroyed: false } m ? m : DefaultMaterial;

    /// <summary>"Do not draw": the renderer keeps its place but is skipped by every camera.</summary>
    public bool DoNotDraw
    {
        get => doNotDraw;
        set
        {
            if (doNotDraw == value)
                return;
            doNotDraw = value;
            RenderWorld.Touch(this, "do not draw");
        }
    }

    /// <summary>
    /// "Picture hidden": the renderer stays in every batch as if it were drawn, so that where a camera shows it it
    /// still counts as seen and its bounds still count, but none of its pixels are drawn (a structure's still picture
    /// while a loop plays in its place). Unlike <see cref="DoNotDraw"/>, which leaves it out of every batch.
    /// </summary>
    public bool HidePicture
    {
        get => hidePicture;
        set
        {
            if (hidePicture == value)
                return;
            hidePicture = value;
            RenderWorld.Touch(this, "picture hidden");
        }
    }

    /// <summary>
    /// An opaque renderer drawn above this one over the whole of its place (a tile's solid tint over its ground).
    /// While that renderer is drawn by the same camera, in a later order and holding all of this one's bounds, this
    /// one is skipped: none of its pixels could show. The caller vouches that the cover has no see-through pixel.
    /// </summary>
    public Renderer? CoveredBy
    {
        get => coveredBy;
        set
        {
            if (ReferenceEquals(coveredBy, value))
                return;
            if (coveredBy != null)
                coveredBy.covers--;
            coveredBy = value;
            if (value != null)
                value.covers++;
            RenderWorld.Touch(this, "cover");
        }
    }

    Renderer? coveredBy;

    // How far a cover's bounds may fall short of the covered one's: rounding, not a visible sliver.
    const float CoverSlack = 1e-4f;

    /// <summary>Whether <see cref="CoveredBy"/> hides all of <paramref name="box"/>, drawn from a bucket of <paramref name="order"/>.</summary>
    internal bool IsCovered(in Rect box, int order, int cullingMask)
    {
        if (coveredBy is not { bucket: { } coverBucket, doNotDraw: false, hidePicture: false } c || coverBucket.Order <= order ||
            (cullingMask & (1 << c.Layer)) == 0 || c.maskInteraction != SpriteMaskInteraction.None)
            return false;
        var b = c.bounds;
        return b.XMin <= box.XMin + CoverSlack && b.XMax >= box.XMax - CoverSlack && b.YMin <= box.YMin + CoverSlack && b.YMax >= box.YMax - CoverSlack;
    }

    public SpriteMaskInteraction MaskInteraction
    {
        get => maskInteraction;
        set
        {
            if (maskInteraction == value)
                return;
            maskInteraction = value;
            RenderWorld.Touch(this, "mask interaction");
        }
    }

    /// <summary>"Seen by a camera": some camera drew it in the last drawn frame.</summary>
    public bool IsVisible => bucket != null && seenStamp == RenderWorld.SeenStamp && RenderWorld.SeenStamp != 0;

    /// <summary>World-space bounds of what it draws.</summary>
    public Rect Bounds
    {
        get => bounds;
        protected set
        {
            bounds = value;
            bucket?.NoteBounds(this);
        }
    }

    public bool HasPropertyBlock => block is { IsEmpty: false };

    /// <summary>Copies this renderer's own values into <paramref name="target"/> (empty when it has none).</summary>
    public void GetPropertyBlock(MaterialPropertyBlock target)
    {
        if (block == null)
            target.Clear();
        else
            target.CopyFrom(block);
    }

    /// <summary>Gives the renderer its own shader values on top of the shared material; none removes them.</summary>
    public void SetPropertyBlock(MaterialPropertyBlock? values)
    {
        if (values == null || values.IsEmpty)
        {
            block = null;
        }
        else
        {
            block ??= new MaterialPropertyBlock();
            block.CopyFrom(values);
        }
        RenderWorld.Touch(this, "property block");
        RenderWorld.Queue(this);
    }

    internal MaterialPropertyBlock? Block => block;

    /// <summary>
    /// Counts the renderer as made now, as a pool does with a renderer it hands out again: among renderers of its
    /// order and depth it then draws after every one made before.
    /// </summary>
    public void MarkNew()
    {
        Seq = Interlocked.Increment(ref nextSeq);
        if (bucket != null)
            RenderWorld.Reorder(this);
    }

    /// <summary>Asks for the geometry to be rebuilt before the next draw.</summary>
    protected void MarkGeometryDirty([System.Runtime.CompilerServices.CallerMemberName] string why = "")
    {
        geometryDirty = true;
        RenderWorld.Touch(this, why, inPlace: true);
        RenderWorld.Queue(this);
    }

    /// <summary>
    /// Rebuilds the world-space geometry and <see cref="Bounds"/>; called before a draw when the transform moved
    /// or <see cref="MarkGeometryDirty"/> was called.
    /// </summary>
    protected internal abstract void RebuildGeometry();

    /// <summary>Hands the geometry to the batch with the given state (material, block and stencil already set).</summary>
    protected internal abstract void Emit(QuadBatcher batcher, in DrawState state);

    /// <summary>The texture that stands in for the material's main texture, such as a sprite's page.</summary>
    protected internal virtual Texture? MainTexture => null;

    /// <summary>World z used as depth; read from the transform when the geometry is rebuilt.</summary>
    protected virtual float WorldDepth => Transform.Position.Z;

    protected internal override void OnEnable()
    {
        geometryDirty = true;
        RenderWorld.Add(this);
    }

    // A copy starts outside the draw list with its own age, material and property block: sharing the original's
    // list place would leave it undrawn, and sharing its own material would destroy that with either one.
    protected internal override void OnCloned(Component original, CloneMap map)
    {
        base.OnCloned(original, map);
        bucket = null;
        queued = false;
        slot = 0;
        seenStamp = 0;
        covers = 0;
        livelyIn = 0;
        walkSeen = -1;
        walkedIn = 0;
        changedAt = changedBefore = int.MinValue / 2;
        if (coveredBy != null)
            coveredBy.covers++;
        geometryDirty = true;
        Seq = Interlocked.Increment(ref nextSeq);
        if (ownMaterial != null)
        {
            ownMaterial = new Material(ownMaterial) { Name = ownMaterial.Name };
            sharedMaterial = ownMaterial;
        }
        if (block != null)
        {
            var copy = new MaterialPropertyBlock();
            copy.CopyFrom(block);
            block = copy;
            blockVersion = -1;
        }
    }

    // A field-by-field copy must not think it is already in the drawing lists or their queue.
    internal override void ResetForCopy()
    {
        base.ResetForCopy();
        bucket = null;
        queued = false;
        livelyIn = 0;
        walkSeen = -1;
        walkedIn = 0;
    }

    protected internal override void OnDisable() => RenderWorld.Remove(this);

    protected internal override void OnDestroy()
    {
        RenderWorld.Remove(this);
        if (ownMaterial != null)
            ownMaterial.Destroy();
    }

    /// <summary>Brings geometry and depth up to date; true when anything that affects drawing changed.</summary>
    internal bool Refresh()
    {
        var t = Transform;
        bool changed = false;
        BlockChanged = false;
        if (geometryDirty || t.HasChanged || NeedsRebuild)
        {
            RefreshWhy = t.HasChanged ? "moved" : geometryDirty ? "rebuilt" : "edited in place";
            if (t.HasChanged)
                RenderWorld.NoteMoved(t);
            geometryDirty = false;
            RebuildGeometry();
            // A new depth takes a new place in its order's list; the change of bounds or geometry noted below
            // reaches the batches.
            float now = WorldDepth;
            if (!now.Equals(depth))
            {
                depth = now;
                bucket?.NoteDepth(this);
            }
            changed = true;
        }
        if (block != null && block.Version != blockVersion)
        {
            blockVersion = block.Version;
            if (!changed)
                RefreshWhy = "block values";
            BlockChanged = true;
            changed = true;
        }
        return changed;
    }

    /// <summary>Why the last <see cref="Refresh"/> that found a change found one (for the bench's count of changes).</summary>
    internal static string RefreshWhy { get; private set; } = "";

    /// <summary>Whether the last <see cref="Refresh"/> found its property block's values changed.</summary>
    internal static bool BlockChanged { get; private set; }

    /// <summary>True when the renderer's own data changed without telling (a mesh edited in place).</summary>
    internal virtual bool NeedsRebuild => false;

    internal static Vector3 Apply(in Matrix4x4 m, float x, float y) =>
        new(x * m.M11 + y * m.M21 + m.M41, x * m.M12 + y * m.M22 + m.M42, x * m.M13 + y * m.M23 + m.M43);
}
