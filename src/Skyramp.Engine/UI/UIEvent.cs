namespace Skyramp.Engine.UI;

/// <summary>
/// A list of callbacks invoked in the order they were added. A listener that throws is logged and the
/// others still run. Adding or removing during an invoke takes effect from the next invoke.
/// </summary>
public sealed class UIEvent
{
    private Action[] listeners = Array.Empty<Action>();

    public int ListenerCount => listeners.Length;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        var n = new Action[listeners.Length + 1];
        listeners.CopyTo(n, 0);
        n[^1] = listener;
        listeners = n;
    }

    public void RemoveListener(Action listener)
    {
        int i = Array.IndexOf(listeners, listener);
        if (i < 0) return;
        var n = new Action[listeners.Length - 1];
        Array.Copy(listeners, 0, n, 0, i);
        Array.Copy(listeners, i + 1, n, i, listeners.Length - i - 1);
        listeners = n;
    }

    public void RemoveAllListeners() => listeners = Array.Empty<Action>();

    public void Invoke()
    {
        var snapshot = listeners;
        for (int i = 0; i < snapshot.Length; i++)
        {
            try { snapshot[i](); }
            catch (Exception e) { Log.Exception(e, "UI event listener"); }
        }
    }
}

/// <summary>A list of callbacks with one argument; see <see cref="UIEvent"/>.</summary>
public sealed class UIEvent<T>
{
    private Action<T>[] listeners = Array.Empty<Action<T>>();

    public int ListenerCount => listeners.Length;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        var n = new Action<T>[listeners.Length + 1];
        listeners.CopyTo(n, 0);
        n[^1] = listener;
        listeners = n;
    }

    public void RemoveListener(Action<T> listener)
    {
        int i = Array.IndexOf(listeners, listener);
        if (i < 0) return;
        var n = new Action<T>[listeners.Length - 1];
        Array.Copy(listeners, 0, n, 0, i);
        Array.Copy(listeners, i + 1, n, i, listeners.Length - i - 1);
        listeners = n;
    }

    public void RemoveAllListeners() => listeners = Array.Empty<Action<T>>();

    public void Invoke(T arg)
    {
        var snapshot = listeners;
        for (int i = 0; i < snapshot.Length; i++)
        {
            try { snapshot[i](arg); }
            catch (Exception e) { Log.Exception(e, "UI event listener"); }
        }
    }
}
