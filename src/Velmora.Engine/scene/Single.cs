namespace Velmora.Engine.Scene;

/// <summary>
/// The single-instance pattern, written once. <c>Instance</c> is set when the first instance wakes and reads null as
/// soon as it is destroyed, so no subclass needs to clear it. A second instance destroys itself as it wakes: its
/// whole node when the node holds nothing else, else only the component.
/// </summary>
public abstract class Single<T> : Behaviour where T : Single<T>
{
    static T? instance;

    public static T? Instance => instance.Alive();

    /// <summary>
    /// Makes this the instance before it first wakes, unless another lives: a behaviour on a hidden node wakes only
    /// when first shown, and some must answer from the moment their scene is built.
    /// </summary>
    public void Register()
    {
        if (Instance is null)
            instance = (T)this;
    }

    internal override bool BeforeAwake()
    {
        var current = Instance;
        if (current is not null && current != this)
        {
            if (Node.ComponentCount <= 2) Objects.Destroy(Node);
            else Objects.Destroy(this);
            return false;
        }
        instance = (T)this;
        return true;
    }

    internal override void AfterDestroy()
    {
        if (instance == this) instance = null;
    }
}
