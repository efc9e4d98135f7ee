namespace Skyramp.Framework;

/// <summary>Base of every event record: a pooled reference with its event id.</summary>
public abstract class GameEventArgs : EventArgs, IReference
{
    public abstract int Id { get; }

    public abstract void Clear();
}
